/*
 * Parses and runs the key creation and publishing commands, leaving the file work to
 * ContentPublisher. Run first gathers the options into a dictionary, then checks the ones its
 * command needs, and only then calls CreateKeys or Publish. Bad arguments go through Bad, which
 * prints the usage and yields 2, while the failures caught around the work yield 1.
 */
using System.Globalization;

namespace Delve.Tools.ContentServer;

/// <summary>The "keygen" and "publish" commands. Exit codes: 0 success, 1 failure, 2 bad arguments.</summary>
internal static class PublishCommand
{
    private const string KeygenUsage = "usage: tools/delve keygen --private FILE --public FILE [--force]";

    private const string PublishUsage = "usage: tools/delve publish --archive DIR --version N --from BUILT_DIR --key PRIVATE_KEY_FILE";

    /// <summary>Options that take no value.</summary>
    private static readonly HashSet<string> s_flags = ["--force"];

    /// <summary>
    /// The caller must pass at least the command name in args[0]; any name other than "keygen" is
    /// handled as publish.
    /// </summary>
    public static int Run(string[] args)
    {
        var keygen = args[0] == "keygen";
        var usage = keygen ? KeygenUsage : PublishUsage;
        if (args.Skip(1).Any(a => a is "-h" or "--help"))
        {
            Console.WriteLine(usage);
            return 0;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            if (keygen && s_flags.Contains(args[i]))
            {
                // Only the key's presence counts; it is tested with ContainsKey below.
                options[args[i]] = "";
                continue;
            }
            // Every other option needs an argument after it, so "publish --archive" alone stops
            // here.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) return Bad("bad argument: " + args[i], usage);
            // The increment steps over the value so that the loop does not read it as an option. A
            // repeated option keeps its last value.
            options[args[i]] = args[++i];
        }
        string? Get(string name) => options.TryGetValue(name, out var v) ? v : null;
        try
        {
            if (keygen)
            {
                if (Get("--private") is not { } priv || Get("--public") is not { } pub) return Bad("keygen needs --private and --public", usage);
                var force = options.ContainsKey("--force");
                // A new pair cannot verify what the old one signed: replacing a key is never done by accident.
                var existing = new[] { priv, pub }.FirstOrDefault(File.Exists);
                // One existing file of the two is enough to refuse, because the halves only work
                // as a pair. This counts as a failure (1), not as bad arguments (2).
                if (existing is not null && !force)
                {
                    Console.Error.WriteLine($"keygen: {existing} exists; nothing written (give --force to replace the key pair)");
                    return 1;
                }
                ContentPublisher.CreateKeys(priv, pub);
                Console.WriteLine("wrote content key pair: " + pub);
                return 0;
            }
            if (Get("--archive") is not { } archive || Get("--from") is not { } from || Get("--key") is not { } key)
                return Bad("publish needs --archive, --version, --from and --key", usage);
            // NumberStyles.None takes digits alone, so "+7", "-1" and " 7" fail, as does an absent
            // --version. Zero parses and is caught by the second test.
            if (!int.TryParse(Get("--version"), NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version <= 0)
                return Bad("--version needs a positive whole number", usage);
            // Checked ahead of the read so that a wrong path yields 2 with the usage text, and
            // before Publish replaces the version's files folder.
            if (!File.Exists(key)) return Bad("no private key file: " + key, usage);
            ContentPublisher.Publish(archive, version, from, File.ReadAllText(key), Console.Out);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine((keygen ? "keygen failed: " : "publish failed: ") + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement.
    /// </summary>
    private static int Bad(string message, string usage)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(usage);
        return 2;
    }
}
