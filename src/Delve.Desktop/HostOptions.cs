namespace Delve.Desktop;

/// <summary>The host's command line, checked once.</summary>
internal sealed partial class HostOptions
{
    public bool Headless { get; private set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? DataPath { get; private set; }

    public string? LogPath { get; private set; }

    public string? StreamingAssetsPath { get; private set; }

    public string? PackagePath { get; private set; }

    public IReadOnlyList<string> SplitPackagePaths => _splitPackagePaths;

    public string? ContentUrl { get; private set; }

    /// <summary>The scene to start with.</summary>
    public string? Scene { get; private set; }

    private readonly List<string> _splitPackagePaths = [];

    /// <summary>Parses the arguments; on a bad one returns null with a one-line error naming the flag.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = FindFlag(args[i]);
            if (flag is null)
            {
                error = $"unknown flag '{Shown(args[i])}'";
                return null;
            }
            string? value = null;
            if (flag.Value is not null)
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                if (string.IsNullOrWhiteSpace(value))
                {
                    error = $"{flag.Name} needs a value";
                    return null;
                }
            }
            error = flag.Apply(options, value ?? "");
            if (error is not null) return null;
        }

        error = options.CheckTogether();
        return error is null ? options : null;
    }

    // Rules that span flags, checked once all are read.
    private string? CheckTogether()
    {
        if (ScreenshotPath is not null && Headless) return "--screenshot needs a window; it cannot be used with --headless";
        return null;
    }
}
