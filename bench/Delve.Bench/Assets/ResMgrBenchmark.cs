/*
 * Each of the two measurements goes through the same steps: write bundles and a manifest into its
 * own folder under a temporary root, call Start to reset the process-wide engine and resource
 * manager state onto that folder, then drive the manager and print one line. IdleFrames calls
 * ResMgr.Update directly, while AsyncLoads steps the whole World until its callbacks have counted
 * every load. The files have to exist before Start, and because the state is static the
 * measurements run one after the other, never side by side.
 */
using System.Diagnostics;
using System.Globalization;
using Delve.Engine.Bundles;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Platform;
using ResourceManager;

namespace Delve.Bench.Assets;

/// <summary>
/// The resource manager's per-frame step with 10k idle handles against the same step with none (time and bytes
/// allocated per frame), and 500 asynchronous loads over 200 bundles against reading the same payload bytes directly.
/// </summary>
internal static class ResMgrBenchmark
{
    public static int Run(string[] args)
    {
        // The process id keeps two benchmark runs on one machine from sharing, and deleting, each
        // other's folder.
        var root = Path.Combine(Path.GetTempPath(), "delve-bench-resmgr-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            IdleFrames(root);
            AsyncLoads(root);
            return 0;
        }
        finally
        {
            // Runs when a measurement throws as well, and lets go of what was loaded before the
            // folder under it is deleted.
            LoadGlobal.Release();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Start(string root, string streaming)
    {
        // The paths are process-wide, so they are set before Init, and callers have already
        // written the manifest into the streaming folder by then. With both log hooks null, no
        // logging delegate adds time or allocations to the measured loops.
        World.Reset(new ManualTimeSource());
        AppEnvironment.PersistentDataPath = Path.Combine(root, "persistent");
        AppEnvironment.StreamingAssetsPath = streaming;
        ResLog.s_log = null;
        ResLog.s_logDebug = null;
        ResMgr.Init(LoadType.AssetBundle, new ResMgr.InitConfig());
    }

    private static void WriteManifest(string streaming, IEnumerable<ABManifestFile.Item> items) =>
        File.WriteAllText(Path.Combine(streaming, BuildConst.AbInfoFile), SerializeHelper.ToJson(new ABManifestFile { items = items.ToArray() }));

    private static void IdleFrames(string root)
    {
        const int handles = 10_000;
        var streaming = Path.Combine(root, "idle");
        Directory.CreateDirectory(streaming);
        var writer = new BundleWriter("idle.ab");
        var names = new List<string>();
        for (var i = 0; i < handles; i++)
        {
            // The stored name carries a prefix and extension that the load call leaves out:
            // Assets/ResourcesAB/Idle/t7.txt is requested below as Idle/t7. Changing either form
            // alone makes the loads miss.
            var path = $"Assets/ResourcesAB/Idle/t{i}.txt";
            // The one-byte payload wraps, so t256 holds 0 again. Nothing reads it; only the number
            // of handles matters.
            writer.Add(path, AssetKinds.Text, [(byte)i]);
            names.Add(path);
        }
        File.WriteAllBytes(Path.Combine(streaming, "idle.ab"), writer.ToArray());
        WriteManifest(streaming, [new ABManifestFile.Item { assetBundleName = "idle.ab", assetNames = [.. names], depAbs = [] }]);

        Start(root, streaming);
        // Measured on the same initialised manager before any load, so the handles are the only
        // thing that differs from the second measurement.
        var empty = Frames();
        for (var i = 0; i < handles; i++) ResMgr.LoadAsset($"Idle/t{i}", typeof(EngineObject));
        // Let the next-frame queue drain, so only the idle step remains.
        ResMgr.Update();
        var full = Frames();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle step, 10k handles: {full.Ns:F1} ns/frame vs {empty.Ns:F1} ns/frame with none (ratio {full.Ns / empty.Ns:F2}); allocated {full.Bytes:F1} B/frame vs {empty.Bytes:F1} B/frame"));
    }

    /// <summary>
    /// Time is the best of five rounds of 200,000 updates, which drops rounds disturbed by other
    /// work; the byte figure is overwritten each round and so comes from the last one. Allocations
    /// are counted for this thread only.
    /// </summary>
    private static (double Ns, double Bytes) Frames()
    {
        const int frames = 200_000;
        for (var i = 0; i < 10_000; i++) ResMgr.Update();
        var best = double.MaxValue;
        double bytes = 0;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) ResMgr.Update();
            sw.Stop();
            bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / frames);
        }
        return (best, bytes);
    }

    private static void AsyncLoads(string root)
    {
        const int bundles = 200, perBundle = 3, loads = 500, size = 4096;
        var streaming = Path.Combine(root, "async");
        Directory.CreateDirectory(streaming);
        var items = new List<ABManifestFile.Item>();
        // The fixed seed gives every run the same payloads.
        var random = new Random(1);
        for (var b = 0; b < bundles; b++)
        {
            var writer = new BundleWriter($"b{b}.ab");
            var names = new List<string>();
            for (var a = 0; a < perBundle; a++)
            {
                var payload = new byte[size];
                random.NextBytes(payload);
                var path = $"Assets/ResourcesAB/B{b}/a{a}.bin";
                writer.Add(path, AssetKinds.Text, payload);
                names.Add(path);
            }
            File.WriteAllBytes(Path.Combine(streaming, $"b{b}.ab"), writer.ToArray());
            items.Add(new ABManifestFile.Item { assetBundleName = $"b{b}.ab", assetNames = [.. names], depAbs = [] });
        }
        WriteManifest(streaming, items);
        // Spreads the loads so that neighbours hit different bundles: load 0 is b0/a0, load 200 is
        // b0/a1 and load 499 is b99/a2. The asset index must stay below perBundle, so loads may
        // not exceed bundles * perBundle, here 600.
        var assets = Enumerable.Range(0, loads).Select(i => (Bundle: i % bundles, Asset: i / bundles)).ToArray();

        // Payload offsets are looked up before timing, so the peer does only the reads.
        var offsets = new long[bundles][];
        for (var b = 0; b < bundles; b++)
        {
            var bundle = AssetBundle.Open(Path.Combine(streaming, $"b{b}.ab"))!;
            offsets[b] = BundleOffsets(bundle);
            bundle.Close(false);
        }
        double ours = double.MaxValue, direct = double.MaxValue;
        var frames = 0;
        for (var round = 0; round < 5; round++)
        {
            // Every round initialises again outside the clock, and the release after it drops what
            // was loaded, so a later round does not start with the earlier round's assets.
            Start(root, streaming);
            var done = 0;
            var sw = Stopwatch.StartNew();
            // A load that yields null is not counted, so one failure keeps done below 500 and ends
            // in the exception below instead of a flattering time.
            foreach (var (b, a) in assets) ResMgr.LoadAssetAsync($"B{b}/a{a}", typeof(EngineObject), v => { if (v is not null) done++; });
            // Restarted per round, so the printed frame count is the last round's while the
            // printed time is the best round's.
            frames = 0;
            while (done < loads)
            {
                World.Step();
                if (++frames > 1000) throw new InvalidOperationException("the loads did not finish");
            }
            sw.Stop();
            ours = Math.Min(ours, sw.Elapsed.TotalMilliseconds);
            LoadGlobal.Release();

            sw.Restart();
            long total = 0;
            foreach (var group in assets.GroupBy(x => x.Bundle))
            {
                // The same bytes: each bundle file opened once, each asset's payload read at its offset.
                using var file = File.OpenHandle(Path.Combine(streaming, $"b{group.Key}.ab"));
                var buffer = new byte[size];
                foreach (var (_, a) in group) total += RandomAccess.Read(file, buffer, offsets[group.Key][a]);
            }
            sw.Stop();
            // All 500 reads of 4096 bytes must add up to 2,048,000, otherwise the peer did less
            // work than the loads it is compared with.
            if (total != (long)loads * size) throw new InvalidOperationException("short read");
            direct = Math.Min(direct, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"500 async loads over 200 bundles: {ours:F2} ms in {frames} frames vs {direct:F2} ms reading the same bytes directly (ratio {ours / direct:F2})"));
    }

    // Payload offsets from the table, found by reading it the way the engine does (header then entries).
    private static long[] BundleOffsets(AssetBundle bundle)
    {
        // The reads must follow the table's layout exactly, because strings and counts have
        // variable length and nothing can be skipped by position. Offsets come back in table
        // order, and the caller indexes them by the order in which assets were added to the
        // writer.
        using var r = new BinaryReader(File.OpenRead(bundle.FilePath));
        r.BaseStream.Position = BundleFormat.HeaderSize;
        r.ReadString();
        var deps = r.Read7BitEncodedInt();
        for (var i = 0; i < deps; i++) r.ReadString();
        var count = r.Read7BitEncodedInt();
        var offsets = new long[count];
        for (var i = 0; i < count; i++)
        {
            r.ReadString();
            r.ReadString();
            offsets[i] = r.ReadInt64();
            r.ReadInt64();
        }
        return offsets;
    }
}
