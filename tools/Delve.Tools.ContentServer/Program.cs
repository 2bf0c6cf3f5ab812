// Serves a content root on loopback: `tools/delve serve --root DIR [--port N] [--port-file FILE]`.
// Port 0 (the default) picks a free port; --port-file receives the chosen port once the server listens.
// The same program makes keys and publishes (`tools/delve keygen`, `tools/delve publish`: PublishCommand).
using System.Runtime.InteropServices;
using Delve.Tools.ContentServer;

const string Usage = "usage: tools/delve serve --root DIR [--port N] [--port-file FILE]";

if (args.Length > 0 && args[0] is "keygen" or "publish") return PublishCommand.Run(args);
if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine(Usage);
    return 0;
}

string? root = null, portFile = null;
var port = 0;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--root": root = Next(); break;
            case "--port":
                var text = Next();
                if (!int.TryParse(text, out port) || port is < 0 or > 65535) throw new ArgumentException("--port needs 0..65535, got '" + text + "'");
                break;
            case "--port-file": portFile = Next(); break;
            default: throw new ArgumentException("unknown argument: " + args[i]);
        }
    }
    catch (ArgumentException ex)
    {
        Console.Error.WriteLine(ex.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
if (root is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

ContentServer server;
try
{
    server = await ContentServer.StartAsync(root, port);
}
catch (Exception ex) when (ex is DirectoryNotFoundException or IOException)
{
    Console.Error.WriteLine("cannot serve " + root + ": " + ex.Message);
    return 1;
}
await using (server)
{
    using var stop = new CancellationTokenSource();
    // SIGTERM and SIGINT end the serving loop, so the server is stopped and disposed before the process ends.
    // Taken before the port is announced, so a caller that signals as soon as it reads the port never meets the
    // default handling.
    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stop.Cancel();
    }
    using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    if (portFile is not null)
    {
        // Written whole, then renamed: a reader polling the file never sees half a number.
        var partial = portFile + ".partial";
        File.WriteAllText(partial, server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        File.Move(partial, portFile, overwrite: true);
    }
    Console.WriteLine("serving " + server.Root + " at " + server.BaseUrl);
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
}
return 0;
