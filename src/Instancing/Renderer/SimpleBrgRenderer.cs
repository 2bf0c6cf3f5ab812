using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Platform;
using Delve.Engine.Rendering;

namespace Delve.Instancing.Renderer;

/// <summary>
/// Draws many instances of a few meshes and materials through the instanced draw interface: one buffer of
/// per-instance properties, one batch over it, one draw command per mesh-and-material pair. Instances come from
/// <see cref="SetInstances(Matrix4x4[], ColorRgba[], int[], int[], Vector4[], Vector4[])"/>; until any are given,
/// a sample grid generated from the settings is drawn.
/// </summary>
[OnePerObject]
public sealed partial class SimpleBrgRenderer : Component
{
    /// <summary>The shader every material must use.</summary>
    public const string UberLitShaderName = "Orrikan/Environment/UberLit";

    private const string LogTag = "[SimpleBrgRenderer] ";

    // Settings (saved with the scene).
    /// <summary>Mesh slots; every mesh must have exactly one submesh.</summary>
    public Mesh?[] meshes = [];
    /// <summary>Material slots; every material must use <see cref="UberLitShaderName"/>.</summary>
    public Material?[] materials = [];
    /// <summary>Sample-grid rows, at least 1.</summary>
    public int rows = 6;
    /// <summary>Sample-grid columns, at least 1.</summary>
    public int columns = 8;
    /// <summary>World units between neighbouring grid instances, at least 0.01.</summary>
    public float spacing = 1.8f;
    /// <summary>Scale of every grid instance, each component at least 0.001.</summary>
    public Vector3 instanceScale = new(0.7f, 0.7f, 0.7f);
    /// <summary>Base colour at the grid's first corner.</summary>
    public ColorRgba startColor = new(0.15f, 0.45f, 1f, 1f);
    /// <summary>Base colour at the opposite corner.</summary>
    public ColorRgba endColor = new(1f, 0.25f, 0.12f, 1f);
    /// <summary>Draw lightmapped from a texture array.</summary>
    public bool useLightmap = true;
    /// <summary>The lightmap slices; none makes a procedural array of 2 slices.</summary>
    public TextureArray? lightmapArray;
    /// <summary>The run-time mesh copies take their first UV set as their lightmap UV set.</summary>
    public bool copyUv0ToLightmapUv = true;
    /// <summary>Bind a neutral 1×1 packed normal, roughness and occlusion map as "_BumpPackedMap".</summary>
    public bool useProceduralPackedMap = true;
    public bool castShadows = true;
    public bool receiveShadows = true;

    // Instance data (not saved): one element per instance in each array.
    private Matrix4x4[] instanceMatrices = [];
    private ColorRgba[] instanceColors = [];
    private int[] instanceMeshSlots = [];
    private int[] instanceMaterialSlots = [];
    private Vector4[] instanceLightmapScaleOffsets = [];
    private Vector4[] instanceLightmapIndices = [];
    private bool hasInstanceData;
    private bool usesGeneratedGrid;
    private Matrix4x4 lastGridRootMatrix;
    private string backendStatus = "Not initialized.";

    private SimpleBrgRenderer()
    {
    }

    /// <summary>The first mesh slot, or none.</summary>
    public Mesh? Mesh => meshes is { Length: > 0 } ? meshes[0] : null;

    /// <summary>The first material slot, or none.</summary>
    public Material? Material => materials is { Length: > 0 } ? materials[0] : null;

    public IReadOnlyList<Mesh?> Meshes => meshes ?? [];

    public IReadOnlyList<Material?> Materials => materials ?? [];

    /// <summary>Number of instances held.</summary>
    public int InstanceCount => instanceMatrices.Length;

    /// <summary>What the renderer is doing, for developers.</summary>
    public string BackendStatus => backendStatus;

    /// <summary>Whether the GPU side is built and drawing.</summary>
    public bool IsInitialized => isInitialized;

    /// <summary>Whether the instances are the sample grid.</summary>
    public bool UsesGeneratedGrid => usesGeneratedGrid;

    /// <summary>Replaces the instances with base colours; slots and lightmap data take their defaults.</summary>
    public void SetInstances(Matrix4x4[] matrices, ColorRgba[]? colors) => SetInstances(matrices, colors, null, null, null, null);

    /// <summary>
    /// Replaces every instance. <paramref name="matrices"/> (world-space local-to-world) is required; every other
    /// array may be absent or empty and then takes its default: white, slot 0, scale-offset (1, 1, 0, 0), index 0.
    /// The arrays are copied.
    /// </summary>
    /// <exception cref="ArgumentNullException">No matrices.</exception>
    /// <exception cref="ArgumentException">An array of another length, a matrix that is mirrored, singular or not finite, or bad lightmap data.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A negative slot.</exception>
    public void SetInstances(Matrix4x4[] matrices, ColorRgba[]? colors, int[]? meshSlots, int[]? materialSlots,
        Vector4[]? lightmapScaleOffsets, Vector4[]? lightmapIndices)
    {
        BrgInstanceInput.Validate(matrices, colors, meshSlots, materialSlots, lightmapScaleOffsets, lightmapIndices);
        var n = matrices.Length;
        var keptMatrices = (Matrix4x4[])matrices.Clone();
        var keptColors = BrgInstanceInput.CopyOrFill(colors, n, ColorRgba.White);
        var keptMeshSlots = BrgInstanceInput.CopyOrFill(meshSlots, n, 0);
        var keptMaterialSlots = BrgInstanceInput.CopyOrFill(materialSlots, n, 0);
        var keptScaleOffsets = BrgInstanceInput.CopyOrFill(lightmapScaleOffsets, n, new Vector4(1f, 1f, 0f, 0f));
        var keptIndices = BrgInstanceInput.CopyIndices(lightmapIndices, n);

        ReleaseBackend();
        instanceMatrices = keptMatrices;
        instanceColors = keptColors;
        instanceMeshSlots = keptMeshSlots;
        instanceMaterialSlots = keptMaterialSlots;
        instanceLightmapScaleOffsets = keptScaleOffsets;
        instanceLightmapIndices = keptIndices;
        hasInstanceData = true;
        usesGeneratedGrid = false;

        if (n == 0) backendStatus = "No instances.";
        else if (AppEnvironment.IsPlaying && IsActiveAndEnabled) TryInitializeBackend();
        else backendStatus = "Instances cached; renderer is inactive.";
    }

    /// <summary>Makes the sample grid from the settings the instance data.</summary>
    /// <exception cref="OverflowException"><see cref="rows"/> × <see cref="columns"/> does not fit in 32 bits.</exception>
    public void RebuildGrid()
    {
        var root = Transform.LocalToWorld;
        var meshCount = meshes is { Length: > 0 } ? meshes.Length : 1;
        var materialCount = materials is { Length: > 0 } ? materials.Length : 1;
        var grid = BrgSampleGrid.Build(rows, columns, spacing, instanceScale, startColor.ToVector4(), endColor.ToVector4(), root,
            meshCount, materialCount, LightmapSliceCount);
        lastGridRootMatrix = root;
        SetInstances(grid.Matrices, Array.ConvertAll(grid.Colors, ColorRgba.FromVector4), grid.MeshSlots, grid.MaterialSlots,
            grid.LightmapScaleOffsets, grid.LightmapIndices);
        usesGeneratedGrid = true;
    }

    /// <summary>Releases the GPU side and drops every instance.</summary>
    public void Release()
    {
        ReleaseBackend();
        instanceMatrices = [];
        instanceColors = [];
        instanceMeshSlots = [];
        instanceMaterialSlots = [];
        instanceLightmapScaleOffsets = [];
        instanceLightmapIndices = [];
        hasInstanceData = false;
        usesGeneratedGrid = false;
        backendStatus = "Released.";
    }

    /// <summary>Slices the lightmap indices may name: the given array's depth, or the procedural array's 2.</summary>
    private int LightmapSliceCount => lightmapArray is not null ? Math.Max(1, lightmapArray.Depth) : BrgProceduralTextures.ProceduralLightmapSliceCount;

    protected override void OnEnable()
    {
        if (!AppEnvironment.IsPlaying || isInitialized) return;
        if (!hasInstanceData || usesGeneratedGrid) RebuildGrid();
        else TryInitializeBackend();
    }

    protected override void OnLateUpdate()
    {
        // The grid follows its object; explicit instances are in world space and stay put.
        if (usesGeneratedGrid && !ApproximatelyEqual(Transform.LocalToWorld, lastGridRootMatrix)) RebuildGrid();
    }

    protected override void OnDisable()
    {
        ReleaseBackend();
        backendStatus = "Disabled.";
    }

    protected override void OnDestroy() => Release();

    protected override void OnSettingsChanged()
    {
        rows = Math.Max(1, rows);
        columns = Math.Max(1, columns);
        spacing = MathF.Max(0.01f, spacing);
        instanceScale = Vector3.Max(instanceScale, new Vector3(0.001f));
        if (!AppEnvironment.IsPlaying || !IsActiveAndEnabled) return;
        if (!hasInstanceData || usesGeneratedGrid)
        {
            RebuildGrid();
            return;
        }
        ReleaseBackend();
        TryInitializeBackend();
    }

    private void TryInitializeBackend()
    {
        if (isInitialized) return;
        if (instanceMatrices.Length == 0)
        {
            backendStatus = "No instances.";
            return;
        }
        var error = GetConfigurationError();
        if (error is not null)
        {
            backendStatus = error;
            Delve.Engine.Diagnostics.Log.Error(LogTag + error, this);
            return;
        }
        ReleaseBackend();
        InitializeBackend();
    }

    // Matrices count as equal when every column differs by a squared length below 1e-10, so float noise in the
    // transform does not rebuild the grid every frame.
    private static bool ApproximatelyEqual(in Matrix4x4 a, in Matrix4x4 b) =>
        Vector4.DistanceSquared(new(a.M11, a.M12, a.M13, a.M14), new(b.M11, b.M12, b.M13, b.M14)) < 1e-10f
        && Vector4.DistanceSquared(new(a.M21, a.M22, a.M23, a.M24), new(b.M21, b.M22, b.M23, b.M24)) < 1e-10f
        && Vector4.DistanceSquared(new(a.M31, a.M32, a.M33, a.M34), new(b.M31, b.M32, b.M33, b.M34)) < 1e-10f
        && Vector4.DistanceSquared(new(a.M41, a.M42, a.M43, a.M44), new(b.M41, b.M42, b.M43, b.M44)) < 1e-10f;
}
