using Delve.Engine.Async;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Engine.Scenes;
using Microsoft.Win32.SafeHandles;

namespace Delve.Engine.Bundles;

/// <summary>
/// An open bundle file (<see cref="BundleFormat"/>): assets are loaded from it by full path and type, each entry once
/// while the bundle stays open, and its scenes become loadable through <see cref="SceneManager"/>. One bundle of a
/// given name can be open at a time. Main thread only.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    private static readonly List<AssetBundle> s_open = [];

    private readonly BundleTable _table;
    private readonly Dictionary<string, BundleEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, EngineObject[]> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly long _offset;
    private SafeFileHandle? _file;

    private AssetBundle(string filePath, long offset, SafeFileHandle file, BundleTable table)
    {
        FilePath = filePath;
        _offset = offset;
        _file = file;
        _table = table;
        Name = table.Name;
        foreach (var e in table.Entries) _entries[e.Path] = e;
    }

    /// <summary>The real file the bundle was opened from.</summary>
    public string FilePath { get; }

    /// <summary>The bundle's own name, as written into the file.</summary>
    public string BundleName => _table.Name;

    /// <summary>Bundles whose assets this bundle's assets refer to.</summary>
    public IReadOnlyList<string> Dependencies => _table.Dependencies;

    /// <summary>Total length of the bundle in bytes.</summary>
    public long Length => _table.TotalLength;

    /// <summary>Whether the bundle is still open.</summary>
    public bool IsOpen => _file is not null;

    /// <summary>Every open bundle, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> OpenBundles => s_open;

    /// <summary>
    /// Opens the bundle that starts at byte <paramref name="offset"/> of <paramref name="path"/>; null (logged) when the
    /// file is missing, holds no whole bundle there, or a bundle of the same name is open already.
    /// </summary>
    public static AssetBundle? Open(string path, ulong offset = 0) => OpenCore(path, offset, register: true);

    /// <summary>Opens a bundle that is not listed among the open bundles (the built-in resources use it).</summary>
    internal static AssetBundle? OpenCore(string path, ulong offset, bool register)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (offset > long.MaxValue)
        {
            Log.Error($"Couldn't open the bundle '{path}': offset {offset} is out of range.");
            return null;
        }
        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Couldn't open the bundle '{path}': {ex.Message}");
            return null;
        }

        BundleTable table;
        try
        {
            table = BundleReader.ReadTable(file, (long)offset, path);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException)
        {
            file.Dispose();
            Log.Error($"Couldn't open the bundle '{path}': {ex.Message}");
            return null;
        }

        if (!register) return new AssetBundle(path, (long)offset, file, table);
        foreach (var other in s_open)
        {
            if (string.Equals(other.BundleName, table.Name, StringComparison.OrdinalIgnoreCase))
            {
                file.Dispose();
                Log.Error($"Couldn't open the bundle '{path}': a bundle named '{table.Name}' is open already.");
                return null;
            }
        }
        var bundle = new AssetBundle(path, (long)offset, file, table);
        s_open.Add(bundle);
        SceneManager.AddSource(BundleSceneSource.Instance);
        return bundle;
    }

    /// <summary>Opens a bundle on a later frame; reading the request's result first opens it at once.</summary>
    public static BundleOpenRequest OpenAsync(string path, ulong offset = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new BundleOpenRequest(() => Open(path, offset));
    }

    /// <summary>Closes every open bundle, destroying the objects loaded from them when asked.</summary>
    public static void CloseAll(bool unloadObjects)
    {
        foreach (var b in s_open.ToArray()) b.Close(unloadObjects);
    }

    /// <summary>The open bundle with this name, or null.</summary>
    public static AssetBundle? FindOpen(string bundleName)
    {
        foreach (var b in s_open)
        {
            if (string.Equals(b.BundleName, bundleName, StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    /// <summary>The full paths of every asset (scenes excluded).</summary>
    public string[] GetAssetPaths() => _table.Entries.Where(e => e.Kind != AssetKinds.Scene).Select(e => e.Path).ToArray();

    /// <summary>The full paths of every scene.</summary>
    public string[] GetScenePaths() => _table.Entries.Where(e => e.Kind == AssetKinds.Scene).Select(e => e.Path).ToArray();

    /// <summary>Whether the bundle holds an entry with this full path.</summary>
    public bool Contains(string path) => path is not null && _entries.ContainsKey(path);

    /// <summary>Closes the bundle; with <paramref name="unloadObjects"/> every object loaded from it is destroyed too.</summary>
    public void Close(bool unloadObjects)
    {
        if (_file is null) return;
        _file.Dispose();
        _file = null;
        s_open.Remove(this);
        if (unloadObjects)
        {
            foreach (var objects in _loaded.Values)
            {
                foreach (var o in objects) DestroyImmediate(o);
            }
        }
        _loaded.Clear();
        MarkDestroyed();
    }

    /// <summary>Closes the bundle now (no further loads) and completes the request on a later frame.</summary>
    public AsyncRequest CloseAsync(bool unloadObjects)
    {
        Close(unloadObjects);
        return new BundleCloseRequest();
    }

    /// <summary>Closes all bundles; the engine calls it when the world restarts.</summary>
    internal static void ResetInternal()
    {
        CloseAll(unloadObjects: true);
    }

    private sealed class BundleCloseRequest : AsyncRequest
    {
        public BundleCloseRequest() => FrameDelayedWork.Schedule(Complete);
    }
}
