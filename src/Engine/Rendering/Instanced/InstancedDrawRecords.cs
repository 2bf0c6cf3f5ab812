using System.Runtime.InteropServices;

namespace Delve.Engine.Rendering;

/// <summary>Id of a mesh registered with an <see cref="InstancedDrawGroup"/>; 0 is none.</summary>
public readonly record struct InstancedMeshId(uint Value);

/// <summary>Id of a material registered with an <see cref="InstancedDrawGroup"/>; 0 is none.</summary>
public readonly record struct InstancedMaterialId(uint Value);

/// <summary>Id of a batch of an <see cref="InstancedDrawGroup"/>; 0 is none.</summary>
public readonly record struct InstanceBatchId(uint Value);

/// <summary>Options of one draw command.</summary>
[Flags]
public enum InstancedDrawCommandFlags
{
    None = 0,

    /// <summary>The instances sample lightmaps.</summary>
    Lightmapped = 4,
}

/// <summary>
/// One draw of a mesh with a material for a run of the visible-instance list: entries
/// [<see cref="VisibleOffset"/>, <see cref="VisibleOffset"/> + <see cref="VisibleCount"/>) name the batch's instances.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct InstancedDrawCommand
{
    public uint VisibleOffset;
    public uint VisibleCount;
    public InstanceBatchId BatchId;
    public InstancedMaterialId MaterialId;
    public InstancedMeshId MeshId;
    public ushort SubmeshIndex;
    /// <summary>Which of the pass's split views draw the command; 0xFFFF for all.</summary>
    public ushort SplitVisibilityMask;
    public InstancedDrawCommandFlags Flags;
    /// <summary>Index of the command's first sorting position, when it has any.</summary>
    public int SortingPosition;
}

/// <summary>Whether a draw casts shadows.</summary>
public enum ShadowCastingMode
{
    Off,
    On,
}

/// <summary>Where motion vectors of a draw come from.</summary>
public enum MotionVectorMode
{
    /// <summary>Only from the camera's own motion.</summary>
    CameraMotionOnly,

    /// <summary>From the object's motion too.</summary>
    PerObjectMotion,

    /// <summary>None.</summary>
    ForceNoMotion,
}

/// <summary>Which views and passes a range of draw commands takes part in.</summary>
public struct InstancedDrawFilter
{
    /// <summary>Rendering layers the draws belong to.</summary>
    public uint RenderingLayerMask;
    /// <summary>Object layer (0 to 31) of the draws; cameras leave out layers they do not show.</summary>
    public byte Layer;
    public MotionVectorMode MotionMode;
    public ShadowCastingMode ShadowCastingMode;
    public bool ReceiveShadows;
    public bool StaticShadowCaster;
    public bool AllDepthSorted;
}

/// <summary>A run of draw commands sharing one <see cref="InstancedDrawFilter"/>.</summary>
public struct InstancedDrawRange
{
    public int DrawCommandsBegin;
    public int DrawCommandsCount;
    public InstancedDrawFilter FilterSettings;
}

/// <summary>What kind of view a culling pass serves.</summary>
public enum InstancedCullingViewKind
{
    /// <summary>A camera's view.</summary>
    Camera,
}

/// <summary>The view a culling callback answers for.</summary>
public sealed class InstancedCullingContext
{
    internal InstancedCullingContext(InstancedCullingViewKind viewKind, System.Numerics.Plane[] frustumPlanes, System.Numerics.Vector3 viewPosition, int cullingMask)
    {
        ViewKind = viewKind;
        FrustumPlanes = frustumPlanes;
        ViewPosition = viewPosition;
        CullingMask = cullingMask;
    }

    public InstancedCullingViewKind ViewKind { get; }

    /// <summary>Six inward-facing planes of the view volume.</summary>
    public IReadOnlyList<System.Numerics.Plane> FrustumPlanes { get; }

    public System.Numerics.Vector3 ViewPosition { get; internal set; }

    /// <summary>Object layers the view shows.</summary>
    public int CullingMask { get; }
}

/// <summary>
/// The answer of a culling callback: draw commands, draw ranges and visible instance indices in arrays allocated
/// with <see cref="ShortLivedAllocator"/>; the engine disposes of them after the pass.
/// </summary>
public sealed class InstancedCullingOutput
{
    public Jobs.NativeArray<InstancedDrawCommand> DrawCommands;
    public int DrawCommandCount;
    public Jobs.NativeArray<InstancedDrawRange> DrawRanges;
    public int DrawRangeCount;
    public Jobs.NativeArray<int> VisibleInstances;
    public int VisibleInstanceCount;
    /// <summary>Optional world positions (3 floats each) for depth sorting; none when not created.</summary>
    public Jobs.NativeArray<float> InstanceSortingPositions;
    public int InstanceSortingPositionFloatCount;
    /// <summary>Optional ids for object picking; none when not created.</summary>
    public Jobs.NativeArray<int> DrawCommandPickingInstanceIds;

    /// <summary>Forgets every array (without disposing of them) and zeroes the counts.</summary>
    public void Clear()
    {
        DrawCommands = default;
        DrawCommandCount = 0;
        DrawRanges = default;
        DrawRangeCount = 0;
        VisibleInstances = default;
        VisibleInstanceCount = 0;
        InstanceSortingPositions = default;
        InstanceSortingPositionFloatCount = 0;
        DrawCommandPickingInstanceIds = default;
    }
}
