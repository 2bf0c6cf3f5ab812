namespace Delve.Tools.ContentBuilder;

/// <summary>The project file "content.json" at the top of a content source folder.</summary>
public sealed class ContentProject
{
    /// <summary>Folder (relative to the project file) holding the asset sources.</summary>
    public string root = "ResourcesAB";
    /// <summary>Prefix of every asset path inside the bundles.</summary>
    public string assetPrefix = "Assets/ResourcesAB/";
    /// <summary>Version numbers written into the version list.</summary>
    public int appVersion = 1;
    public int resVersion = 1;
    /// <summary>Group of files that no bundle entry names (the manifests).</summary>
    public string defaultGroup = "base";
    /// <summary>The bundles, in order; an asset goes to the first whose folders contain it.</summary>
    public List<BundleRule> bundles = [];
}

/// <summary>One bundle of the project.</summary>
public sealed class BundleRule
{
    /// <summary>The bundle's name and file path below the output folder, e.g. "base/prefabs.ab".</summary>
    public string name = "";
    /// <summary>Asset folders (relative to the root, "/"-separated) whose files go into this bundle.</summary>
    public List<string> folders = [];
    /// <summary>Resource group of the bundle.</summary>
    public string group = "base";
}
