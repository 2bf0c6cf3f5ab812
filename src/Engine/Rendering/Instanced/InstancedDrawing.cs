/*
 * Runs one camera's instanced drawing from start to finish and records what was drawn. DrawAll
 * calls each live group's culling callback, hands the answer to DrawOutput, which checks it and
 * resolves its ids, and ReadInstance decodes each instance from the batch's buffer window. Queued
 * instanced mesh draws follow, then the counts go to InstancedDrawStatistics. The output, context,
 * plane array, group list and property overrides are static and reused, so the code relies on one
 * DrawAll running at a time, without nesting.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Mathematics;

namespace Delve.Engine.Rendering;

/// <summary>
/// Draws the instanced draw groups and the queued instanced mesh draws for the camera being drawn: every group whose
/// global bounds the view can see is asked for draw commands, each visible instance's properties are read from its
/// batch's buffer as the metadata describe, and the arrays of the answer are freed after the group's pass.
/// </summary>
internal static class InstancedDrawing
{
    private static readonly int s_objectToWorld = ShaderProperty.ToId(BuiltinShaderProperties.ObjectToWorld);
    private static readonly int s_worldToObject = ShaderProperty.ToId(BuiltinShaderProperties.WorldToObject);
    private static readonly InstancedCullingOutput s_output = new();
    /// <summary>
    /// Refilled by ReadInstance for each instance and then passed to DrawMesh, so its contents hold
    /// only until the next instance is read.
    /// </summary>
    private static readonly MaterialPropertyOverrides s_instanceProperties = new();
    private static readonly Plane[] s_planes = new Plane[6];
    /// <summary>
    /// Holds the same array as s_planes, so copying new planes there updates what callbacks see.
    /// The mask -1 has every bit set, so it leaves out no layer.
    /// </summary>
    private static readonly InstancedCullingContext s_context = new(InstancedCullingViewKind.Camera, s_planes, default, -1);
    private static readonly List<InstancedDrawGroup> s_groups = [];

    /// <summary>
    /// With a null device, culling, validation and counting still run and only the DrawMesh calls
    /// are skipped.
    /// </summary>
    public static void DrawAll(IRenderDevice? device, ReadOnlySpan<Plane> frustum, Camera camera)
    {
        int passes = 0, commands = 0, instances = 0;
        var groups = InstancedDrawGroup.Live;
        if (groups.Count > 0)
        {
            frustum[..6].CopyTo(s_planes);
            s_context.ViewPosition = camera.Transform.Position;
            // A callback may dispose of its own or another group: walk a copy.
            s_groups.Clear();
            s_groups.AddRange(groups);
            var context = s_context;
            foreach (var group in s_groups)
            {
                // The disposal check matters because the list is a copy: an earlier callback may
                // have disposed of a group still in it.
                if (group.IsDisposed || !Planes.BoxTouchesAll(frustum, group.GlobalBounds)) continue;
                // Counted before the callback runs, so a pass that throws is included.
                passes++;
                s_output.Clear();
                try
                {
                    // Complete waits for the returned job, since the output arrays are read right
                    // after.
                    group.CullingCallback(group, context, s_output, group.UserContext).Complete();
                    DrawOutput(group, s_output, device, ref commands, ref instances);
                }
                catch (Exception e)
                {
                    // A failing group is logged and the loop goes on to the next one; whatever it
                    // drew before the exception stays drawn and counted.
                    Log.Exception(e);
                }
                finally
                {
                    // Drop the references first, then end the arrays behind them. This happens on
                    // failure too, so the next group starts with an empty output.
                    s_output.Clear();
                    ShortLivedAllocator.FreeAll();
                }
            }
            // Keeps the static list from holding groups alive between calls.
            s_groups.Clear();
        }
        // Runs even without groups, as it also empties the queue.
        var meshInstances = InstancedMeshDraw.DrawQueued(device, frustum);
        InstancedDrawStatistics.Publish(Clock.FrameCount, passes, commands, instances, meshInstances);
    }

    private static void DrawOutput(InstancedDrawGroup group, InstancedCullingOutput output, IRenderDevice? device, ref int commands, ref int instances)
    {
        // With no ranges nothing can be drawn, so the other arrays are not even checked.
        if (output.DrawRangeCount == 0) return;
        var ranges = Prefix(output.DrawRanges, output.DrawRangeCount, "draw ranges");
        var cmds = Prefix(output.DrawCommands, output.DrawCommandCount, "draw commands");
        var visible = Prefix(output.VisibleInstances, output.VisibleInstanceCount, "visible instances");
        foreach (var range in ranges)
        {
            // With 5 commands, begin 3 and count 2 passes, while begin 3 and count 3 throws.
            if (range.DrawCommandsBegin < 0 || range.DrawCommandsCount < 0 || range.DrawCommandsBegin + range.DrawCommandsCount > cmds.Length)
            {
                throw new InvalidOperationException($"A draw range [{range.DrawCommandsBegin}, +{range.DrawCommandsCount}) lies outside the {cmds.Length} draw commands.");
            }
            foreach (var cmd in cmds.Slice(range.DrawCommandsBegin, range.DrawCommandsCount))
            {
                var mesh = group.FindMesh(cmd.MeshId) ?? throw new InvalidOperationException($"Draw command names unregistered mesh {cmd.MeshId.Value}.");
                var material = group.FindMaterial(cmd.MaterialId) ?? throw new InvalidOperationException($"Draw command names unregistered material {cmd.MaterialId.Value}.");
                var batch = group.FindBatch(cmd.BatchId) ?? throw new InvalidOperationException($"Draw command names missing batch {cmd.BatchId.Value}.");
                // Both fields are uint; widening to long keeps a large offset plus count from
                // wrapping round to a small sum that would pass.
                if ((long)cmd.VisibleOffset + cmd.VisibleCount > visible.Length)
                {
                    throw new InvalidOperationException($"Draw command's instances [{cmd.VisibleOffset}, +{cmd.VisibleCount}) lie outside the {visible.Length} visible instances.");
                }
                var buffer = GpuBuffer.Find(batch.Buffer) ?? throw new InvalidOperationException("A batch's buffer was disposed while the batch exists.");
                // Metadata offsets count from the start of this window, not of the buffer.
                var window = buffer.Contents.Slice((int)batch.WindowOffset, (int)batch.WindowSize);
                commands++;
                foreach (var k in visible.Slice((int)cmd.VisibleOffset, (int)cmd.VisibleCount))
                {
                    var localToWorld = ReadInstance(batch.Metadata, window, k);
                    instances++;
                    device?.DrawMesh(mesh, material, localToWorld, s_instanceProperties);
                }
            }
        }
    }

    /// <summary>Reads instance k's properties into the shared overrides and returns its object-to-world matrix.</summary>
    private static Matrix4x4 ReadInstance(InstancePropertyMetadata[] metadata, ReadOnlySpan<byte> window, int k)
    {
        s_instanceProperties.Clear();
        var localToWorld = Matrix4x4.Identity;
        foreach (var m in metadata)
        {
            // A property that is not per instance has one value, at element 0, shared by all
            // instances.
            var element = m.IsPerInstance ? k : 0;
            // Not needed here: DrawMesh is given only the object-to-world matrix.
            if (m.NameId == s_worldToObject) continue;
            if (m.NameId == s_objectToWorld)
            {
                // A matrix is 12 packed floats, 48 bytes. With ByteOffset 64 and k = 2 it starts
                // at 64 + 96 = 160 and ends before 208.
                var f = Read<float>(window, m.ByteOffset + 48L * element, 12);
                // Each stored triple becomes the first three entries of a row, and the last triple
                // is the translation; the fourth column is filled in as 0, 0, 0, 1.
                localToWorld = new Matrix4x4(f[0], f[1], f[2], 0, f[3], f[4], f[5], 0, f[6], f[7], f[8], 0, f[9], f[10], f[11], 1);
                continue;
            }
            // Every other property takes 16 bytes per element and is read as a Vector4.
            var v = Read<Vector4>(window, m.ByteOffset + 16L * element, 1)[0];
            s_instanceProperties.SetVector(m.NameId, v);
        }
        return localToWorld;
    }

    private static ReadOnlySpan<T> Read<T>(ReadOnlySpan<byte> window, long at, int count) where T : unmanaged
    {
        var size = (long)Marshal.SizeOf<T>() * count;
        // Instance indices come from the callback, so this is where a bad one is caught: 48 bytes
        // at 160 do not fit a 192-byte window.
        if (at < 0 || at + size > window.Length) throw new InvalidOperationException($"Instance data at byte {at} lies outside the batch's {window.Length}-byte window.");
        return MemoryMarshal.Cast<byte, T>(window.Slice((int)at, (int)size));
    }

    private static ReadOnlySpan<T> Prefix<T>(Jobs.NativeArray<T> array, int count, string what) where T : unmanaged
    {
        // Tested before IsCreated, so an array the callback left unset is fine as long as its
        // count is 0.
        if (count == 0) return [];
        if (!array.IsCreated || count < 0 || count > array.Length) throw new InvalidOperationException($"The culling output claims {count} {what} but holds fewer.");
        return array.AsSpan()[..count];
    }

    /// <summary>
    /// Returns instanced drawing to its empty state: groups disposed of, queued draws dropped,
    /// short-lived arrays ended and statistics zeroed.
    /// </summary>
    internal static void Reset()
    {
        InstancedDrawGroup.DisposeAll();
        InstancedMeshDraw.Reset();
        ShortLivedAllocator.FreeAll();
        InstancedDrawStatistics.Publish(0, 0, 0, 0, 0);
    }
}

/// <summary>What instanced drawing did in the last frame drawn; the same with and without a window.</summary>
public static class InstancedDrawStatistics
{
    public static int Frame { get; private set; }

    /// <summary>Culling callbacks called (one per visible group per view).</summary>
    public static int CullingPasses { get; private set; }

    /// <summary>Draw commands of the groups drawn.</summary>
    public static int DrawCommands { get; private set; }

    /// <summary>Instances drawn by the groups' commands.</summary>
    public static int InstancesDrawn { get; private set; }

    /// <summary>Instances drawn by queued instanced mesh draws.</summary>
    public static int MeshInstancesDrawn { get; private set; }

    /// <summary>
    /// Replaces all the values together; nothing is added to those of an earlier call.
    /// </summary>
    internal static void Publish(int frame, int passes, int commands, int instances, int meshInstances)
    {
        Frame = frame;
        CullingPasses = passes;
        DrawCommands = commands;
        InstancesDrawn = instances;
        MeshInstancesDrawn = meshInstances;
    }
}
