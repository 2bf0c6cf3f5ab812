/*
 * Answers which bundle holds an asset or scene and which bundles must be loaded with it. The
 * constructor parses the text and Build fills every map once; after that the lookups only read
 * them. Names are compared by ordinal, so case matters. Build gathers the direct dependencies of
 * all bundles first, then Closure expands each one into its full list.
 */
namespace ResourceManager;

/// <summary>The bundle manifest read from "_ab_info.json", with every dependency closure computed at load.</summary>
public sealed class ABManifest : IABManifest
{
    /// <summary>The engine's scene-file extension (a dot and five letters).</summary>
    public const string SceneFileExtension = ".scene";

    /// <summary>
    /// Keyed by the name callers load with: it keeps its extension only when loadAssetWithSuffix is
    /// set.
    /// </summary>
    private readonly Dictionary<string, string> m_asset2ab = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays empty when loadAssetWithSuffix is set, as names then carry their extension already.
    /// </summary>
    private readonly Dictionary<string, string> m_asset2Suffix = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the full project path, extension included, unlike the asset names.
    /// </summary>
    private readonly Dictionary<string, string> m_scene2ab = new(StringComparer.Ordinal);
    /// <summary>
    /// Has an entry for each listed bundle, even one without dependencies, so ABExist uses it as
    /// the list of known bundles.
    /// </summary>
    private readonly Dictionary<string, string[]> m_abAllDeps = new(StringComparer.Ordinal);
    private static readonly string[] s_emptyDepList = [];

    /// <summary>Reads the manifest text and builds the lookup maps.</summary>
    /// <param name="config">Only <c>assetRelativePath</c> and <c>loadAssetWithSuffix</c> are read.</param>
    /// <exception cref="InvalidOperationException">"找不到文件 _ab_info.json": the text is null.</exception>
    /// <exception cref="ArgumentException">A bundle or scene is listed twice.</exception>
    /// <exception cref="KeyNotFoundException">A dependency names a bundle that is not listed.</exception>
    public ABManifest(ResMgr.InitConfig config, string? allText)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (allText is null) throw new InvalidOperationException("找不到文件 _ab_info.json");
        var file = ExtendInstance.abManifestSerializer.FromText(allText);
        // A null file or item list gives an empty manifest in which each lookup misses.
        Build(config, file?.items ?? []);
    }

    /// <summary>
    /// Returns the stored array itself, so callers must not change it.
    /// </summary>
    public string[] GetAllDependencies(string ab) =>
        ab is not null && m_abAllDeps.TryGetValue(ab, out var deps) ? deps : s_emptyDepList;

    public string? GetAssetABName(string assetName)
    {
        if (assetName is not null && m_asset2ab.TryGetValue(assetName, out var ab)) return ab;
        ResLog.LogWarning("LoadAsset error,ab中找不到assetName=" + assetName);
        return null;
    }

    public string? GetSceneABName(string scenePath) =>
        scenePath is not null && m_scene2ab.TryGetValue(scenePath, out var ab) ? ab : null;

    /// <summary>
    /// Returns the name unchanged when no extension was recorded. Unlike the other lookups, it
    /// throws on a null name.
    /// </summary>
    public string GetAssetPath(string assetName) =>
        m_asset2Suffix.TryGetValue(assetName, out var suffix) ? assetName + suffix : assetName;

    public bool IsAssetExist(string assetName) => assetName is not null && m_asset2ab.ContainsKey(assetName);

    public bool ABExist(string ab) => ab is not null && m_abAllDeps.ContainsKey(ab);

    private void Build(ResMgr.InitConfig config, ABManifestFile.Item[] items)
    {
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var order = new List<string>(items.Length);
        foreach (var item in items)
        {
            if (item is null) continue;
            var ab = item.assetBundleName ?? throw new InvalidDataException("a bundle manifest item has no assetBundleName");
            foreach (var entry in item.assetNames ?? [])
            {
                if (entry is null) continue;
                var path = FileHelper.FixPath(entry);
                // The length test requires something before the extension, so a bare ".scene" is
                // no scene. A scene path also goes on to be listed as an asset below.
                if (path.Length > SceneFileExtension.Length && path.EndsWith(SceneFileExtension, StringComparison.Ordinal))
                {
                    if (!m_scene2ab.TryAdd(path, ab)) throw new ArgumentException($"the bundle manifest lists the scene {path} twice");
                }
                var name = FileHelper.GetResourcesABAssetName(config.assetRelativePath, path, withSuffix: true);
                if (!config.loadAssetWithSuffix)
                {
                    var slash = name.LastIndexOf('/');
                    var dot = name.LastIndexOf('.');
                    // A dot counts only after the last slash: "ui/icon.png" has slash 2 and dot 7
                    // and becomes "ui/icon" plus ".png", while "a.b/c" stays whole.
                    if (dot > slash)
                    {
                        var extension = name[dot..];
                        name = name[..dot];
                        m_asset2Suffix.TryAdd(name, extension);
                    }
                }
                // The first entry wins without an error: if "ui/icon.png" precedes "ui/icon.txt",
                // "ui/icon" keeps the bundle and extension of the former.
                m_asset2ab.TryAdd(name, ab);
            }
            if (!direct.TryAdd(ab, item.depAbs ?? [])) throw new ArgumentException($"the bundle manifest lists the bundle {ab} twice");
            order.Add(ab);
        }

        // Runs after all items are read, because a bundle may depend on one listed later.
        foreach (var ab in order) m_abAllDeps[ab] = Closure(ab, direct);
    }

    // Depth-first, the bundle itself first, each bundle once. An explicit stack: a long dependency
    // chain must not overflow the call stack.
    private static string[] Closure(string root, Dictionary<string, string[]> direct)
    {
        var result = new List<string> { root };
        var seen = new HashSet<string>(StringComparer.Ordinal) { root };
        var stack = new Stack<(string[] Deps, int Next)>();
        stack.Push((direct[root], 0));
        while (stack.Count > 0)
        {
            var (deps, next) = stack.Pop();
            if (next >= deps.Length) continue;
            // The parent goes back with its next index before the child is pushed, so the walk
            // resumes there once the child is finished. With a on [b, c] and b on [d], the result
            // is a, b, d, c.
            stack.Push((deps, next + 1));
            var dep = deps[next];
            // Skipping names already seen ends dependency cycles and keeps shared dependencies
            // from being listed twice.
            if (dep is null || !seen.Add(dep)) continue;
            if (!direct.TryGetValue(dep, out var depDeps))
                throw new KeyNotFoundException($"the bundle manifest has a dependency on {dep}, which it does not list as a bundle");
            result.Add(dep);
            stack.Push((depDeps, 0));
        }
        return result.ToArray();
    }
}
