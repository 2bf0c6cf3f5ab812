/*
 * Creates random files in a temporary folder, serves them from a child process, and fetches them
 * with DownFile and with curl, printing rates as it goes. Memory is sampled before the throughput
 * runs, and every timing goes through Best. Both downloaders throw on failure, so a failed
 * transfer ends the benchmark instead of counting as a fast one. The clean-up stops the server
 * before it deletes the folder holding the served files.
 */
using System.Diagnostics;
using System.Globalization;
using ResourceManager;

namespace Delve.Bench.Download;

/// <summary>
/// The resumable downloader against curl, over one content server process on loopback serving the same
/// files: one large file (throughput), 500 small files (parallel workers against curl run once per file,
/// and against one worker), and peak memory of a 1 MiB and a 1 GiB download (it must stay flat).
/// </summary>
internal static class DownloadBenchmark
{
    private const int SmallFiles = 500;
    private const int SmallSize = 16 * 1024;

    public static int Run(string[] args)
    {
        // Checked before any folder or process is created, so this early return has nothing to
        // clean up.
        if (!File.Exists("/usr/bin/curl"))
        {
            Console.Error.WriteLine("download: curl is missing");
            return 1;
        }
        var root = Path.Combine(Path.GetTempPath(), "delve-bench-download-" + Environment.ProcessId);
        var serve = Path.Combine(root, "serve");
        var local = Path.Combine(root, "local");
        Directory.CreateDirectory(serve);
        Directory.CreateDirectory(local);
        // Declared outside the try so the clean-up can reach it; it is still null if writing the
        // files fails.
        Process? server = null;
        try
        {
            Console.WriteLine("preparing files ...");
            WriteRandom(Path.Combine(serve, "1m.bin"), 1L << 20);
            WriteRandom(Path.Combine(serve, "1g.bin"), 1L << 30);
            for (var i = 0; i < SmallFiles; i++) WriteRandom(Path.Combine(serve, "small", $"f{i:D3}.bin"), SmallSize);
            (server, var url) = StartServer(serve, root);

            // Memory first. Warm up on the small file (tiered compilation settles), then sample the working
            // set and the managed heap while one download of each size runs.
            for (var i = 0; i < 300; i++) Down(url, "1m.bin", local);
            var (setSmall, heapSmall) = Sample(() => Down(url, "1m.bin", local));
            var (setLarge, heapLarge) = Sample(() => Down(url, "1g.bin", local));
            // Separate downloads from the sampled ones, so the sampler thread's own activity stays
            // out of the allocation figures.
            var allocSmall = Allocated(() => Down(url, "1m.bin", local));
            var allocLarge = Allocated(() => Down(url, "1g.bin", local));

            var ours = Best(3, () => Down(url, "1g.bin", local));
            var curl = Best(3, () => Curl(url + "1g.bin", Path.Combine(local, "curl-1g.bin")));
            // The file is 1024 MiB, so a download of 2 seconds is reported as 512.
            Report("large file 1 GiB", "MB/s", 1024 / ours.TotalSeconds, 1024 / curl.TotalSeconds, "curl");

            // A quarter of the processors, but at least one: 16 give 4 workers, and 2 would round
            // down to 0 without the Max.
            var workers = Math.Max(1, Environment.ProcessorCount / 4);
            var parallel = Best(3, () => DownMany(url, local, workers));
            var single = Best(3, () => DownMany(url, local, 1));
            // One run is 500 curl processes in sequence, so the time includes starting a process
            // per file. They all overwrite the same output file.
            var curlLoop = Best(1, () =>
            {
                for (var i = 0; i < SmallFiles; i++) Curl($"{url}small/f{i:D3}.bin", Path.Combine(local, "curl-small.bin"));
            });
            Report($"{SmallFiles} x 16 KiB, {workers} workers", "files/s", SmallFiles / parallel.TotalSeconds, SmallFiles / curlLoop.TotalSeconds, "sequential curl loop");
            // The same parallel time as above, now against one worker, so the ratio is the gain
            // from running workers side by side.
            Report($"{SmallFiles} x 16 KiB, parallel speed-up", "files/s", SmallFiles / parallel.TotalSeconds, SmallFiles / single.TotalSeconds, "one worker");

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  peak working set during one download: 1 MiB file {setSmall / 1048576.0:F1} MiB, 1 GiB file {setLarge / 1048576.0:F1} MiB (ratio {(double)setLarge / setSmall:F2})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  peak managed heap during one download: 1 MiB file {heapSmall / 1048576.0:F1} MiB, 1 GiB file {heapLarge / 1048576.0:F1} MiB (ratio {(double)heapLarge / heapSmall:F2})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  managed bytes allocated by one download: 1 MiB file {allocSmall / 1024.0:F0} KiB, 1 GiB file {allocLarge / 1024.0:F0} KiB"));
            return 0;
        }
        finally
        {
            // The pattern also rejects null. Waiting after the kill makes sure the process is gone
            // before its folder is deleted.
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit();
            }
            server?.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Both figures are rates, so a ratio above 1 means the downloader beat the peer.
    /// </summary>
    private static void Report(string what, string unit, double ours, double peer, string peerName) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: ours {ours:F1} {unit}, {peerName} {peer:F1} {unit}, ratio {ours / peer:F2}"));

    /// <summary>
    /// Keeps the shortest run, the one least disturbed by other work. With zero runs it would
    /// return TimeSpan.MaxValue.
    /// </summary>
    private static TimeSpan Best(int runs, Action action)
    {
        var best = TimeSpan.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            action();
            if (clock.Elapsed < best) best = clock.Elapsed;
        }
        return best;
    }

    // The highest working set and managed heap seen while the action runs, sampled every 2 ms.
    private static (long WorkingSet, long Heap) Sample(Action action)
    {
        // Read once before the thread starts, so there is a valid figure even if the action ends
        // before the first sample. A peak shorter than the sampling interval can be missed.
        long set = Environment.WorkingSet, heap = GC.GetTotalMemory(false);
        var done = false;
        var sampler = new Thread(() =>
        {
            // The volatile read makes the loop notice the flag set by the other thread; a plain
            // read could be hoisted out of the loop.
            while (!Volatile.Read(ref done))
            {
                set = Math.Max(set, Environment.WorkingSet);
                heap = Math.Max(heap, GC.GetTotalMemory(false));
                Thread.Sleep(2);
            }
        });
        sampler.Start();
        action();
        Volatile.Write(ref done, true);
        // The sampler writes set and heap, so they may only be read once it has ended.
        sampler.Join();
        return (set, heap);
    }

    private static long Allocated(Action action)
    {
        // Counts the whole process rather than this thread, because an asynchronous download can
        // continue on pool threads.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        action();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    private static void Down(string url, string file, string local)
    {
        // Blocks until the asynchronous download ends, so the callers' clocks and samples cover
        // all of it.
        var result = new DownFile(new DownSpeedControl(), local).DownAsync(url, file, true).GetAwaiter().GetResult();
        if (result != DownFile.DownFileResult.OK) throw new InvalidOperationException("download failed: " + result);
    }

    private static void DownMany(string url, string local, int workers)
    {
        var speed = new DownSpeedControl();
        var jobs = Enumerable.Range(0, SmallFiles).Select(i => $"small/f{i:D3}.bin").ToList();
        // All files share one speed control, but each gets its own DownFile. The lambda reduces
        // each result to success or failure, and the combined task's result is checked below.
        var ok = TaskHelper.GetTask(jobs, async f => await new DownFile(speed, local).DownAsync(url, f, true).ConfigureAwait(false) == DownFile.DownFileResult.OK, workers)
            .GetAwaiter().GetResult();
        if (!ok) throw new InvalidOperationException("a small download failed");
    }

    private static void Curl(string url, string file)
    {
        // The -f switch makes curl exit with an error on an HTTP failure; without it an error page
        // would pass as a finished download.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", file, url]))!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed on " + url);
    }

    private static void WriteRandom(string path, long size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // At most 4 MiB is held at once, so the 1 GiB file is written in 256 pieces, while a 16
        // KiB file gets a buffer of its exact size. A size of 0 skips the loop and leaves an empty
        // file.
        var buffer = new byte[Math.Min(size, 1 << 22)];
        // Seeded anew on each call, so files of equal size have equal content.
        var random = new Random(7);
        using var stream = File.Create(path);
        for (long written = 0; written < size; written += buffer.Length)
        {
            random.NextBytes(buffer);
            // Cuts the last piece to what is left: 5 MiB would be written as 4 and then 1.
            stream.Write(buffer, 0, (int)Math.Min(buffer.Length, size - written));
        }
    }

    // The server runs as its own process, so the benchmark's memory figures are the downloader's alone.
    private static (Process, string) StartServer(string serve, string root)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Delve.Tools.ContentServer.dll");
        var portFile = Path.Combine(root, "port");
        var server = Process.Start(new ProcessStartInfo("dotnet", [dll, "--root", serve, "--port-file", portFile]) { RedirectStandardOutput = true })!;
        var clock = Stopwatch.StartNew();
        // The server announces its port through this file. Existing is not enough, since a file
        // can be created before its content is written.
        while (!File.Exists(portFile) || new FileInfo(portFile).Length == 0)
        {
            // Gives up at once if the server has died, or after 20 seconds if it never reports a
            // port.
            if (server.HasExited || clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("the content server did not start");
            Thread.Sleep(20);
        }
        // A file that is no longer empty may still be in the middle of a write, so this leaves a
        // moment for the port to be complete.
        Thread.Sleep(50);
        // Trim removes a line ending that would break the address, and the closing slash is needed
        // because callers append file names directly.
        return (server, "http://127.0.0.1:" + File.ReadAllText(portFile).Trim() + "/");
    }
}
