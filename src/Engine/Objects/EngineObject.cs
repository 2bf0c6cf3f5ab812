using System.Diagnostics.CodeAnalysis;

namespace Delve.Engine.Objects;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays a
/// usable C# object but counts as absent under <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>Unique per process, never reused.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>The object's name.</summary>
    public virtual string Name { get; set; } = "";

    /// <summary>True once the engine has destroyed the object.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Destroys the object at the end of the current frame (scene objects, components) or now (assets).</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        target.RequestDestroy();
    }

    /// <summary>Destroys the object now, running its destruction callbacks before returning.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        target.DestroyNow();
    }

    /// <summary>Asks for destruction; scene objects and components defer it to the end of the frame.</summary>
    private protected virtual void RequestDestroy() => DestroyNow();

    /// <summary>Runs the destruction of this object.</summary>
    private protected virtual void DestroyNow() => MarkDestroyed();

    private protected void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>The engine's validity test.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? target) => target is not null && !target.IsDestroyed;
}
