using Delve.Engine.Jobs;
using Delve.Engine.Rendering;

namespace Delve.Instancing.Renderer;

/// <summary>The answer to the draw group's culling callback.</summary>
public sealed partial class SimpleBrgRenderer
{
    private const int OutputAlignment = 8;

    /// <summary>
    /// Answers a view with the prepared commands cut down to the instances its frustum holds, culled by the instanced
    /// culling jobs; commands left without instances are dropped. Without a view (no context) every instance is
    /// handed over. The arrays are the engine's to free after the pass.
    /// </summary>
    internal JobHandle OnPerformCulling(InstancedDrawGroup group, InstancedCullingContext context, InstancedCullingOutput output, IntPtr userContext)
    {
        output.Clear();
        if (preparedDrawCommands.Length == 0 || preparedVisibleInstances.Length == 0 || !isInitialized) return default;

        var commandCount = preparedDrawCommands.Length;
        var visibleCount = preparedVisibleInstances.Length;
        if (context is not null && viewCulling is not null)
        {
            viewCulling.Cull(context.FrustumPlanes, context.ViewPosition);
            commandCount = 0;
            visibleCount = 0;
            for (var g = 0; g < preparedDrawCommands.Length; g++)
            {
                var n = viewCulling.VisibleCount(g);
                if (n == 0) continue;
                commandCount++;
                visibleCount += n;
            }
            if (visibleCount == 0) return default;
        }

        var commands = ShortLivedAllocator.Allocate<InstancedDrawCommand>(commandCount, OutputAlignment);
        var ranges = ShortLivedAllocator.Allocate<InstancedDrawRange>(1, OutputAlignment);
        var visible = ShortLivedAllocator.Allocate<int>(visibleCount, OutputAlignment);
        if (context is not null && viewCulling is not null) WriteCulled(viewCulling, commands.AsSpan(), visible.AsSpan());
        else
        {
            preparedDrawCommands.CopyTo(commands.AsSpan());
            preparedVisibleInstances.CopyTo(visible.AsSpan());
        }
        output.DrawCommands = commands;
        output.DrawCommandCount = commandCount;
        output.VisibleInstances = visible;
        output.VisibleInstanceCount = visibleCount;
        output.DrawRanges = ranges;
        output.DrawRangeCount = 1;
        ranges[0] = new InstancedDrawRange
        {
            DrawCommandsBegin = 0,
            DrawCommandsCount = commandCount,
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

    private void WriteCulled(BrgViewCulling culling, Span<InstancedDrawCommand> commands, Span<int> visible)
    {
        var c = 0;
        var at = 0;
        for (var g = 0; g < preparedDrawCommands.Length; g++)
        {
            var n = culling.WriteVisible(g, visible, at);
            if (n == 0) continue;
            var command = preparedDrawCommands[g];
            command.VisibleOffset = (uint)at;
            command.VisibleCount = (uint)n;
            commands[c++] = command;
            at += n;
        }
    }
}
