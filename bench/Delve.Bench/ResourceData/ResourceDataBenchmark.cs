/*
 * Times three independent measurements in sequence over one scratch folder, which Run deletes even
 * when a measurement throws. Each one first writes its own input, with fixed seeds wherever it is
 * random, so runs are comparable. Timing goes through Best, which keeps the fastest run and so
 * drops those slowed by other load. A failed hash, lookup or tool throws, which ends the whole
 * bench instead of printing a figure for work that was not done.
 */
using System.Diagnostics;
using System.Globalization;
using ResourceManager;

namespace Delve.Bench.ResourceData;

/// <summary>
/// File hashing against md5sum on one 256 MiB file, pack member reads against plain file reads of the same
/// bytes, and member lookup time at 1k, 10k and 100k members. Each figure is a ratio against its peer in this run.
/// </summary>
internal static class ResourceDataBenchmark
{
    public static int Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "delve-bench-resdata-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            Md5(root);
            MemberReads(root);
            Lookups(root);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Md5(string root)
    {
        var file = Path.Combine(root, "hash.bin");
        // 256L << 20 is 268,435,456 bytes. The mib constant below must change with it, or both
        // speeds come out wrong while their ratio still looks right.
        WriteRandom(file, 256L << 20);
        // Warm the page cache so both sides read from memory.
        FileHelper.GetFileHash(file, out _);
        var ours = Best(5, () =>
        {
            // An MD5 digest in hex has 32 characters, so any other length counts as a failed hash.
            if (FileHelper.GetFileHash(file, out _).Length != 32) throw new InvalidOperationException("hash failed");
        });
        // The tool's time includes starting its process, which a large file keeps small beside the
        // hashing.
        var tool = Best(5, () => RunTool("md5sum", file));
        var mib = 256.0;
        // Both sides hash the same bytes, so tool time over our time equals our speed over the
        // tool's: 0.50 s against 0.45 s gives 0.90.
        Console.WriteLine(Invariant($"md5: ours {mib / ours:F0} MiB/s, md5sum {mib / tool:F0} MiB/s, ratio {tool / ours:F2} (target >= 0.90)"));
    }

    private static void MemberReads(string root)
    {
        const int count = 4000;
        const int size = 64 * 1024;
        var loose = Path.Combine(root, "loose");
        var random = new Random(1);
        var buffer = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(buffer);
            // Spreads the 4000 files over 20 folders of 200 each; file 25 lands at 5/25.ab.
            var path = Path.Combine(loose, (i % 20).ToString(CultureInfo.InvariantCulture), i.ToString(CultureInfo.InvariantCulture) + ".ab");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer);
        }
        var members = FilesArchiveCreate.Create(loose, Path.Combine(root, "members"), null, null, BuildConst.ArchiveSuffix);
        var pack = Path.Combine(root, "members.archive");
        var fs = new FileSystemByArchive();
        fs.AddArchive(pack, 0, File.OpenRead(pack));
        // The paths Create returns serve both sides: as member names in the pack and as paths
        // relative to the loose folder.
        var names = members.Select(m => m.Path).ToArray();
        var read = new byte[size];

        void ReadAll(Func<string, Stream> open)
        {
            foreach (var name in names)
            {
                using var stream = open(name);
                // Reads until 0 comes back, so a stream that returns short reads is still consumed
                // to its end.
                while (stream.Read(read, 0, read.Length) > 0) { }
            }
        }

        // One untimed pass per side, so that neither pays for cold caches or first-call
        // compilation in the timed rounds.
        ReadAll(n => fs.LoadFile(n)!);
        ReadAll(n => File.OpenRead(Path.Combine(loose, n)));
        // Interleaved, so load from other processes hits both sides alike.
        double member = double.MaxValue, plain = double.MaxValue;
        for (var i = 0; i < 15; i++)
        {
            member = Math.Min(member, Best(1, () => ReadAll(n => fs.LoadFile(n)!)));
            plain = Math.Min(plain, Best(1, () => ReadAll(n => File.OpenRead(Path.Combine(loose, n)))));
        }
        // 4000 files of 65,536 bytes make 250 MiB.
        var mib = count * (double)size / (1 << 20);
        Console.WriteLine(Invariant($"member reads: pack {mib / member:F0} MiB/s, plain files {mib / plain:F0} MiB/s, ratio {plain / member:F2} (target >= 0.90)"));
    }

    // Two query mixes per size: a working set of 256 names looked up over and over (what a running game
    // does, and what shows the index's own cost), and names drawn from every member (where the caller's
    // strings and the table outgrow the processor caches, so memory latency grows with the count).
    private static void Lookups(string root)
    {
        const int lookups = 2_000_000;
        double? hotBase = null, coldBase = null;
        foreach (var count in new[] { 1_000, 10_000, 100_000 })
        {
            var pack = Path.Combine(root, $"lookup{count}.archive");
            var names = WriteIndexOnlyPack(pack, count);
            var fs = new FileSystemByArchive();
            fs.AddArchive(pack, 0, File.OpenRead(pack));
            var random = new Random(2);
            var workingSet = Enumerable.Range(0, 256).Select(_ => names[random.Next(names.Length)]).ToArray();
            // Both name lists are built before the clock starts, so drawing random names costs the
            // timed loop nothing.
            var hot = Enumerable.Range(0, lookups).Select(i => workingSet[i % workingSet.Length]).ToArray();
            var cold = Enumerable.Range(0, lookups).Select(_ => names[random.Next(names.Length)]).ToArray();
            // Seconds for the whole pass become nanoseconds per lookup: 0.1 s over 2,000,000
            // lookups is 50 ns.
            var hotNs = Best(5, () => LookUpAll(fs, hot)) * 1e9 / lookups;
            var coldNs = Best(5, () => LookUpAll(fs, cold)) * 1e9 / lookups;
            // Set only in the first round, so 1,000 must stay the first size for the "ratio to 1k"
            // label to hold.
            hotBase ??= hotNs;
            coldBase ??= coldNs;
            Console.WriteLine(Invariant($"lookup at {count,7} members: working set {hotNs:F1} ns (ratio to 1k {hotNs / hotBase.Value:F2}, target ~1), all members {coldNs:F1} ns (ratio to 1k {coldNs / coldBase.Value:F2})"));
        }
    }

    private static void LookUpAll(FileSystemByArchive fs, string[] names)
    {
        foreach (var name in names)
        {
            if (!fs.TryGetFile(name, out _, out _)) throw new InvalidOperationException("lookup missed " + name);
        }
    }

    // Members of one byte each: the index is what is measured, not the data.
    private static string[] WriteIndexOnlyPack(string pack, int count)
    {
        // The running number keeps names distinct while the folders repeat: i = 100 gives
        // group3/sub9/asset_000100.ab.
        var names = Enumerable.Range(0, count).Select(i => Invariant($"group{i % 97}/sub{i % 13}/asset_{i:D6}.ab")).ToArray();
        using var output = new FileStream(pack, FileMode.Create);
        using var writer = new BinaryWriter(output);
        // Layout written here: one zero byte per member, then the index, then two 32-bit integers
        // holding the index length and the member count.
        writer.Write(new byte[count]);
        var start = output.Position;
        BinaryWriterHelp.Write7BitEncodedIntCustom(writer, 0);
        using (var encrypt = CustomEncrypt.CreateDefault())
        {
            foreach (var name in names)
            {
                BinaryWriterHelp.WriteStringEncrypt(writer, encrypt, name);
                // The length of this member, matching the single data byte written for it above.
                BinaryWriterHelp.Write7BitEncodedIntCustom(writer, 1);
            }
        }
        writer.Flush();
        // The position is read before this write happens, so the length covers the index alone and
        // not the trailer.
        writer.Write((int)(output.Position - start));
        writer.Write(count);
        return names;
    }

    private static void WriteRandom(string file, long length)
    {
        var random = new Random(3);
        var chunk = new byte[1 << 20];
        using var output = new FileStream(file, FileMode.Create);
        // Writes whole 1 MiB chunks, so a length that is not a multiple of that is rounded up.
        for (long done = 0; done < length; done += chunk.Length)
        {
            random.NextBytes(chunk);
            output.Write(chunk);
        }
    }

    private static void RunTool(string tool, string file)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, [file]) { RedirectStandardOutput = true })!;
        // Drains the output before waiting; a child blocked on a full pipe would never exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " failed");
    }

    /// <summary>
    /// Returns the shortest run in seconds. With zero runs the result stays double.MaxValue.
    /// </summary>
    private static double Best(int runs, Action work)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            work();
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
        }
        return best;
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the invariant culture is applied, so the
    /// decimal separator does not depend on the machine.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
