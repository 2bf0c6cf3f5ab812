namespace Delve.Tools.ContentBuilder;

/// <summary>One asset found in the source folder.</summary>
internal sealed class AssetSource
{
    /// <summary>The source file.</summary>
    public required string File { get; init; }
    /// <summary>Full asset path inside the bundles, e.g. "Assets/ResourcesAB/Prefab/Base/Main.prefab".</summary>
    public required string AssetPath { get; init; }
    /// <summary>Asset kind of the bundle entry.</summary>
    public required string Kind { get; init; }
    /// <summary>The bundle that holds it.</summary>
    public required BundleRule Bundle { get; init; }
    /// <summary>The compiled payload.</summary>
    public byte[] Payload { get; set; } = [];
    /// <summary>Asset paths the payload refers to.</summary>
    public HashSet<string> References { get; } = new(StringComparer.Ordinal);
}
