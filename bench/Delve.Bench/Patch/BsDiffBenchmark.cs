/*
 * Compares an in-process native diff and patch library with the command-line tools on files
 * generated in a temporary folder. Run checks that both sides are installed, then calls Measure
 * for each size and ZeroRuns for the repetitive case. Measure must write its inputs and reset the
 * memory peak before it diffs, and the patch made by the Debian tool is then the input for both
 * patch timings. Memory figures come from Linux's /proc, through StatusBytes. A failed diff, patch
 * or tool throws, so no time is reported for it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using ResourceManager;

namespace Delve.Bench.Patch;

/// <summary>
/// The native patch library against Debian's bsdiff and bspatch on generated 16 and 64 MiB files with
/// scattered edits: diff time, diff peak memory and patch size, and patch apply time, each as a ratio
/// against the Debian tool in this run.
/// </summary>
internal static class BsDiffBenchmark
{
    /// <summary>
    /// Writes a patch that turns oldFile into newFile. The callers here treat any non-zero result
    /// as failure.
    /// </summary>
    [DllImport("bsdiff", EntryPoint = "bsDiff", CallingConvention = CallingConvention.Cdecl)]
    private static extern int NativeDiff(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string oldFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string newFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string patch);

    public static int Run(string[] args)
    {
        if (!File.Exists("/usr/bin/bsdiff") || !File.Exists("/usr/bin/bspatch"))
        {
            Console.Error.WriteLine("bsdiff: Debian's bsdiff package is missing (scripts/prereqs.sh installs it)");
            return 1;
        }
        if (!BsDiffPatch.IsUsedBsDiff())
        {
            Console.Error.WriteLine("bsdiff: the native library is missing; run ./build.sh first");
            return 1;
        }
        // The process id keeps simultaneous runs out of each other's files.
        var root = Path.Combine(Path.GetTempPath(), "delve-bench-bsdiff-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            foreach (var mib in new[] { 16, 64 })
                Measure(root, mib);
            ZeroRuns(root);
            return 0;
        }
        finally
        {
            // Runs on failure as well, so the large generated files do not pile up in the temp
            // folder.
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Measure(string root, int mib)
    {
        var oldFile = Path.Combine(root, $"old{mib}.bin");
        var newFile = Path.Combine(root, $"new{mib}.bin");
        // Sizes and seeds follow from mib, so every run sees the same data: 16 gives 16,777,216
        // bytes, 1,600 attempted edits and seeds 16 and 17.
        var old = Content(mib << 20, seed: mib);
        File.WriteAllBytes(oldFile, old);
        File.WriteAllBytes(newFile, Edit(old, edits: mib * 100, seed: mib + 1));
        var ours = Path.Combine(root, "ours.patch");
        var theirs = Path.Combine(root, "theirs.patch");

        // Our diff runs inside this process, where the runtime and the generated arrays are
        // already resident. Only growth above this baseline is charged to it, while the external
        // tool is charged its whole process peak. The reset must come after the inputs are built,
        // or their peak would be counted too.
        var baseline = ResetPeak();
        var watch = Stopwatch.StartNew();
        if (NativeDiff(oldFile, newFile, ours) != 0) throw new InvalidOperationException("bsDiff failed");
        var ourDiff = watch.Elapsed.TotalSeconds;
        var ourPeak = PeakBytes(Environment.ProcessId) - baseline;

        watch.Restart();
        var theirPeak = RunTool("/usr/bin/bsdiff", oldFile, newFile, theirs);
        var theirDiff = watch.Elapsed.TotalSeconds;

        double ourSize = new FileInfo(ours).Length, theirSize = new FileInfo(theirs).Length;
        // Time and memory ratios divide theirs by ours, so above 1 favours us: 12 s against 8 s
        // gives 1.50. The size ratio below is the other way round, and smaller is better.
        Console.WriteLine(Invariant($"bsDiff {mib} MiB: ours {ourDiff:F2} s, bsdiff {theirDiff:F2} s, time ratio {theirDiff / ourDiff:F2} (target >= 1.00)"));
        // The Max keeps the divisor positive when the diff shows no growth over the baseline.
        Console.WriteLine(Invariant($"bsDiff {mib} MiB: peak memory ours {ourPeak / 1048576.0:F0} MiB, bsdiff {theirPeak / 1048576.0:F0} MiB, ratio {theirPeak / (double)Math.Max(1, ourPeak):F2}"));
        Console.WriteLine(Invariant($"bsDiff {mib} MiB: patch size ours {ourSize:F0} B, bsdiff {theirSize:F0} B, ratio {ourSize / theirSize:F3} (target <= 1.05)"));

        // Both sides apply the same (Debian-made) patch; page cache warm for both.
        var outFile = Path.Combine(root, "out.bin");
        var ourPatch = Best(5, () =>
        {
            if (!BsDiffPatch.Patch(oldFile, 0, old.Length, outFile, theirs)) throw new InvalidOperationException("bsPatch failed");
        });
        // Starting the process is part of the tool's time, whereas our side is a call within this
        // process.
        var theirPatch = Best(5, () => RunTool("/usr/bin/bspatch", oldFile, outFile, theirs));
        Console.WriteLine(Invariant($"bsPatch {mib} MiB: ours {ourPatch * 1000:F0} ms, bspatch {theirPatch * 1000:F0} ms, time ratio {theirPatch / ourPatch:F2} (target >= 1.00)"));
    }

    /// <summary>1 MiB of zeros with a few bytes inserted: long runs of one pattern, the hard case for match searching.</summary>
    private static void ZeroRuns(string root)
    {
        var oldFile = Path.Combine(root, "zeros-old.bin");
        var newFile = Path.Combine(root, "zeros-new.bin");
        File.WriteAllBytes(oldFile, new byte[1 << 20]);
        // 524,288 zeros, five bytes and 524,288 more zeros, so the new file is 1,048,581 bytes
        // long.
        File.WriteAllBytes(newFile, [.. new byte[1 << 19], .. "hello"u8, .. new byte[1 << 19]]);
        var watch = Stopwatch.StartNew();
        if (NativeDiff(oldFile, newFile, Path.Combine(root, "zeros-ours.patch")) != 0) throw new InvalidOperationException("bsDiff failed");
        var ours = watch.Elapsed.TotalSeconds;
        watch.Restart();
        RunTool("/usr/bin/bsdiff", oldFile, newFile, Path.Combine(root, "zeros-theirs.patch"));
        var theirs = watch.Elapsed.TotalSeconds;
        double ourSize = new FileInfo(Path.Combine(root, "zeros-ours.patch")).Length, theirSize = new FileInfo(Path.Combine(root, "zeros-theirs.patch")).Length;
        Console.WriteLine(Invariant($"bsDiff 1 MiB zero runs: ours {ours:F2} s, bsdiff {theirs:F2} s, time ratio {theirs / ours:F1}; patch size ratio {ourSize / theirSize:F3}"));
    }

    /// <summary>
    /// Returns the shortest time in seconds, since interference from the rest of the machine can
    /// only lengthen a run.
    /// </summary>
    private static double Best(int runs, Action action)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>Runs a tool to completion and returns its peak resident memory, sampled while it runs.</summary>
    private static long RunTool(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardError = true };
        // ArgumentList passes each path as one argument, so spaces need no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Polls every 5 ms until exit. The value read is itself a high-water mark, so a spike
        // between samples is still seen at the next one; only growth after the last sample is
        // missed. A tool that ends within the first 5 ms yields 0.
        long peak = 0;
        while (!process.WaitForExit(5)) peak = Math.Max(peak, PeakBytes(process.Id));
        var stderr = process.StandardError.ReadToEnd();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{exe} failed: {stderr}");
        return peak;
    }

    /// <summary>Resets this process's peak resident memory to its current size and returns that size.</summary>
    private static long ResetPeak()
    {
        // Collects garbage first so that dead managed objects weigh less on the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        try
        {
            // On Linux, writing 5 here sets the process's VmHWM back to its current resident size.
            // If the write is refused, the benchmark carries on with the older high-water mark.
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return StatusBytes(Environment.ProcessId, "VmRSS:");
    }

    private static long PeakBytes(int pid) => StatusBytes(pid, "VmHWM:");

    /// <summary>
    /// Finds one field of /proc/PID/status and converts it from kB to bytes: "VmHWM: 20480 kB"
    /// gives 20,971,520. Returns 0 if the field is absent or the file cannot be read, which
    /// Math.Max in RunTool then ignores.
    /// </summary>
    private static long StatusBytes(int pid, string key)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
                var kb = line[key.Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
            // The process ended between two samples.
        }
        return 0;
    }

    /// <summary>Mixed content: random blocks and blocks of repeated text lines, like packed assets and tables.</summary>
    private static byte[] Content(int length, int seed)
    {
        var rng = new Random(seed);
        var bytes = new byte[length];
        var pos = 0;
        while (pos < length)
        {
            // Works in blocks of 4,096 bytes, with a shorter last one if the length is not a
            // multiple. Each block is random or text with equal chance.
            var run = Math.Min(length - pos, 4096);
            if (rng.Next(2) == 0)
            {
                rng.NextBytes(bytes.AsSpan(pos, run));
            }
            else
            {
                var line = System.Text.Encoding.ASCII.GetBytes($"entity {rng.Next(1000)} position {rng.Next(100000)} {rng.Next(100000)}\n");
                // Repeats the line by wrapping the index, so the last copy is usually cut off at
                // the block's end.
                for (var i = 0; i < run; i++) bytes[pos + i] = line[i % line.Length];
            }
            pos += run;
        }
        return bytes;
    }

    /// <summary>Scattered overwrites, insertions and deletions.</summary>
    private static byte[] Edit(byte[] old, int edits, int seed)
    {
        var rng = new Random(seed);
        // Sorted so that the old data can be copied in one forward pass. Stopping 128 bytes short
        // of the end leaves room for the longest edit, 63 bytes, so the final copy never gets a
        // negative length. The input must be longer than 128 bytes.
        var points = Enumerable.Range(0, edits).Select(_ => rng.Next(old.Length - 128)).Order().ToArray();
        using var result = new MemoryStream(old.Length + edits * 64);
        var at = 0;
        foreach (var p in points)
        {
            // Skips a point inside bytes already consumed: after overwriting 40 bytes at 1,000, at
            // is 1,040 and a point at 1,020 is dropped. The number of edits made can thus be lower
            // than requested.
            if (p < at) continue;
            result.Write(old, at, p - at);
            var fresh = new byte[rng.Next(1, 64)];
            rng.NextBytes(fresh);
            switch (rng.Next(3))
            {
                case 0: // overwrite
                    result.Write(fresh);
                    at = p + fresh.Length;
                    break;
                case 1: // insert
                    result.Write(fresh);
                    at = p;
                    break;
                default: // delete
                    // Only the length of the random bytes matters here; that many old bytes are
                    // passed over and nothing is written.
                    at = p + fresh.Length;
                    break;
            }
        }
        result.Write(old, at, old.Length - at);
        return result.ToArray();
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is given, so decimals print
    /// with a point under any system locale.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
