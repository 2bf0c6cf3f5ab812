using Delve.Engine.Mathematics;
using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>
/// Draws a mesh with one or more materials at its object's transform, while it is enabled, its object is active and
/// its drawing is not suppressed.
/// </summary>
public sealed class MeshDrawer : Component
{
    private Material[] _materials = [];
    internal int RegistryIndex = -1;

    private MeshDrawer()
    {
    }

    /// <summary>The mesh drawn; none draws nothing.</summary>
    [Serialized]
    public Mesh? Mesh { get; set; }

    /// <summary>The materials; the mesh is drawn once per material.</summary>
    [Serialized]
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? [];
    }

    /// <summary>The first material, or none; setting it replaces all materials with this one.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? [] : [value];
    }

    /// <summary>
    /// The switch that stops drawing: a suppressed renderer stays enabled and keeps its state but is not drawn.
    /// </summary>
    [Serialized]
    public bool DrawingSuppressed { get; set; }

    /// <summary>The property overrides applied to this renderer's draws, or none.</summary>
    public MaterialPropertyOverrides? PropertyOverrides { get; private set; }

    public bool HasPropertyOverrides => PropertyOverrides is not null;

    /// <summary>Applies the overrides over the materials for this renderer's draws; the block is shared, not copied.</summary>
    public void SetPropertyOverrides(MaterialPropertyOverrides? overrides) => PropertyOverrides = overrides;

    /// <summary>Removes this renderer's property overrides.</summary>
    public void ClearPropertyOverrides() => PropertyOverrides = null;

    /// <summary>The mesh's box in world space (a zero-size box at the object's position without a mesh).</summary>
    public AxisAlignedBox WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            if (Mesh is null) return new AxisAlignedBox(m.Translation, default);
            return Mesh.Bounds.Transformed(m);
        }
    }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);
}
