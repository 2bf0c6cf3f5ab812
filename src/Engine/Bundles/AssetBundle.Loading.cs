using Delve.Engine.Assets;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;

namespace Delve.Engine.Bundles;

public sealed partial class AssetBundle
{
    /// <summary>
    /// The asset at <paramref name="path"/> whose type is assignable to <paramref name="type"/>: the main asset, else its
    /// first matching sub-asset (a component type finds the component on a template's root). Null when the bundle lacks
    /// the path, nothing matches, or the payload cannot be read (logged). The same object is returned while the bundle
    /// stays open.
    /// </summary>
    public EngineObject? LoadAsset(string path, Type? type = null)
    {
        var objects = LoadEntry(path);
        return objects is null ? null : Pick(objects, type ?? typeof(EngineObject));
    }

    /// <summary>Typed form of <see cref="LoadAsset(string, Type)"/>.</summary>
    public T? LoadAsset<T>(string path) where T : EngineObject => LoadAsset(path, typeof(T)) as T;

    /// <summary>The asset and its sub-assets that are assignable to <paramref name="type"/>; empty when none.</summary>
    public EngineObject[] LoadAssetWithSubAssets(string path, Type? type = null)
    {
        var objects = LoadEntry(path);
        if (objects is null) return [];
        var t = type ?? typeof(EngineObject);
        return objects.Where(t.IsInstanceOfType).ToArray();
    }

    /// <summary>Loads the asset on a later frame; reading the request's result first loads it at once.</summary>
    public AssetLoadRequest LoadAssetAsync(string path, Type? type = null)
    {
        var t = type ?? typeof(EngineObject);
        return new AssetLoadRequest(() => LoadAsset(path, t) is { } o ? [o] : [], withSubAssets: false);
    }

    /// <summary>Loads the asset with its sub-assets on a later frame; reading the result first loads it at once.</summary>
    public AssetLoadRequest LoadAssetWithSubAssetsAsync(string path, Type? type = null)
    {
        var t = type ?? typeof(EngineObject);
        return new AssetLoadRequest(() => LoadAssetWithSubAssets(path, t), withSubAssets: true);
    }

    internal static EngineObject? Pick(EngineObject[] objects, Type type)
    {
        foreach (var o in objects)
        {
            if (type.IsInstanceOfType(o)) return o;
        }
        if (typeof(Component).IsAssignableFrom(type) && objects.Length > 0 && objects[0] is SceneObject root) return root.GetComponent(type);
        return null;
    }

    /// <summary>The decoded objects of an entry (cached while open); null when missing or unreadable.</summary>
    internal EngineObject[]? LoadEntry(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_file is null)
        {
            Log.Error($"Couldn't load '{path}': the bundle '{BundleName}' is closed.");
            return null;
        }
        if (_loaded.TryGetValue(path, out var cached)) return cached;
        if (!_entries.TryGetValue(path, out var entry)) return null;
        if (entry.Kind == AssetKinds.Scene) return null;
        if (!AssetKinds.TryGetDecoder(entry.Kind, out var decoder))
        {
            Log.Error($"Couldn't load '{path}' from '{BundleName}': the asset kind '{entry.Kind}' is unknown.");
            return null;
        }
        EngineObject[] objects;
        // Payloads are outside input: a damaged one is reported and loads as null, never unwinding the caller.
        try
        {
            var payload = ReadPayload(entry);
            // Stored before decoding finishes would let a self-reference recurse; references to itself resolve to null.
            objects = decoder(new AssetDecodeContext(entry.Path, ResolveReference), payload);
        }
        catch (Exception ex) when (ex is FormatException or BundleFormatException or IOException or System.Text.Json.JsonException or InvalidDataException or ArgumentException or OverflowException or InvalidOperationException)
        {
            Log.Error($"Couldn't load '{path}' from '{BundleName}': {ex.Message}");
            return null;
        }
        _loaded[path] = objects;
        return objects;
    }

    internal byte[] ReadPayload(BundleEntry entry)
    {
        if (entry.Length > Array.MaxLength) throw new BundleFormatException($"'{entry.Path}' is too large to load.");
        var bytes = new byte[entry.Length];
        BundleReader.ReadExactly(_file!, bytes, _offset + entry.Offset, FilePath);
        return bytes;
    }

    /// <summary>Finds a referenced asset: in this bundle first, then in every other open bundle.</summary>
    private EngineObject? ResolveReference(string path, string? sub, Type type)
    {
        if (Contains(path)) return PickReference(LoadEntry(path), sub, type);
        foreach (var other in Peers ?? s_open)
        {
            if (!ReferenceEquals(other, this) && other.Contains(path)) return PickReference(other.LoadEntry(path), sub, type);
        }
        return null;
    }

    private static EngineObject? PickReference(EngineObject[]? objects, string? sub, Type type)
    {
        if (objects is null) return null;
        if (sub is null) return Pick(objects, type);
        foreach (var o in objects)
        {
            if (o.Name == sub && type.IsInstanceOfType(o)) return o;
        }
        return null;
    }

    internal BundleEntry? FindScene(string name)
    {
        if (_entries.TryGetValue(name, out var exact)) return exact.Kind == AssetKinds.Scene ? exact : null;
        foreach (var e in _table.Entries)
        {
            if (e.Kind != AssetKinds.Scene) continue;
            var withoutExtension = Path.ChangeExtension(e.Path, null);
            if (string.Equals(withoutExtension, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(e.Path), name, StringComparison.OrdinalIgnoreCase)) return e;
        }
        return null;
    }

    /// <summary>The bundles references are looked up in besides this one; null means the open bundles.</summary>
    internal IReadOnlyList<AssetBundle>? Peers { get; set; }

    internal EngineObject? ResolveForScene(string path, string? sub, Type type) => ResolveReference(path, sub, type);
}
