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
    private static bool s_warnedSubmesh;

    private sealed record Entry(int Frame, InstancedRenderParams Params, Mesh Mesh, int SubmeshIndex, Matrix4x4[] Matrices);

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
        s_queue.RemoveAll(e => e.Frame < frame - 1);
        if (instanceCount == 0) return;
        s_queue.Add(new Entry(frame, renderParams, mesh, submeshIndex, instanceData.AsSpan().Slice(startInstance, instanceCount).ToArray()));
    }

    /// <summary>Instances queued for the next scene drawing.</summary>
    public static int QueuedInstanceCount => s_queue.Sum(e => e.Matrices.Length);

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
        s_queue.Clear();
        return drawn;
    }

    internal static void Reset()
    {
        s_queue.Clear();
        s_warnedSubmesh = false;
    }
}
