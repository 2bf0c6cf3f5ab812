using Delve.Engine.Objects;

namespace NavMeshSuite;

/// <summary>Tells the navmesh bake whether to take the tagged object.</summary>
public sealed class NavMeshBakeTag : Component
{
    public enum BakeMode
    {
        Include = 0,
        Skip = 1,
    }

    public BakeMode mode;
}
