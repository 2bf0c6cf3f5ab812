using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;

namespace Delve.Engine.Rendering;

/// <summary>How an instanced mesh draw is drawn: the material and the draw's settings.</summary>
public struct InstancedRenderParams
{
    /// <exception cref="ArgumentNullException">No material.</exception>
    public InstancedRenderParams(Material material)
    {
        Material = material ?? throw new ArgumentNullException(nameof(material));
        Layer = 0;
        ShadowCastingMode = ShadowCastingMode.On;
        ReceiveShadows = true;
        PropertyOverrides = null;
    }

    public Material Material;

    /// <summary>Object layer of the draw.</summary>
    public int Layer;

    public ShadowCastingMode ShadowCastingMode;

    public bool ReceiveShadows;

    /// <summary>Property values applied over the material's for this draw, or none.</summary>
    public MaterialPropertyOverrides? PropertyOverrides;
}

/// <summary>
/// The instanced mesh draw call: draws a mesh once per matrix of a range, in the next scene drawing (this frame's when
/// called from an update). The matrices
/// are copied when the call is made, so the caller may reuse its array at once.
/// </summary>
public static class InstancedMeshDraw
{
    private static readonly List<Entry> s_queue = [];
    // Entries of drawn or dropped draws, kept with their matrix storage for later draws, so that steady frames
    // allocate nothing. There are never more than the most draws queued at once.
    private static readonly List<Entry> s_spare = [];
    private static bool s_warnedSubmesh;

    private sealed class Entry
    {
        private Matrix4x4[] _storage = [];
        public int Frame;
        public InstancedRenderParams Params;
        public Mesh Mesh = null!;
        public int Count;

        public int Capacity => _storage.Length;

        /// <summary>The draw's copied matrices.</summary>
        public ReadOnlySpan<Matrix4x4> Matrices => _storage.AsSpan(0, Count);

        /// <summary>Copies the matrices in, growing the storage in powers of two, so counts that vary a little soon stop growing it.</summary>
        public void CopyFrom(ReadOnlySpan<Matrix4x4> matrices)
        {
            if (_storage.Length < matrices.Length) _storage = new Matrix4x4[Math.Max(16, (int)Math.Min(Array.MaxLength, BitOperations.RoundUpToPowerOf2((uint)matrices.Length)))];
            matrices.CopyTo(_storage);
            Count = matrices.Length;
        }
    }

    /// <summary>Queues a draw of <paramref name="instanceCount"/> instances from <paramref name="startInstance"/> of the matrices (local-to-world).</summary>
    /// <exception cref="ArgumentNullException">No mesh, or the parameters have no material.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The submesh does not exist, or the range lies outside the matrices.</exception>
    public static void RenderMeshInstanced(in InstancedRenderParams renderParams, Mesh mesh, int submeshIndex, NativeArray<Matrix4x4> instanceData, int instanceCount, int startInstance)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (renderParams.Material is null) throw new ArgumentNullException(nameof(renderParams), "The render parameters name no material.");
        ArgumentOutOfRangeException.ThrowIfNegative(submeshIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(submeshIndex, mesh.SubMeshCount);
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        ArgumentOutOfRangeException.ThrowIfNegative(startInstance);
        if ((long)startInstance + instanceCount > instanceData.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(instanceCount), $"Instances [{startInstance}, {startInstance + (long)instanceCount}) lie outside the {instanceData.Length} matrices.");
        }
        var frame = Clock.FrameCount;
        // Draws left over from frames that drew no scene (no camera) are dropped, so the queue never grows without bound.
        // Draws queue in frame order, so those are the first ones: a draw looks at one entry, not the whole queue.
        var stale = 0;
        while (stale < s_queue.Count && s_queue[stale].Frame < frame - 1) Spare(s_queue[stale++]);
        s_queue.RemoveRange(0, stale);
        if (instanceCount == 0) return;
        var entry = TakeSpare(instanceCount);
        entry.Frame = frame;
        entry.Params = renderParams;
        entry.Mesh = mesh;
        entry.CopyFrom(instanceData.AsSpan().Slice(startInstance, instanceCount));
        s_queue.Add(entry);
    }

    /// <summary>Instances queued for the next scene drawing.</summary>
    public static int QueuedInstanceCount
    {
        get
        {
            var count = 0;
            foreach (var e in s_queue) count += e.Count;
            return count;
        }
    }

    internal static int DrawQueued(IRenderDevice? device, ReadOnlySpan<Plane> frustum)
    {
        var drawn = 0;
        foreach (var e in s_queue)
        {
            if (e.Mesh.IsDestroyed) continue;
            if (e.Mesh.SubMeshCount > 1 && !s_warnedSubmesh)
            {
                s_warnedSubmesh = true;
                Log.Warning($"Mesh '{e.Mesh.Name}' has {e.Mesh.SubMeshCount} submeshes; instanced mesh draws draw the whole mesh.");
            }
            foreach (var m in e.Matrices)
            {
                if (!Planes.BoxTouchesAll(frustum, e.Mesh.Bounds.Transformed(m))) continue;
                drawn++;
                device?.DrawMesh(e.Mesh, e.Params.Material, m, e.Params.PropertyOverrides);
            }
        }
        foreach (var e in s_queue) Spare(e);
        s_queue.Clear();
        return drawn;
    }

    internal static void Reset()
    {
        s_queue.Clear();
        s_spare.Clear();
        s_warnedSubmesh = false;
    }

    /// <summary>The spare whose storage fits most tightly, else the largest (its storage grows), else a new entry.</summary>
    private static Entry TakeSpare(int count)
    {
        int fits = -1, largest = -1;
        for (var i = 0; i < s_spare.Count; i++)
        {
            var capacity = s_spare[i].Capacity;
            if (capacity >= count && (fits < 0 || capacity < s_spare[fits].Capacity)) fits = i;
            if (largest < 0 || capacity > s_spare[largest].Capacity) largest = i;
        }
        var pick = fits >= 0 ? fits : largest;
        if (pick < 0) return new Entry();
        var entry = s_spare[pick];
        s_spare[pick] = s_spare[^1];
        s_spare.RemoveAt(s_spare.Count - 1);
        return entry;
    }

    // Forgets the draw's mesh and material, so a spare keeps nothing alive but its storage.
    private static void Spare(Entry entry)
    {
        entry.Mesh = null!;
        entry.Params = default;
        entry.Count = 0;
        s_spare.Add(entry);
    }
}
