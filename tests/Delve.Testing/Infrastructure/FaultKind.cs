namespace Delve.Testing.Infrastructure;

/// <summary>What an injected fault does to one exchange with the content server.</summary>
public enum FaultKind
{
    /// <summary>Sends the first bytes of the body, then sends nothing more and keeps the connection open.</summary>
    Stall,
    /// <summary>Sends the first bytes of the body, then closes the connection.</summary>
    DropMidBody,
    /// <summary>Answers 200 with the whole file whatever range was asked for.</summary>
    IgnoreRange,
    /// <summary>Answers 404.</summary>
    NotFound,
    /// <summary>Answers 500.</summary>
    ServerError,
    /// <summary>Sends a body of the right length whose bytes after the first ones are inverted.</summary>
    WrongBytes,
    /// <summary>Accepts the request and never sends the response headers.</summary>
    StallHeaders,
    /// <summary>Answers 206 with a Content-Range that starts elsewhere than asked.</summary>
    WrongRange,
    /// <summary>Answers 200 announcing a length of 10^12 bytes and sends zeros until the client goes away.</summary>
    EndlessBody,
    /// <summary>Sends the first bytes of the body, then one byte every <see cref="FaultInjector.DripInterval"/>, never going silent for long.</summary>
    Drip,
    /// <summary>Sends the body without Content-Length, in chunks.</summary>
    ChunkedWithoutLength,
    /// <summary>Sends the body without Content-Length and without chunks: closing the connection ends it.</summary>
    CloseDelimited,
}
