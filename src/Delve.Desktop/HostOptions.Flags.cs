namespace Delve.Desktop;

internal sealed partial class HostOptions
{
    /// <summary>
    /// One command-line flag: its name, the placeholder of its value (null for a switch), what it sets (returning
    /// an error naming the flag, or null) and its line in --help.
    /// </summary>
    private sealed record Flag(string Name, string? Value, Func<HostOptions, string, string?> Apply, string Help);

    // The parser and --help both read this table: a new flag is one entry here.
    private static readonly Flag[] s_flags =
    [
        new("--headless", null, (o, _) => Set(() => o.Headless = true), "run without a window (no display needed)"),
        new("--frames", "N", (o, v) => int.TryParse(v, out var n) && n > 0 ? Set(() => o.Frames = n) : $"--frames needs a positive whole number, got '{Shown(v)}'",
            "quit after N frames"),
        new("--screenshot", "FILE", (o, v) => Directory.Exists(v) ? $"--screenshot: '{Shown(v)}' is a folder, not a file" : Set(() => o.ScreenshotPath = v),
            "save the last frame as PNG (window only)"),
        new("--data", "DIR", (o, v) => File.Exists(v) ? $"--data: '{Shown(v)}' is a file, not a folder" : Set(() => o.DataPath = v),
            "the persistent data root"),
        new("--log", "FILE", (o, v) => Directory.Exists(v) ? $"--log: '{Shown(v)}' is a folder, not a file" : Set(() => o.LogPath = v),
            "also write the engine log to FILE"),
        new("--streaming-assets", "DIR", (o, v) => Directory.Exists(v) ? Set(() => o.StreamingAssetsPath = v) : $"--streaming-assets: no such folder '{Shown(v)}'",
            "the packaged streaming assets"),
        new("--package", "FILE", (o, v) => File.Exists(v) ? Set(() => o.PackagePath = v) : $"--package: no such file '{Shown(v)}'",
            "read the packaged files from an application package"),
        new("--split-package", "FILE", (o, v) => File.Exists(v) ? Set(() => o._splitPackagePaths.Add(v)) : $"--split-package: no such file '{Shown(v)}'",
            "add a split package (repeatable)"),
        new("--content-url", "URL", (o, v) => IsWebUrl(v) ? Set(() => o.ContentUrl = v) : $"--content-url needs an http or https URL, got '{Shown(v)}'",
            "the content server's root URL"),
        new("--scene", "NAME", (o, v) => HostScenes.Names.Contains(v) ? Set(() => o.Scene = v)
            : $"--scene: unknown scene '{Shown(v)}'; known scenes: {string.Join(", ", HostScenes.Names)}", "the scene to start with"),
    ];

    /// <summary>The short form printed after a bad argument.</summary>
    public static string Usage { get; } = BuildUsage();

    /// <summary>What --help prints: the short form, then one line per flag.</summary>
    public static string Help { get; } = BuildHelp();

    private static Flag? FindFlag(string name) => Array.Find(s_flags, f => f.Name == name);

    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    /// <summary>A value as an error line shows it: a very long one is cut, so the reason stays one short line.</summary>
    internal static string Shown(string value) => value.Length <= 120 ? value : value[..60] + "..." + $" ({value.Length} characters)";

    private static bool IsWebUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == "http" || uri.Scheme == "https");

    private static string Synopsis(Flag f) => f.Value is null ? f.Name : f.Name + " " + f.Value;

    private static string BuildUsage()
    {
        const string lead = "usage: Delve.Desktop";
        var lines = new List<string>();
        var line = lead;
        foreach (var f in s_flags)
        {
            var part = " [" + Synopsis(f) + "]";
            if (line.Length + part.Length > 100)
            {
                lines.Add(line);
                line = new string(' ', lead.Length);
            }
            line += part;
        }
        lines.Add(line);
        return string.Join('\n', lines);
    }

    private static string BuildHelp()
    {
        var width = s_flags.Max(f => Synopsis(f).Length) + 2;
        var lines = new List<string> { Usage, "" };
        lines.AddRange(s_flags.Select(f => "  " + Synopsis(f).PadRight(width) + f.Help));
        lines.Add("  " + "--help".PadRight(width) + "print this text");
        return string.Join('\n', lines);
    }
}
