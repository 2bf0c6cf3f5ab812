using System.Numerics;
using Delve.Engine.Frame;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Instancing.SceneCulling;

namespace Delve.Desktop.Samples;

/// <summary>
/// Scenery drawn the way the downloadable logic draws it with the instanced culling jobs: the instances live in
/// plain native arrays, one batch per mesh and material; every frame the update schedules a culling pass against
/// the main camera and the late update completes it and draws each batch's visible instances.
/// </summary>
public sealed class JobCulledScenery : Component
{
    // Instances per work unit of the culling job.
    private const int InnerLoopBatchCount = 64;

    private readonly Plane[] _planes = new Plane[6];
    private InstancedSceneRendererCullingRequest _request;
    private NativeArrayGroup? _arrays;
    private Batch[] _batches = [];
    private JobHandle _pass;
    private bool _passScheduled;

    /// <summary>One batch: a mesh drawn with a material at each of its matrices (local-to-world).</summary>
    public sealed record Batch(Mesh Mesh, Material Material, Matrix4x4[] Matrices);

    /// <summary>Instances beyond this distance from the camera are not drawn (large ones excepted); 0 draws at any distance.</summary>
    public float MaxRenderDistance { get; set; } = 60f;

    /// <summary>Every instance of every batch.</summary>
    public int InstanceCount => _request.totalInstances;

    /// <summary>Instances the last completed pass found visible and drew.</summary>
    public int VisibleCount { get; private set; }

    /// <summary>Replaces the scenery; the arrays are made here and kept until the next call or the component's end.</summary>
    /// <exception cref="ArgumentNullException">No batch list, or a batch without mesh, material or matrices.</exception>
    public void SetBatches(IReadOnlyList<Batch> batches)
    {
        ArgumentNullException.ThrowIfNull(batches);
        foreach (var b in batches)
        {
            ArgumentNullException.ThrowIfNull(b);
            ArgumentNullException.ThrowIfNull(b.Mesh);
            ArgumentNullException.ThrowIfNull(b.Material);
            ArgumentNullException.ThrowIfNull(b.Matrices);
        }
        CompletePass();
        _arrays?.Dispose();
        _arrays = new NativeArrayGroup();
        _batches = [.. batches];

        var total = 0;
        foreach (var b in _batches) total += b.Matrices.Length;
        _request = InstancedSceneRendererCullingRequest.Allocate(_batches.Length, total, _arrays) with
        {
            distanceCullingExemptRadius = 2.5f,
            minScreenRelativeSize = 0.002f,
            frustumPadding = 0.25f,
            innerLoopBatchCount = InnerLoopBatchCount,
            rebuildBatchIndex = true,
            resetVisibilityHistory = true,
        };
        var at = 0;
        for (var i = 0; i < _batches.Length; i++)
        {
            var b = _batches[i];
            _request.batchStart[i] = at;
            _request.batchInstanceCount[i] = b.Matrices.Length;
            _request.batchLocalBounds[i] = b.Mesh.Bounds;
            b.Matrices.CopyTo(_request.sourceMatrices.AsSpan()[at..]);
            at += b.Matrices.Length;
        }
        // batchHasLightmap stays 0: the scenery is not lightmapped, so compaction leaves the lightmap arrays alone.
        _request.externalVisibility.AsSpan().Fill(1);
        VisibleCount = 0;
    }

    // Scheduled in the update, so the workers cull while the rest of the frame's updates run.
    protected override void OnUpdate()
    {
        if (_arrays is null || _passScheduled || Camera.Main is not { } camera) return;
        var backend = World.Backend;
        var aspect = backend.Height > 0 ? backend.Width / (float)backend.Height : 1f;
        Planes.ExtractFrustum(camera.ViewMatrix * camera.ProjectionMatrix(aspect), _planes);
        var target = _request.frustumPlanes.AsSpan();
        for (var i = 0; i < 6; i++) target[i] = new Vector4(_planes[i].Normal, _planes[i].D);
        _request.cameraPosition = camera.Transform.Position;
        _request.maxRenderDistance = MaxRenderDistance;
        _pass = InstancedSceneRendererJobRunner.ScheduleCulling(_request);
        _passScheduled = true;
        // The batch index and the history need setting up only by the first pass.
        _request.rebuildBatchIndex = false;
        _request.resetVisibilityHistory = false;
    }

    protected override void OnLateUpdate()
    {
        if (!_passScheduled) return;
        CompletePass();
        var visible = 0;
        for (var b = 0; b < _batches.Length; b++)
        {
            var count = _request.batchVisibleCount[b];
            if (count == 0) continue;
            visible += count;
            var batch = _batches[b];
            var renderParams = new InstancedRenderParams(batch.Material) { Layer = Owner.Layer };
            InstancedSceneRendererDrawUtility.RenderMeshInstanced(renderParams, batch.Mesh, 0, _request.visibleMatrices, count, _request.batchStart[b]);
        }
        VisibleCount = visible;
    }

    // The arrays may be neither touched nor freed while a pass runs on them.
    protected override void OnDisable() => CompletePass();

    protected override void OnDestroy()
    {
        CompletePass();
        _arrays?.Dispose();
        _arrays = null;
        _batches = [];
    }

    private void CompletePass()
    {
        if (!_passScheduled) return;
        _passScheduled = false;
        _pass.Complete();
    }
}
