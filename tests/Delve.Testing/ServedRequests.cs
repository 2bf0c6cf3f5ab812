using Delve.Tools.ContentServer;

namespace Delve.Testing;

/// <summary>
/// The content server's answered requests as a test should read them: a client can have read the last byte (or
/// given up on a dropped body) before the server's side of that exchange ends and is recorded, so both reading
/// and forgetting wait, bounded, until no answer is still open.
/// </summary>
public static class ServedRequests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    public static IReadOnlyList<ServedRequest> ServedOnceAnswered(this ContentServer server)
    {
        WaitForOpenAnswers(server);
        return server.Served;
    }

    public static void ClearServedOnceAnswered(this ContentServer server)
    {
        WaitForOpenAnswers(server);
        server.ClearServed();
    }

    private static void WaitForOpenAnswers(ContentServer server) =>
        Poll.Eventually(() => server.Answering == 0, Limit, "the content server ending its open answers");
}
