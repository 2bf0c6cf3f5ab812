using Delve.Engine.Bundles;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Engine.Platform;

namespace Delve.Engine.Assets;

/// <summary>
/// The built-in resources packed with the application: every bundle file ("*.bundle") in <see cref="Folder"/>, whose
/// entries are addressed by their path without extension (e.g. "Prefab/Base/Main"), plus assets added in code.
/// These bundles are not among <see cref="AssetBundle.OpenBundles"/> and stay open until the world restarts.
/// Main thread only.
/// </summary>
public static class BuiltinResources
{
    private static readonly List<AssetBundle> s_bundles = [];
    private static readonly Dictionary<string, (AssetBundle Bundle, string EntryPath)> s_index = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, EngineObject> s_added = new(StringComparer.OrdinalIgnoreCase);
    private static string? s_folder;
    private static bool s_scanned;

    /// <summary>The folder of built-in bundles; by default "Resources" below <see cref="AppEnvironment.DataPath"/>. Setting it rescans.</summary>
    public static string Folder
    {
        get => s_folder ?? Path.Combine(AppEnvironment.DataPath, "Resources");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            Close();
            s_folder = value;
        }
    }

    /// <summary>Adds an asset under a resource path (without extension); a later add of the path replaces it.</summary>
    public static void Add(string path, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        s_added[Normalize(path)] = asset;
    }

    /// <summary>The asset at <paramref name="path"/> assignable to <paramref name="type"/> (any engine object when null); null when none.</summary>
    public static EngineObject? Load(string path, Type? type = null)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = type ?? typeof(EngineObject);
        var key = Normalize(path);
        if (s_added.TryGetValue(key, out var added)) return added.IsAlive() && t.IsInstanceOfType(added) ? added : null;
        Scan();
        if (!s_index.TryGetValue(key, out var hit)) return null;
        var objects = hit.Bundle.LoadEntry(hit.EntryPath);
        return objects is null ? null : AssetBundle.Pick(objects, t);
    }

    /// <summary>Typed form of <see cref="Load(string, Type)"/>.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads on a later frame; reading the request's result first loads at once.</summary>
    public static AssetLoadRequest LoadAsync(string path, Type? type = null)
    {
        var t = type ?? typeof(EngineObject);
        return new AssetLoadRequest(() => Load(path, t) is { } o ? [o] : [], withSubAssets: false);
    }

    /// <summary>
    /// Every object assignable to <paramref name="type"/> of the asset at <paramref name="path"/> (with its sub-assets)
    /// or of every asset in the folder <paramref name="path"/>, in path order; empty when none.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type? type = null)
    {
        var t = type ?? typeof(EngineObject);
        var key = Normalize(path ?? "");
        var prefix = key.Length == 0 ? "" : key + "/";
        var result = new List<EngineObject>();
        Scan();
        var keys = s_index.Keys.Concat(s_added.Keys).Distinct(StringComparer.OrdinalIgnoreCase)
            .Where(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase) || k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            .OrderBy(k => k, StringComparer.Ordinal);
        foreach (var k in keys)
        {
            if (s_added.TryGetValue(k, out var added))
            {
                if (added.IsAlive() && t.IsInstanceOfType(added)) result.Add(added);
                continue;
            }
            var hit = s_index[k];
            var objects = hit.Bundle.LoadEntry(hit.EntryPath);
            if (objects is not null) result.AddRange(objects.Where(t.IsInstanceOfType));
        }
        return result.ToArray();
    }

    /// <summary>Closes the built-in bundles and forgets added assets; the next load scans the folder again.</summary>
    internal static void Close()
    {
        foreach (var b in s_bundles) b.Close(unloadObjects: true);
        s_bundles.Clear();
        s_index.Clear();
        s_scanned = false;
    }

    internal static void ResetInternal()
    {
        Close();
        s_added.Clear();
        s_folder = null;
    }

    private static void Scan()
    {
        if (s_scanned) return;
        s_scanned = true;
        var folder = Folder;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.bundle").OrderBy(f => f, StringComparer.Ordinal))
        {
            var bundle = AssetBundle.OpenCore(file, 0, register: false);
            if (bundle is null) continue;
            bundle.Peers = s_bundles;
            s_bundles.Add(bundle);
            foreach (var entry in bundle.GetAssetPaths())
            {
                var key = Normalize(Path.ChangeExtension(entry, null));
                if (!s_index.TryAdd(key, (bundle, entry))) Log.Warning($"Built-in resource '{key}' is held by two bundles; the first one counts.");
            }
        }
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
