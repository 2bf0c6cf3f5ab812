using Delve.Tools.ContentServer;

namespace Delve.Testing.Infrastructure;

/// <summary>
/// A content root in a temp folder served by a real <see cref="ContentServer"/> on loopback, with a
/// <see cref="FaultInjector"/> in front of it. Dispose stops the server and deletes the folder.
/// </summary>
public sealed class LoopbackContent : IAsyncDisposable, IDisposable
{
    private LoopbackContent(TempFolder folder, ContentServer server, FaultInjector faults)
    {
        Folder = folder;
        Server = server;
        Faults = faults;
    }

    public TempFolder Folder { get; }

    public ContentServer Server { get; }

    public FaultInjector Faults { get; }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string Url => Server.BaseUrl;

    // Blocking starts and stops run on the pool: the calling thread may carry the frame loop's context,
    // which nothing drains while it blocks.
    public static LoopbackContent Start() => Task.Run(StartAsync).GetAwaiter().GetResult();

    public static async Task<LoopbackContent> StartAsync()
    {
        var folder = new TempFolder();
        var faults = new FaultInjector();
        var server = await ContentServer.StartAsync(folder.Path, 0, faults.Intercept).ConfigureAwait(false);
        return new LoopbackContent(folder, server, faults);
    }

    /// <summary>Writes a file into the served root and returns its full path.</summary>
    public string Write(string relative, byte[] bytes) => Folder.Write(relative, bytes);

    public string Write(string relative, string text) => Folder.Write(relative, text);

    /// <summary>Bytes of pseudo-random content, the same for the same seed.</summary>
    public static byte[] Bytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync().ConfigureAwait(false);
        Folder.Dispose();
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
