/*
 * Exercises loading modules from in-memory images: dependency order, refusal of corrupt or
 * repeated images, and type identity shared with the host. The images are built on the fly as a
 * pair in which the second module's class derives from the first's. Loaded modules are static
 * state, so the runtime is reset before and after each test.
 */
using System.Runtime.Loader;
using Delve.Engine.Modules;
using Delve.Engine.Objects;
using Delve.Testing;

namespace Delve.Engine.Tests.Modules;

public sealed class ModuleRuntimeTests : IDisposable
{
    public ModuleRuntimeTests() => ModuleRuntime.Reset();

    public void Dispose() => ModuleRuntime.Reset();

    /// <summary>
    /// Returns the images of two modules, B depending on A. Each test passes its own prefix, which
    /// keeps the assembly names distinct.
    /// </summary>
    private static (byte[] A, byte[] B) TwoModules(string prefix)
    {
        var a = new ModuleImageBuilder(prefix + ".A");
        a.AddClass(prefix + ".A.BaseThing", typeof(Component));
        var aBytes = a.Build();

        // B derives from A's type: load A somewhere private to get a Type to build against.
        var scratch = new AssemblyLoadContext("scratch", isCollectible: true);
        var aType = scratch.LoadFromStream(new MemoryStream(aBytes)).GetType(prefix + ".A.BaseThing")!;
        var b = new ModuleImageBuilder(prefix + ".B");
        b.AddClass(prefix + ".B.Thing", aType);
        var bBytes = b.Build();
        // Unloaded only after B is built, since the builder needs A's type until then. The runtime
        // under test never sees this private copy of A.
        scratch.Unload();
        return (aBytes, bBytes);
    }

    [Fact]
    public void ModuleReferencingAnotherLoadsOnlyAfterIt()
    {
        var (a, b) = TwoModules("Two");
        // B alone is refused with an error naming the module it lacks, and the refusal must leave
        // nothing registered, so that B can load once A is there.
        var error = Assert.Throws<ModuleLoadException>(() => ModuleRuntime.LoadFromBytes(b));
        Assert.Contains("Two.A", error.Message);
        Assert.Empty(ModuleRuntime.LoadedModules);

        var loadedA = ModuleRuntime.LoadFromBytes(a);
        var loadedB = ModuleRuntime.LoadFromBytes(b);
        var thing = loadedB.GetType("Two.B.Thing")!;
        Assert.Same(loadedA.GetType("Two.A.BaseThing"), thing.BaseType);
        // Host types keep their identity: the module's component is our Component.
        Assert.True(typeof(Component).IsAssignableFrom(thing));
        Assert.Same(loadedB, ModuleRuntime.FindLoaded("Two.B"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void CorruptImageLeavesNothingLoaded(int kind)
    {
        var (a, _) = TwoModules("Bad" + kind);
        // An empty image, one cut to its first third, and plain text.
        var bytes = kind switch
        {
            0 => [],
            1 => a[..(a.Length / 3)],
            _ => System.Text.Encoding.ASCII.GetBytes("not a module at all"),
        };
        Assert.False(ModuleRuntime.TryLoadFromBytes(bytes, out var asm, out var error));
        Assert.Null(asm);
        Assert.NotNull(error);
        Assert.Empty(ModuleRuntime.LoadedModules);
        // The good image still loads afterwards.
        Assert.NotNull(ModuleRuntime.LoadFromBytes(a));
    }

    [Fact]
    public void SameModuleTwiceIsRefused()
    {
        var (a, _) = TwoModules("Twice");
        ModuleRuntime.LoadFromBytes(a);
        // The second attempt uses the very same bytes; it must throw and leave the first load in
        // place.
        Assert.Throws<ModuleLoadException>(() => ModuleRuntime.LoadFromBytes(a));
        Assert.Single(ModuleRuntime.LoadedModules);
    }
}
