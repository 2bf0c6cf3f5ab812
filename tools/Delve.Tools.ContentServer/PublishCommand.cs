using System.Globalization;

namespace Delve.Tools.ContentServer;

/// <summary>The "keygen" and "publish" commands. Exit codes: 0 success, 1 failure, 2 bad arguments.</summary>
internal static class PublishCommand
{
    private const string Usage =
        "usage: Delve.Tools.ContentServer keygen --private FILE --public FILE\n" +
        "       Delve.Tools.ContentServer publish --archive DIR --version N --from BUILT_DIR --key PRIVATE_KEY_FILE";

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Bad("bad argument: " + args[i]);
            options[args[i]] = args[++i];
        }
        string? Get(string name) => options.TryGetValue(name, out var v) ? v : null;
        try
        {
            if (args[0] == "keygen")
            {
                if (Get("--private") is not { } priv || Get("--public") is not { } pub) return Bad("keygen needs --private and --public");
                ContentPublisher.CreateKeys(priv, pub);
                Console.WriteLine("wrote content key pair: " + pub);
                return 0;
            }
            if (Get("--archive") is not { } archive || Get("--from") is not { } from || Get("--key") is not { } key)
                return Bad("publish needs --archive, --version, --from and --key");
            if (!int.TryParse(Get("--version"), NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version <= 0)
                return Bad("--version needs a positive whole number");
            if (!File.Exists(key)) return Bad("no private key file: " + key);
            ContentPublisher.Publish(archive, version, from, File.ReadAllText(key), Console.Out);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine("publish failed: " + ex.Message);
            return 1;
        }
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
