using Delve.Engine.Objects;

namespace NavMeshSuite;

/// <summary>Holds the bake record of the navmesh baked for its scene, as the bake tool left it.</summary>
[OnePerObject]
public sealed class NavMeshExternalInfoRecorder : Component
{
    public NavMeshExternalInfo? info;
}
