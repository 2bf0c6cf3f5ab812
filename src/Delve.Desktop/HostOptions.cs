namespace Delve.Desktop;

/// <summary>The host's command line, checked once.</summary>
internal sealed class HostOptions
{
    public bool Headless { get; private init; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private init; }

    public string? ScreenshotPath { get; private init; }

    public string? DataPath { get; private init; }

    public string? LogPath { get; private init; }

    public string? StreamingAssetsPath { get; private init; }

    public string? PackagePath { get; private init; }

    public IReadOnlyList<string> SplitPackagePaths { get; private init; } = [];

    public string? ContentUrl { get; private init; }

    /// <summary>The scene to start with.</summary>
    public string? Scene { get; private init; }

    public const string Usage =
        "usage: Delve.Desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--log FILE]\n" +
        "                     [--streaming-assets DIR] [--package FILE] [--split-package FILE]... [--content-url URL] [--scene NAME]";

    /// <summary>Parses the arguments; on a bad one returns null with a one-line error naming the flag.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        bool headless = false;
        int frames = 0;
        string? screenshot = null, data = null, log = null, streaming = null, package = null, contentUrl = null, scene = null;
        var splits = new List<string>();

        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }

            switch (flag)
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    var n = Value();
                    if (n is null || !int.TryParse(n, out frames) || frames <= 0)
                    {
                        error = $"--frames needs a positive whole number, got '{n ?? ""}'";
                        return null;
                    }
                    break;
                case "--screenshot":
                case "--data":
                case "--log":
                case "--streaming-assets":
                case "--package":
                case "--split-package":
                case "--content-url":
                case "--scene":
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{flag} needs a value";
                        return null;
                    }
                    switch (flag)
                    {
                        case "--screenshot": screenshot = v; break;
                        case "--data": data = v; break;
                        case "--log": log = v; break;
                        case "--streaming-assets": streaming = v; break;
                        case "--package": package = v; break;
                        case "--split-package": splits.Add(v); break;
                        case "--content-url":
                            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                            {
                                error = $"--content-url needs an http or https URL, got '{v}'";
                                return null;
                            }
                            contentUrl = v;
                            break;
                        default: scene = v; break;
                    }
                    break;
                default:
                    error = $"unknown flag '{flag}'";
                    return null;
            }
        }

        if (screenshot is not null && headless)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        if (package is not null && !File.Exists(package))
        {
            error = $"--package: no such file '{package}'";
            return null;
        }
        if (streaming is not null && !Directory.Exists(streaming))
        {
            error = $"--streaming-assets: no such folder '{streaming}'";
            return null;
        }

        return new HostOptions
        {
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshot,
            DataPath = data,
            LogPath = log,
            StreamingAssetsPath = streaming,
            PackagePath = package,
            SplitPackagePaths = splits,
            ContentUrl = contentUrl,
            Scene = scene,
        };
    }
}
