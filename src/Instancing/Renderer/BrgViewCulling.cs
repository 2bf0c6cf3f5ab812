using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;
using Delve.Engine.Rendering;
using Delve.Instancing.SceneCulling;

namespace Delve.Instancing.Renderer;

/// <summary>
/// Culls the renderer's instances for one view with the instanced culling jobs: each draw command's run of the
/// visible-instance list is one batch (one mesh, so one local box), its matrices laid out in that order. Built once
/// per GPU build; a pass only copies the view in and reads the visibility out.
/// </summary>
internal sealed class BrgViewCulling : IDisposable
{
    private readonly NativeArrayGroup _owned = new();
    private readonly int[] _orderedInstances;
    private InstancedSceneRendererCullingRequest _request;

    /// <param name="instanceMatrices">Every instance's local-to-world matrix.</param>
    /// <param name="orderedInstances">The visible-instance list: instance indices, command after command.</param>
    /// <param name="commandRuns">Each command's (first entry, entry count) in that list.</param>
    /// <param name="commandLocalBounds">Each command's mesh box in local space.</param>
    public BrgViewCulling(Matrix4x4[] instanceMatrices, int[] orderedInstances, (int Start, int Count)[] commandRuns, AxisAlignedBox[] commandLocalBounds)
    {
        _orderedInstances = orderedInstances;
        var n = orderedInstances.Length;
        var batches = commandRuns.Length;
        var matrices = new Matrix4x4[n];
        for (var j = 0; j < n; j++) matrices[j] = instanceMatrices[orderedInstances[j]];
        _request = new InstancedSceneRendererCullingRequest
        {
            batchStart = _owned.Copy(Array.ConvertAll(commandRuns, r => r.Start)),
            batchInstanceCount = _owned.Copy(Array.ConvertAll(commandRuns, r => r.Count)),
            batchHasLightmap = _owned.Zeroed<byte>(batches),
            batchLocalBounds = _owned.Copy(Array.ConvertAll(commandLocalBounds, b => new BoundsPair(b.Center, b.Extents))),
            instanceBatchIndex = _owned.Zeroed<int>(n),
            sourceMatrices = _owned.Copy(matrices),
            sourceLightmapScaleOffsets = _owned.Zeroed<Vector4>(n),
            sourceLightmapSlices = _owned.Zeroed<float>(n),
            frustumPlanes = _owned.Zeroed<Vector4>(6),
            externalVisibility = _owned.Copy(Enumerable.Repeat((byte)1, n).ToArray()),
            visibility = _owned.Zeroed<byte>(n),
            previousVisibility = _owned.Zeroed<byte>(n),
            visibleMatrices = _owned.Zeroed<Matrix4x4>(n),
            visibleLightmapScaleOffsets = _owned.Zeroed<Vector4>(n),
            visibleLightmapSlices = _owned.Zeroed<float>(n),
            batchVisibleCount = _owned.Zeroed<int>(batches),
            batchVisibilityChanged = _owned.Zeroed<byte>(batches),
            batchVisibleBounds = _owned.Zeroed<BoundsPair>(batches),
            batchCount = batches,
            totalInstances = n,
            innerLoopBatchCount = 256,
            rebuildBatchIndex = true,
            resetVisibilityHistory = true,
        };
    }

    /// <summary>Visible instances of the command after the last <see cref="Cull"/>.</summary>
    public int VisibleCount(int command) => _request.batchVisibleCount[command];

    /// <summary>Culls every instance against the view's six planes.</summary>
    public void Cull(IReadOnlyList<Plane> planes, Vector3 viewPosition)
    {
        var target = _request.frustumPlanes.AsSpan();
        for (var i = 0; i < 6; i++) target[i] = new Vector4(planes[i].Normal, planes[i].D);
        _request.cameraPosition = viewPosition;
        InstancedSceneRendererJobRunner.ScheduleCulling(_request).Complete();
        // The batch index and the history only need setting up once.
        _request.rebuildBatchIndex = false;
        _request.resetVisibilityHistory = false;
    }

    /// <summary>Writes the command's visible instance indices, in list order, from <paramref name="at"/>; returns the count.</summary>
    public int WriteVisible(int command, Span<int> destination, int at)
    {
        var start = _request.batchStart[command];
        var visibility = _request.visibility.AsSpan().Slice(start, _request.batchInstanceCount[command]);
        var written = 0;
        for (var j = 0; j < visibility.Length; j++)
        {
            if (visibility[j] != 0) destination[at + written++] = _orderedInstances[start + j];
        }
        return written;
    }

    public void Dispose() => _owned.Dispose();
}
