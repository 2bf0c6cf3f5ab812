using Delve.Engine.Jobs;
using Delve.Engine.Rendering;

namespace Delve.Instancing.Renderer;

/// <summary>The answer to the draw group's culling callback.</summary>
public sealed partial class SimpleBrgRenderer
{
    private const int OutputAlignment = 8;

    /// <summary>
    /// Hands every prepared command and every instance to every view, shadow views included: the callback does not
    /// look at the view and does no per-view work, it only copies what the build prepared. The three arrays are the
    /// engine's to free after the pass.
    /// </summary>
    internal JobHandle OnPerformCulling(InstancedDrawGroup group, InstancedCullingContext context, InstancedCullingOutput output, IntPtr userContext)
    {
        output.Clear();
        if (preparedDrawCommands.Length == 0 || preparedVisibleInstances.Length == 0 || !isInitialized) return default;

        var commands = ShortLivedAllocator.Allocate<InstancedDrawCommand>(preparedDrawCommands.Length, OutputAlignment);
        var ranges = ShortLivedAllocator.Allocate<InstancedDrawRange>(1, OutputAlignment);
        var visible = ShortLivedAllocator.Allocate<int>(preparedVisibleInstances.Length, OutputAlignment);
        preparedDrawCommands.CopyTo(commands.AsSpan());
        preparedVisibleInstances.CopyTo(visible.AsSpan());
        output.DrawCommands = commands;
        output.DrawCommandCount = preparedDrawCommands.Length;
        output.VisibleInstances = visible;
        output.VisibleInstanceCount = preparedVisibleInstances.Length;
        output.DrawRanges = ranges;
        output.DrawRangeCount = 1;
        ranges[0] = new InstancedDrawRange
        {
            DrawCommandsBegin = 0,
            DrawCommandsCount = preparedDrawCommands.Length,
            FilterSettings = new InstancedDrawFilter
            {
                RenderingLayerMask = 0xFFFFFFFF,
                Layer = (byte)Owner.Layer,
                MotionMode = MotionVectorMode.CameraMotionOnly,
                ShadowCastingMode = castShadows ? ShadowCastingMode.On : ShadowCastingMode.Off,
                ReceiveShadows = receiveShadows,
                StaticShadowCaster = false,
                AllDepthSorted = false,
            },
        };
        return default;
    }
}
