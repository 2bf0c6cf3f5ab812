/*
 * Parses the arguments into a BuildBsDiffConfig, checks that the archive and the target's version
 * list exist, and runs BsDiffBuild.CreateBsDiff to its end on the calling thread. Bad arguments
 * leave through Bad before the generator has touched the archive. During the run a console sink
 * receives the log, SyncProgress orders the workers' progress reports for stderr, and the finish
 * callback delivers the result that becomes the exit code.
 */
using System.Globalization;
using Delve.Engine.Diagnostics;
using ResourceManager;

namespace Delve.Tools.PatchSet;

/// <summary>
/// The patch-set tool's command line. Exit codes: 0 success, 1 the run failed, 2 bad arguments.
/// </summary>
public static class PatchSetCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadInput = 2;

    private const string Usage =
        "usage: tools/delve patchset <archive-folder> --to <version> [--from <version>] [--min-size <bytes>]\n" +
        "                            [--max-size <bytes>] [--percent <fraction>]\n" +
        "  Writes archive/<to>/bsdiff/<from>/... patches and their lists for every source version\n" +
        "  from --from (default 1) up to <to> - 1.";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Help wins wherever it stands, even beside bad arguments or in the place of an option's
        // value.
        if (args.Any(a => a is "-h" or "--help"))
        {
            stdout.WriteLine(Usage);
            return Ok;
        }

        var config = new BuildBsDiffConfig();
        string? archive = null;
        // The config's toVersion has a default, so only this flag can tell whether --to was given.
        var haveTo = false;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (archive is not null) return Bad(stderr, $"unexpected argument '{arg}'");
                archive = arg;
                continue;
            }
            // The next argument is taken as the value whatever it looks like: "--to --from" is
            // reported as a bad value '--from' for --to.
            if (i + 1 >= args.Length) return Bad(stderr, $"{arg} needs a value");
            var value = args[++i];
            // Three outcomes: true for a stored value, false for a known option with a malformed
            // value, null for an unknown option. NumberStyles.None takes digits only, so "-1" and
            // "+1" are refused. A repeated option overwrites the earlier value.
            var parsed = arg switch
            {
                "--to" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out config.toVersion) && (haveTo = true),
                "--from" => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out config.fromVersion),
                "--min-size" => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out config.fileMinSize),
                "--max-size" => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out config.fileMaxSize),
                "--percent" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out config.diffPercent) && config.diffPercent is > 0 and <= 1,
                _ => (bool?)null,
            };
            if (parsed is null) return Bad(stderr, $"unknown option '{arg}'");
            if (parsed == false) return Bad(stderr, $"bad value for {arg}: '{value}'");
        }
        if (archive is null) return Bad(stderr, "no archive folder given");
        if (!haveTo) return Bad(stderr, "--to is required");
        if (!Directory.Exists(archive)) return Bad(stderr, $"archive folder not found: {archive}");
        config.archivePath = Path.GetFullPath(archive);
        // Without its list the generator would plan nothing and still make the target's patch folders.
        var targetList = DownloadHelper.GetFileUrl(config.archivePath, config.toVersion, BuildConst.VersionFile);
        if (!File.Exists(targetList)) return Bad(stderr, $"no version {config.toVersion} in {archive}: {targetList} does not exist");

        var sink = new ConsoleLogSink();
        Log.AddSink(sink);
        // True while the progress line has no line break yet, so that the catch block can end it
        // before printing the error.
        var lineOpen = false;
        try
        {
            var result = false;
            // The line ends as the last diff does, before the run's report lines follow on the console.
            var progress = new SyncProgress(p =>
            {
                stderr.Write(string.Create(CultureInfo.InvariantCulture, $"\rdiffing {p.done}/{p.total}"));
                // At 3/10 the line stays open for the next redraw; 10/10 closes it.
                lineOpen = p.done < p.total;
                if (!lineOpen) stderr.WriteLine();
            });
            // With isAsync false the callback has run before this call returns, so result is final
            // on the next line.
            BsDiffBuild.CreateBsDiff(config, ok => result = ok, isAsync: false, progress);
            return result ? Ok : Failed;
        }
        catch (Exception ex)
        {
            if (lineOpen) stderr.WriteLine();
            stderr.WriteLine("delve-patchset: error: " + ex.Message);
            return Failed;
        }
        finally
        {
            // Runs on success and failure alike; otherwise the sink would stay registered after
            // Run returns.
            Log.RemoveSink(sink);
        }
    }

    private static int Bad(TextWriter stderr, string message)
    {
        stderr.WriteLine("delve-patchset: " + message);
        stderr.WriteLine(Usage);
        return BadInput;
    }

    /// <summary>Reports on the reporting thread, under a lock (Progress&lt;T&gt; would post to the pool out of order).</summary>
    private sealed class SyncProgress(Action<(int done, int total)> report) : IProgress<(int done, int total)>
    {
        private readonly object _gate = new();
        private int _last;

        public void Report((int done, int total) value)
        {
            lock (_gate)
            {
                // Workers count their jobs before they take this lock, so the one that counted 5
                // may arrive after the one that counted 6. The late report is dropped and the
                // display never runs backwards; the highest count still gets through.
                if (value.done <= _last) return;
                _last = value.done;
                report(value);
            }
        }
    }
}
