using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;

namespace Delve.Engine.Rendering;

/// <summary>Answers one culling pass of an <see cref="InstancedDrawGroup"/> by filling <paramref name="output"/>.</summary>
/// <returns>A job that completes the output, or the default handle when it is complete on return.</returns>
public delegate JobHandle InstancedCullingCallback(InstancedDrawGroup group, InstancedCullingContext context, InstancedCullingOutput output, IntPtr userContext);

/// <summary>
/// The low-level instanced draw interface: meshes and materials registered by id, batches of instances whose
/// properties lie in one <see cref="GpuBuffer"/> as the batch's metadata describes, and a culling callback the engine
/// calls for every view; the draw commands it returns are drawn for that view.
/// </summary>
/// <remarks>Main thread only. The owner disposes of the group; disposing also drops its registrations and batches.</remarks>
public sealed class InstancedDrawGroup : IDisposable
{
    /// <summary>The interface's name, as device messages name it.</summary>
    public const string InterfaceName = "InstancedDrawGroup";

    private static readonly List<InstancedDrawGroup> s_live = [];
    private readonly Dictionary<uint, (Mesh Mesh, int Count)> _meshes = [];
    private readonly Dictionary<uint, (Material Material, int Count)> _materials = [];
    private readonly Dictionary<uint, Batch> _batches = [];
    private uint _nextMesh;
    private uint _nextMaterial;
    private uint _nextBatch;
    private bool _disposed;

    internal sealed record Batch(GpuBufferHandle Buffer, InstancePropertyMetadata[] Metadata, uint WindowOffset, uint WindowSize);

    /// <exception cref="ArgumentNullException">No callback.</exception>
    public InstancedDrawGroup(InstancedCullingCallback cullingCallback, IntPtr userContext = default)
    {
        CullingCallback = cullingCallback ?? throw new ArgumentNullException(nameof(cullingCallback));
        UserContext = userContext;
        s_live.Add(this);
    }

    /// <summary>The kind of instance buffer the device reads.</summary>
    public static InstanceBufferKind BufferKind => GraphicsFeatures.Current.InstanceBufferKind;

    /// <summary>The largest constant-buffer window a batch may read, in bytes.</summary>
    public static int MaxConstantBufferWindowBytes => GraphicsFeatures.Current.MaxConstantBufferWindowBytes;

    internal static IReadOnlyList<InstancedDrawGroup> Live => s_live;

    internal InstancedCullingCallback CullingCallback { get; }

    internal IntPtr UserContext { get; }

    /// <summary>The box that holds every instance of the group; views that cannot see it skip the callback.</summary>
    public AxisAlignedBox GlobalBounds { get; private set; }

    public int RegisteredMeshCount => _meshes.Count;

    public int RegisteredMaterialCount => _materials.Count;

    public int BatchCount => _batches.Count;

    public bool IsDisposed => _disposed;

    /// <summary>Registers a mesh; the same mesh again gives the same id and needs one more unregistration.</summary>
    /// <exception cref="ArgumentNullException">No mesh.</exception>
    /// <exception cref="ObjectDisposedException">The group was disposed.</exception>
    public InstancedMeshId RegisterMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CheckAlive();
        foreach (var (id, entry) in _meshes)
        {
            if (ReferenceEquals(entry.Mesh, mesh))
            {
                _meshes[id] = (mesh, entry.Count + 1);
                return new InstancedMeshId(id);
            }
        }
        var next = ++_nextMesh;
        _meshes[next] = (mesh, 1);
        return new InstancedMeshId(next);
    }

    /// <summary>Registers a material; the same material again gives the same id and needs one more unregistration.</summary>
    /// <exception cref="ArgumentNullException">No material.</exception>
    /// <exception cref="ObjectDisposedException">The group was disposed.</exception>
    public InstancedMaterialId RegisterMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        CheckAlive();
        foreach (var (id, entry) in _materials)
        {
            if (ReferenceEquals(entry.Material, material))
            {
                _materials[id] = (material, entry.Count + 1);
                return new InstancedMaterialId(id);
            }
        }
        var next = ++_nextMaterial;
        _materials[next] = (material, 1);
        return new InstancedMaterialId(next);
    }

    /// <summary>Drops one registration of the mesh; unknown ids are ignored.</summary>
    public void UnregisterMesh(InstancedMeshId id)
    {
        if (!_meshes.TryGetValue(id.Value, out var entry)) return;
        if (entry.Count > 1) _meshes[id.Value] = (entry.Mesh, entry.Count - 1);
        else _meshes.Remove(id.Value);
    }

    /// <summary>Drops one registration of the material; unknown ids are ignored.</summary>
    public void UnregisterMaterial(InstancedMaterialId id)
    {
        if (!_materials.TryGetValue(id.Value, out var entry)) return;
        if (entry.Count > 1) _materials[id.Value] = (entry.Material, entry.Count - 1);
        else _materials.Remove(id.Value);
    }

    public void SetGlobalBounds(AxisAlignedBox bounds)
    {
        CheckAlive();
        GlobalBounds = bounds;
    }

    /// <summary>Adds a batch over a raw buffer; the metadata are copied.</summary>
    /// <exception cref="InvalidOperationException">The device reads constant buffers or none.</exception>
    /// <exception cref="ArgumentException">The buffer does not exist, or a property lies outside it.</exception>
    public InstanceBatchId AddBatch(NativeArray<InstancePropertyMetadata> metadata, GpuBufferHandle buffer)
    {
        if (BufferKind != InstanceBufferKind.RawBuffer) throw new InvalidOperationException($"This device reads {BufferKind} instance data; give a constant-buffer window.");
        return AddBatchCore(metadata, buffer, 0, 0);
    }

    /// <summary>Adds a batch over a window of a constant buffer; the metadata are copied.</summary>
    /// <exception cref="InvalidOperationException">The device reads raw buffers or none.</exception>
    /// <exception cref="ArgumentException">The buffer does not exist, the window is too large or outside the buffer.</exception>
    public InstanceBatchId AddBatch(NativeArray<InstancePropertyMetadata> metadata, GpuBufferHandle buffer, uint windowOffset, uint windowSize)
    {
        if (BufferKind != InstanceBufferKind.ConstantBuffer) throw new InvalidOperationException($"This device reads {BufferKind} instance data; windows are for constant buffers.");
        if (windowSize == 0 || windowSize > MaxConstantBufferWindowBytes)
        {
            throw new ArgumentException($"A window of {windowSize} bytes is not in 1..{MaxConstantBufferWindowBytes}.", nameof(windowSize));
        }
        return AddBatchCore(metadata, buffer, windowOffset, windowSize);
    }

    /// <summary>Removes a batch; unknown ids are ignored.</summary>
    public void RemoveBatch(InstanceBatchId id) => _batches.Remove(id.Value);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Clear();
        _materials.Clear();
        _batches.Clear();
        s_live.Remove(this);
    }

    internal Mesh? FindMesh(InstancedMeshId id) => _meshes.TryGetValue(id.Value, out var e) ? e.Mesh : null;

    internal Material? FindMaterial(InstancedMaterialId id) => _materials.TryGetValue(id.Value, out var e) ? e.Material : null;

    internal Batch? FindBatch(InstanceBatchId id) => _batches.TryGetValue(id.Value, out var b) ? b : null;

    internal static void DisposeAll()
    {
        foreach (var g in s_live.ToArray()) g.Dispose();
    }

    private InstanceBatchId AddBatchCore(NativeArray<InstancePropertyMetadata> metadata, GpuBufferHandle buffer, uint windowOffset, uint windowSize)
    {
        CheckAlive();
        var gpu = GpuBuffer.Find(buffer) ?? throw new ArgumentException("The buffer handle names no live buffer.", nameof(buffer));
        var copy = metadata.ToArray();
        var window = windowSize == 0 ? (long)gpu.SizeInBytes : windowSize;
        if (windowOffset + (long)window > gpu.SizeInBytes)
        {
            throw new ArgumentException($"The window [{windowOffset}, {windowOffset + window}) lies outside the {gpu.SizeInBytes}-byte buffer.", nameof(windowOffset));
        }
        foreach (var m in copy)
        {
            if (m.ByteOffset >= window) throw new ArgumentException($"Property {ShaderProperty.NameOf(m.NameId) ?? m.NameId.ToString()} at byte {m.ByteOffset} lies outside the {window}-byte window.", nameof(metadata));
        }
        var id = ++_nextBatch;
        _batches[id] = new Batch(buffer, copy, windowOffset, (uint)window);
        return new InstanceBatchId(id);
    }

    private void CheckAlive() => ObjectDisposedException.ThrowIf(_disposed, this);
}
