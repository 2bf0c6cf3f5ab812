/*
 * Checks how the managed bridge behaves when its native library cannot be loaded or lacks the
 * expected functions. NoBsDiffContext loads a second copy of the ResourceManager assembly and
 * controls its native lookups; Bridge then finds a method on that copy by reflection, since the
 * type known at compile time belongs to the normal copy. The probing methods must log and return
 * false, while Patch must let the exception through.
 */
using System.Reflection;
using System.Runtime.Loader;
using Delve.Engine.Diagnostics;

namespace Update.Tests.Patch;

/// <summary>
/// The bridge without its native library. A private load context holds a second copy of the
/// ResourceManager assembly whose native lookups for "bsdiff" fail, so the library stays loaded for
/// every other test.
/// </summary>
public sealed class LibraryMissingTests
{
    private sealed class NoBsDiffContext(string? substitute) : AssemblyLoadContext("no-bsdiff", isCollectible: true)
    {
        /// <summary>
        /// Null hands all other assemblies to the default context. The copy therefore shares the
        /// logging types with the tests, which is how CaptureLogSink can see what it logs.
        /// </summary>
        protected override Assembly? Load(AssemblyName name) =>
            name.Name == "ResourceManager" ? LoadFromAssemblyPath(typeof(ResourceManager.BsDiffPatch).Assembly.Location) : null;

        protected override IntPtr LoadUnmanagedDll(string unmanagedDllName)
        {
            // Zero means "not handled here" and continues with the normal search. For "bsdiff"
            // that search could find the installed library, so this case throws instead.
            if (unmanagedDllName != "bsdiff") return IntPtr.Zero;
            // With a substitute: a library that exists but lacks the entry points.
            if (substitute is not null) return LoadUnmanagedDllFromPath(substitute);
            throw new DllNotFoundException("bsdiff is not installed in this context");
        }
    }

    private static MethodInfo Bridge(AssemblyLoadContext context, string method, params Type[] parameters)
    {
        var assembly = context.LoadFromAssemblyName(new AssemblyName("ResourceManager"));
        // Guards the setup: if the context returned the normal assembly, the tests would run
        // against the working library.
        Assert.NotSame(typeof(ResourceManager.BsDiffPatch).Assembly, assembly);
        var type = assembly.GetType("ResourceManager.BsDiffPatch", throwOnError: true)!;
        // Given parameter types select one exact overload; GetMethod does not fill in optional
        // parameters.
        return (parameters.Length == 0 ? type.GetMethod(method) : type.GetMethod(method, parameters))!;
    }

    private static string LibC => File.Exists("/lib/x86_64-linux-gnu/libc.so.6") ? "/lib/x86_64-linux-gnu/libc.so.6" : "libc.so.6";

    /// <summary>
    /// Without a substitute the load itself fails. With libc the load succeeds and the failure
    /// comes later, when the function is looked up.
    /// </summary>
    [Theory]
    [InlineData(false, nameof(DllNotFoundException))]
    [InlineData(true, nameof(EntryPointNotFoundException))]
    public void IsUsedBsDiffIsFalseAndLogsWhenTheLibraryOrEntryPointIsMissing(bool substitute, string exception)
    {
        var context = new NoBsDiffContext(substitute ? LibC : null);
        try
        {
            using var log = new CaptureLogSink();

            Assert.False((bool)Bridge(context, "IsUsedBsDiff").Invoke(null, null)!);
            Assert.False((bool)Bridge(context, "InitLog").Invoke(null, null)!);

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Exception?.GetType().Name == exception);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Both input files exist, so the checks for missing files pass and the native call is reached.
    /// Reflection wraps what it throws in a TargetInvocationException, hence the look at
    /// InnerException.
    /// </summary>
    [Fact]
    public void PatchRaisesWhenTheLibraryIsMissing()
    {
        var context = new NoBsDiffContext(null);
        var dir = Directory.CreateTempSubdirectory("delve-nobsdiff").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "old.bin"), [1, 2, 3]);
            File.WriteAllBytes(Path.Combine(dir, "p.patch"), [4, 5, 6]);
            var patch = Bridge(context, "Patch", typeof(string), typeof(long), typeof(long), typeof(string), typeof(string));

            var thrown = Assert.Throws<TargetInvocationException>(() =>
                patch.Invoke(null, [Path.Combine(dir, "old.bin"), 0L, 3L, Path.Combine(dir, "out.bin"), Path.Combine(dir, "p.patch")]));

            Assert.IsType<DllNotFoundException>(thrown.InnerException);
            Assert.False(File.Exists(Path.Combine(dir, "out.bin")));
        }
        finally
        {
            context.Unload();
            Directory.Delete(dir, recursive: true);
        }
    }
}
