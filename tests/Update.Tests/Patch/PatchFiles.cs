using System.Diagnostics;
using System.Runtime.InteropServices;
using ICSharpCode.SharpZipLib.BZip2;

namespace Update.Tests.Patch;

/// <summary>Test data and peers for the patch library: generated file pairs, Debian's tools, our diff.</summary>
internal static class PatchFiles
{
    [DllImport("bsdiff", EntryPoint = "bsDiff", CallingConvention = CallingConvention.Cdecl)]
    private static extern int NativeDiff(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string oldFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string newFile,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string patch);

    /// <summary>Our library's diff; 0 on success.</summary>
    public static int Diff(string oldFile, string newFile, string patch) => NativeDiff(oldFile, newFile, patch);

    /// <summary>Content with some structure (so matches are found) and the same bytes for the same seed.</summary>
    public static byte[] Content(int length, int seed)
    {
        var rng = new Random(seed);
        var bytes = new byte[length];
        var pos = 0;
        while (pos < length)
        {
            var run = Math.Min(length - pos, rng.Next(64, 2048));
            if (rng.Next(2) == 0)
            {
                rng.NextBytes(bytes.AsSpan(pos, run));
            }
            else
            {
                var line = System.Text.Encoding.ASCII.GetBytes($"room {rng.Next(1000)} portal {rng.Next(100000)}\n");
                for (var i = 0; i < run; i++) bytes[pos + i] = line[i % line.Length];
            }
            pos += run;
        }
        return bytes;
    }

    /// <summary>A copy of <paramref name="old"/> with scattered overwrites, insertions and deletions.</summary>
    public static byte[] Edit(byte[] old, int edits, int seed)
    {
        var rng = new Random(seed);
        var data = new List<byte>(old);
        for (var e = 0; e < edits && data.Count > 128; e++)
        {
            var at = rng.Next(data.Count - 100);
            var len = rng.Next(1, 64);
            var fresh = new byte[len];
            rng.NextBytes(fresh);
            switch (rng.Next(3))
            {
                case 0:
                    for (var i = 0; i < len; i++) data[at + i] = fresh[i];
                    break;
                case 1:
                    data.InsertRange(at, fresh);
                    break;
                default:
                    data.RemoveRange(at, len);
                    break;
            }
        }
        return data.ToArray();
    }

    /// <summary>Runs one of Debian's tools; fails the test with its output when it does not succeed.</summary>
    public static void RunDebian(string tool, params string[] args)
    {
        var exe = "/usr/bin/" + tool;
        Assert.True(File.Exists(exe), $"{exe} is missing: install the 'bsdiff' package (scripts/prereqs.sh does)");
        var info = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed ({process.ExitCode}): {stderr}");
    }

    /// <summary>Creates a named pipe (a path that exists but is no regular file).</summary>
    public static string MakeFifo(string path)
    {
        using var process = Process.Start("/usr/bin/mkfifo", [path])!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return path;
    }

    /// <summary>A patch in the library's format with hand-written control triples and blocks.</summary>
    public static byte[] Craft(long newSize, (long add, long copy, long seek)[] control, byte[] diff, byte[] extra)
    {
        var ctrl = new byte[control.Length * 24];
        for (var i = 0; i < control.Length; i++)
        {
            WriteOff(ctrl.AsSpan(i * 24), control[i].add);
            WriteOff(ctrl.AsSpan(i * 24 + 8), control[i].copy);
            WriteOff(ctrl.AsSpan(i * 24 + 16), control[i].seek);
        }
        var c = BZip2(ctrl);
        var d = BZip2(diff);
        var x = BZip2(extra);
        var patch = new byte[32 + c.Length + d.Length + x.Length];
        "BSDIFF40"u8.CopyTo(patch);
        WriteOff(patch.AsSpan(8), c.Length);
        WriteOff(patch.AsSpan(16), d.Length);
        WriteOff(patch.AsSpan(24), newSize);
        c.CopyTo(patch, 32);
        d.CopyTo(patch, 32 + c.Length);
        x.CopyTo(patch, 32 + c.Length + d.Length);
        return patch;
    }

    public static void WriteOff(Span<byte> to, long value)
    {
        var magnitude = value < 0 ? (ulong)-value : (ulong)value;
        for (var i = 0; i < 8; i++)
        {
            to[i] = (byte)magnitude;
            magnitude >>= 8;
        }
        if (value < 0) to[7] |= 0x80;
    }

    private static byte[] BZip2(byte[] data)
    {
        using var output = new MemoryStream();
        using (var bz = new BZip2OutputStream(output, 9) { IsStreamOwner = false })
            bz.Write(data);
        return output.ToArray();
    }

    // A valid patch whose header claims `claimed` new bytes and whose one control entry really adds that
    // many (zeros): tiny on the wire, huge on disk.
    public static byte[] LyingPatch(long claimed)
    {
        static byte[] Bz(Action<Stream> write)
        {
            var buffer = new MemoryStream();
            using (var bz = new BZip2OutputStream(buffer) { IsStreamOwner = false }) write(bz);
            return buffer.ToArray();
        }
        static byte[] Off(long v) => BitConverter.GetBytes(v);
        var ctrl = Bz(s => { s.Write(Off(claimed)); s.Write(Off(0)); s.Write(Off(0)); });
        var zeros = new byte[1 << 20];
        var diff = Bz(s => { for (long done = 0; done < claimed; done += zeros.Length) s.Write(zeros, 0, (int)Math.Min(zeros.Length, claimed - done)); });
        var extra = Bz(_ => { });
        var patch = new MemoryStream();
        patch.Write("BSDIFF40"u8);
        patch.Write(Off(ctrl.Length));
        patch.Write(Off(diff.Length));
        patch.Write(Off(claimed));
        patch.Write(ctrl);
        patch.Write(diff);
        patch.Write(extra);
        return patch.ToArray();
    }
}
