namespace Delve.Engine.Rendering;

/// <summary>
/// Property values that a renderer applies over its materials' own for its draws only, e.g. a tint. One set of
/// overrides may be shared by many renderers; the materials stay untouched.
/// </summary>
public sealed class MaterialPropertyOverrides : MaterialProperties
{
}
