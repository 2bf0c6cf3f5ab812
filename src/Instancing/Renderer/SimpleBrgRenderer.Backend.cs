/*
 * Turns the current instance arrays into what the draw group needs to draw them, and takes it all
 * down again. InitializeBackend runs its steps in dependency order: textures before the materials
 * that bind them, registration before the commands that name its ids, and the batch before the
 * commands that carry its id. An exception in a step leads to ReleaseBackend, which undoes
 * whatever was reached. The steps index the slot arrays without checks, so GetConfigurationError
 * must have returned null first. OnPerformCulling then copies the prepared arrays out for each
 * culling call.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Delve.Engine.Diagnostics;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Platform;
using Delve.Engine.Rendering;

namespace Delve.Instancing.Renderer;

/// <summary>
/// The GPU side: run-time mesh and material copies registered with the draw group, the instance buffer, the batch
/// and the prepared draw commands. It is either absent or complete; every change rebuilds all of it.
/// </summary>
public sealed partial class SimpleBrgRenderer
{
    public const int DefaultDataByteSize = BrgInstanceBufferLayout.DefaultDataByteSize;
    public const int PackedMatrixFloatCount = BrgInstanceBufferLayout.PackedMatrixFloatCount;
    public const int PackedMatrixByteSize = BrgInstanceBufferLayout.PackedMatrixByteSize;
    public const int VectorFloatCount = BrgInstanceBufferLayout.VectorFloatCount;
    public const int VectorByteSize = BrgInstanceBufferLayout.VectorByteSize;
    public const uint PerInstanceMetadataFlag = InstancePropertyMetadata.PerInstanceFlag;
    public const int ProceduralLightmapSize = BrgProceduralTextures.ProceduralLightmapSize;
    public const int ProceduralLightmapSliceCount = BrgProceduralTextures.ProceduralLightmapSliceCount;
    public const string LightmapKeyword = "LIGHTMAP_ON";
    public const string DirectionalLightmapKeyword = "DIRLIGHTMAP_COMBINED";
    public const string DynamicLightmapKeyword = "DYNAMICLIGHTMAP_ON";

    private const string RuntimeSuffix = " (BRG Runtime)";

    private static readonly int s_lightmapTextureId = ShaderProperty.ToId(BuiltinShaderProperties.LightmapTexture);
    private static readonly int s_bumpPackedMapId = ShaderProperty.ToId("_BumpPackedMap");
    private static readonly int s_useInstancedLightmapArrayId = ShaderProperty.ToId("_UseInstancedLightmapArray");
    private static readonly int s_objectToWorldId = ShaderProperty.ToId(BuiltinShaderProperties.ObjectToWorld);
    private static readonly int s_worldToObjectId = ShaderProperty.ToId(BuiltinShaderProperties.WorldToObject);
    private static readonly int s_baseColorId = ShaderProperty.ToId("_BaseColor");
    private static readonly int s_lightmapScaleOffsetId = ShaderProperty.ToId(BuiltinShaderProperties.LightmapScaleOffset);
    private static readonly int s_lightmapIndexId = ShaderProperty.ToId(BuiltinShaderProperties.LightmapIndex);

    private InstancedDrawGroup? drawGroup;
    private GpuBuffer? instanceDataBuffer;
    /// <summary>
    /// Holds only copies made here, so release can destroy every entry without touching the
    /// assigned meshes; the material list follows the same rule.
    /// </summary>
    private readonly List<Mesh> runtimeMeshes = [];
    private readonly List<Material> runtimeMaterials = [];
    /// <summary>
    /// Entry k is the id of runtimeMeshes[k], because registration walks that list in order. The
    /// material ids pair up with runtimeMaterials the same way.
    /// </summary>
    private readonly List<InstancedMeshId> registeredMeshIds = [];
    private readonly List<InstancedMaterialId> registeredMaterialIds = [];
    /// <summary>
    /// Maps a mesh slot to its index in runtimeMeshes and registeredMeshIds; slots holding the same
    /// object share one index.
    /// </summary>
    private int[] meshSlotToRegisteredIndex = [];
    private int[] materialSlotToRegisteredIndex = [];
    /// <summary>
    /// Each command's offset and count select a run of preparedVisibleInstances, so both arrays
    /// must come from the same plan.
    /// </summary>
    private InstancedDrawCommand[] preparedDrawCommands = [];
    private int[] preparedVisibleInstances = [];
    /// <summary>
    /// Set only when lightmapping is on and no lightmapArray is assigned. An assigned array is not
    /// stored here, which keeps release from destroying it.
    /// </summary>
    private TextureArray? runtimeLightmapArray;
    private Texture? runtimePackedMap;
    private InstanceBatchId batchId;
    private AxisAlignedBox globalBounds;
    /// <summary>
    /// Rises after each id is stored, so releasing a half-finished build unregisters just the
    /// meshes that got through.
    /// </summary>
    private int registeredMeshCount;
    private int registeredMaterialCount;
    private bool hasBatch;
    /// <summary>
    /// Set as the last build step and cleared first in release; while it is false the culling
    /// callback returns no draws.
    /// </summary>
    private bool isInitialized;

    /// <summary>The box given to the draw group.</summary>
    public AxisAlignedBox GlobalBounds => globalBounds;

    /// <summary>The prepared draw commands (a copy), one per mesh-and-material pair.</summary>
    internal InstancedDrawCommand[] PreparedDrawCommands => (InstancedDrawCommand[])preparedDrawCommands.Clone();

    /// <summary>
    /// Cloned so that a caller cannot alter the indices the culling callback hands out.
    /// </summary>
    internal int[] PreparedVisibleInstances => (int[])preparedVisibleInstances.Clone();

    internal IReadOnlyList<Mesh> RuntimeMeshes => runtimeMeshes;

    internal IReadOnlyList<Material> RuntimeMaterials => runtimeMaterials;

    internal GpuBuffer? InstanceDataBuffer => instanceDataBuffer;

    internal TextureArray? RuntimeLightmapArray => runtimeLightmapArray;

    internal Texture? RuntimePackedMap => runtimePackedMap;

    internal InstancedDrawGroup? DrawGroup => drawGroup;

    /// <summary>Builds the whole GPU side, or leaves nothing behind.</summary>
    private void InitializeBackend()
    {
        // The kind picks the buffer target, the element size and the AddBatch overload, so one
        // value is read here and passed to both steps.
        var kind = InstancedDrawGroup.BufferKind;
        if (kind == InstanceBufferKind.Unsupported)
        {
            backendStatus = "The active graphics API does not support " + InstancedDrawGroup.InterfaceName + " buffers.";
            Log.Error(LogTag + "The active graphics API does not support " + InstancedDrawGroup.InterfaceName + ".", this);
            return;
        }
        try
        {
            drawGroup = new InstancedDrawGroup(OnPerformCulling);
            CreateRuntimeTextures();
            CreateRuntimeMeshes();
            CreateRuntimeMaterials();
            ComputeGlobalBounds();
            var layout = new BrgInstanceBufferLayout(instanceMatrices.Length);
            CreateInstanceBuffer(kind, layout);
            AddBatch(kind, layout);
            PrepareDrawCommands();
            isInitialized = true;
            backendStatus = $"BRG active: {instanceMatrices.Length} instances, {preparedDrawCommands.Length} commands, {kind}.";
        }
        catch (Exception e)
        {
            backendStatus = "BRG initialization failed. See Console.";
            Log.Exception(e, this);
            // Release leaves backendStatus alone, so the failure text set above stays visible.
            ReleaseBackend();
        }
    }

    /// <summary>Tears the GPU side down; the instance data stay. Safe at any time.</summary>
    private void ReleaseBackend()
    {
        isInitialized = false;
        if (drawGroup is not null)
        {
            // The batch goes before the meshes, materials and buffer it draws from, and all of
            // this needs the group, so the group is disposed last.
            if (hasBatch) drawGroup.RemoveBatch(batchId);
            for (var i = 0; i < registeredMeshCount; i++) drawGroup.UnregisterMesh(registeredMeshIds[i]);
            for (var i = 0; i < registeredMaterialCount; i++) drawGroup.UnregisterMaterial(registeredMaterialIds[i]);
            drawGroup.Dispose();
            drawGroup = null;
        }
        // Resetting ids, counts and lists leaves a second call nothing to undo. That matters
        // because TryInitializeBackend releases again just before it builds.
        batchId = default;
        registeredMeshCount = 0;
        registeredMaterialCount = 0;
        hasBatch = false;
        registeredMeshIds.Clear();
        registeredMaterialIds.Clear();
        meshSlotToRegisteredIndex = [];
        materialSlotToRegisteredIndex = [];
        preparedDrawCommands = [];
        preparedVisibleInstances = [];

        instanceDataBuffer?.Dispose();
        instanceDataBuffer = null;

        // Materials are destroyed before the textures bound to them.
        foreach (var m in runtimeMaterials) DestroyRuntimeObject(m);
        runtimeMaterials.Clear();
        foreach (var m in runtimeMeshes) DestroyRuntimeObject(m);
        runtimeMeshes.Clear();
        DestroyRuntimeObject(runtimePackedMap);
        runtimePackedMap = null;
        DestroyRuntimeObject(runtimeLightmapArray);
        runtimeLightmapArray = null;
    }

    private static void DestroyRuntimeObject(EngineObject? o)
    {
        // Null is let through so release need not know which optional textures were made.
        if (o is null) return;
        if (AppEnvironment.IsPlaying) EngineObject.Destroy(o);
        else EngineObject.DestroyImmediate(o);
    }

    private void CreateRuntimeTextures()
    {
        // The materials bind these textures, so this must run before CreateRuntimeMaterials.
        if (useLightmap && lightmapArray is null) runtimeLightmapArray = CreateProceduralLightmapArray();
        if (useProceduralPackedMap) runtimePackedMap = CreateProceduralPackedMap();
    }

    internal static TextureArray CreateProceduralLightmapArray()
    {
        // Some procedural texels exceed 1, up to 1.32. Half floats keep those values, while the
        // 8-bit fallback can only store 0 to 1.
        var format = GraphicsFeatures.Current.SupportsTextureFormat(TextureFormat.RgbaHalf) ? TextureFormat.RgbaHalf : TextureFormat.Rgba32;
        var array = new TextureArray(ProceduralLightmapSize, ProceduralLightmapSize, ProceduralLightmapSliceCount, format, 1, linear: true, "BRG Runtime Lightmaps")
        {
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = TextureFilterMode.Bilinear,
            AnisoLevel = 0,
        };
        // Each slice supplies 32 × 32 = 1024 texels, bottom row first.
        for (var s = 0; s < ProceduralLightmapSliceCount; s++) array.SetPixels(BrgProceduralTextures.LightmapSlice(s), s);
        // Uploading waits until all slices are written, because the call also gives up the
        // readable copy.
        array.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return array;
    }

    internal static Texture CreateProceduralPackedMap()
    {
        var t = BrgProceduralTextures.PackedMapTexel;
        var texel = new ColorRgba(t.X, t.Y, t.Z, t.W).ToColor32();
        // Marked linear because the texel holds data, not colour; an sRGB decode would move the
        // neutral 0.5 well away from the middle.
        var texture = new Texture("BRG Runtime Packed Map", 1, 1, [texel])
        {
            IsLinear = true,
            WrapMode = TextureWrapMode.Repeat,
            FilterMode = TextureFilterMode.Point,
            AnisoLevel = 0,
        };
        texture.MakeNoLongerReadable();
        return texture;
    }

    private void CreateRuntimeMeshes()
    {
        var distinct = DistinctSlots(meshes, out meshSlotToRegisteredIndex);
        foreach (var source in distinct)
        {
            // The UV change goes to the copy, so the assigned mesh keeps its own lightmap
            // coordinates.
            var copy = source.Copy(source.Name + RuntimeSuffix);
            if (copyUv0ToLightmapUv) copy.SetLightmapCoordinates(copy.TextureCoordinates.ToArray());
            runtimeMeshes.Add(copy);
        }
        foreach (var copy in runtimeMeshes)
        {
            // The index of the new id equals the index of the copy, which is what
            // meshSlotToRegisteredIndex relies on.
            registeredMeshIds.Add(drawGroup!.RegisterMesh(copy));
            registeredMeshCount++;
        }
    }

    private void CreateRuntimeMaterials()
    {
        var distinct = DistinctSlots(materials, out materialSlotToRegisteredIndex);
        foreach (var source in distinct)
        {
            var copy = new Material(source) { Name = source.Name + RuntimeSuffix, EnableInstancing = true };
            if (useLightmap)
            {
                // The copy starts from the source material, so the other two lightmap modes are
                // switched off explicitly in case the source had them on.
                copy.EnableKeyword(LightmapKeyword);
                copy.DisableKeyword(DirectionalLightmapKeyword);
                copy.DisableKeyword(DynamicLightmapKeyword);
                copy.Properties.SetFloat(s_useInstancedLightmapArrayId, 0f);
                // One of the two is present here: CreateRuntimeTextures made the procedural array
                // if none was assigned.
                copy.SetTextureArray(s_lightmapTextureId, lightmapArray ?? runtimeLightmapArray);
            }
            else
            {
                copy.DisableKeyword(LightmapKeyword);
            }
            // With the procedural map off, nothing is bound here and the copy keeps the packed map
            // it took from its source.
            if (runtimePackedMap is not null) copy.Properties.SetTexture(s_bumpPackedMapId, runtimePackedMap);
            runtimeMaterials.Add(copy);
        }
        foreach (var copy in runtimeMaterials)
        {
            registeredMaterialIds.Add(drawGroup!.RegisterMaterial(copy));
            registeredMaterialCount++;
        }
    }

    /// <summary>The distinct objects of the slots by identity, in order of first appearance, and each slot's index among them.</summary>
    private static List<T> DistinctSlots<T>(T?[] slots, out int[] slotToIndex) where T : class
    {
        // Slots [A, B, A] give the list [A, B] and the map [0, 1, 0], so a repeated object is
        // copied and registered once.
        var distinct = new List<T>();
        slotToIndex = new int[slots.Length];
        for (var i = 0; i < slots.Length; i++)
        {
            // The configuration check has already rejected missing slots, so the item is not null.
            var item = slots[i]!;
            var index = distinct.FindIndex(d => ReferenceEquals(d, item));
            if (index < 0)
            {
                index = distinct.Count;
                distinct.Add(item);
            }
            slotToIndex[i] = index;
        }
        return distinct;
    }

    private void ComputeGlobalBounds()
    {
        // The box starts inside out, so the first instance replaces both corners. At least one
        // instance is needed for a valid box; TryInitializeBackend stops earlier when there are
        // none.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < instanceMatrices.Length; i++)
        {
            var local = meshes[instanceMeshSlots[i]]!.Bounds;
            // Extents are half sizes: on an axis with centre 3 and extent 1, the instance widens
            // the box to cover 2 to 4.
            Boxes.Transform(instanceMatrices[i], local.Center, local.Extents, out var center, out var extents);
            min = Vector3.Min(min, center - extents);
            max = Vector3.Max(max, center + extents);
        }
        globalBounds = AxisAlignedBox.FromMinMax(min, max);
        drawGroup!.SetGlobalBounds(globalBounds);
    }

    private void CreateInstanceBuffer(InstanceBufferKind kind, BrgInstanceBufferLayout layout)
    {
        var total = layout.TotalBytes;
        // The batch binds the whole buffer as a single window, so every byte must fit in it. The
        // exception ends in InitializeBackend's catch, which releases the partial build.
        if (kind == InstanceBufferKind.ConstantBuffer && InstancedDrawGroup.MaxConstantBufferWindowBytes < total)
        {
            throw new InvalidOperationException($"BRG instance data needs {total} bytes, but the constant-buffer window is " +
                $"{InstancedDrawGroup.MaxConstantBufferWindowBytes} bytes.");
        }
        // Staging memory outside the garbage collector, freed in the finally block even when
        // writing or uploading throws.
        var data = new NativeArray<float>(total / 4);
        try
        {
            var colors = Array.ConvertAll(instanceColors, c => c.ToVector4());
            layout.Write(data.AsSpan(), instanceMatrices, colors, instanceLightmapScaleOffsets, instanceLightmapIndices, GraphicsFeatures.Current.ColorSpace);
            if (kind == InstanceBufferKind.ConstantBuffer)
            {
                instanceDataBuffer = new GpuBuffer(GpuBufferTarget.Constant, total / 16, 16);
                // The cast drops a trailing partial vector, so the total must be a multiple of 16
                // bytes: 160 bytes are 40 floats and 10 vectors.
                instanceDataBuffer.SetData<Vector4>(MemoryMarshal.Cast<float, Vector4>(data.AsSpan()));
            }
            else
            {
                instanceDataBuffer = new GpuBuffer(GpuBufferTarget.Raw, total / 4, 4);
                instanceDataBuffer.SetData<float>(data.AsSpan());
            }
        }
        finally
        {
            data.Dispose();
        }
    }

    private void AddBatch(InstanceBufferKind kind, BrgInstanceBufferLayout layout)
    {
        var metadata = new NativeArray<InstancePropertyMetadata>(layout.Metadata(s_objectToWorldId, s_worldToObjectId, s_baseColorId, s_lightmapScaleOffsetId, s_lightmapIndexId));
        try
        {
            // Only a constant buffer takes a window; offset 0 with the full length matches the
            // size check in CreateInstanceBuffer.
            batchId = kind == InstanceBufferKind.ConstantBuffer
                ? drawGroup!.AddBatch(metadata, instanceDataBuffer!.Handle, 0, (uint)layout.TotalBytes)
                : drawGroup!.AddBatch(metadata, instanceDataBuffer!.Handle);
            // Set only once AddBatch has returned, so a failure there leaves release no batch to
            // remove.
            hasBatch = true;
        }
        finally
        {
            metadata.Dispose();
        }
    }

    private void PrepareDrawCommands()
    {
        // The slot maps go in so that the groups carry registered indices, which look up the
        // material and mesh ids below.
        var plan = BrgDrawCommandPlan.Build(instanceMeshSlots, instanceMaterialSlots, meshSlotToRegisteredIndex, materialSlotToRegisteredIndex);
        preparedDrawCommands = new InstancedDrawCommand[plan.Groups.Count];
        for (var g = 0; g < plan.Groups.Count; g++)
        {
            var group = plan.Groups[g];
            // Submesh 0 is the only one, as the configuration check demands exactly one per mesh.
            // The mask has all 16 bits set, so it excludes no split.
            preparedDrawCommands[g] = new InstancedDrawCommand
            {
                VisibleOffset = (uint)group.VisibleOffset,
                VisibleCount = (uint)group.VisibleCount,
                BatchId = batchId,
                MaterialId = registeredMaterialIds[group.MaterialIndex],
                MeshId = registeredMeshIds[group.MeshIndex],
                SubmeshIndex = 0,
                SplitVisibilityMask = 0xFFFF,
                Flags = useLightmap ? InstancedDrawCommandFlags.Lightmapped : InstancedDrawCommandFlags.None,
                SortingPosition = 0,
            };
        }
        preparedVisibleInstances = plan.VisibleInstances;
    }
}
