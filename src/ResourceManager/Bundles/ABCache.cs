using Delve.Engine.Bundles;
using Delve.Engine.Diagnostics;

namespace ResourceManager;

/// <summary>One bundle: its open state, reference count and the callbacks waiting for its whole closure. Pooled.</summary>
public sealed class ABCache : ResReference, ObjectPoolItem
{
    /// <summary>The engine's opened bundle; null until open, and after a failed open.</summary>
    public AssetBundle? ab;
    public BundleOpenRequest? abRequst;
    /// <summary>The bundle name, the key in the bundle cache.</summary>
    public string? abPath;
    /// <summary>The bundle and its whole closure are complete and the waiting callbacks have run.</summary>
    public bool isDone;
    /// <summary>This bundle's own open has finished, successfully or not.</summary>
    public bool isABDone;
    public readonly List<Action<AssetBundle?>> finishLoad = [];

    internal IFileManager? m_fileManager;

    public override string GetResName() => abPath ?? string.Empty;

    public void Init()
    {
        ab = null;
        abRequst = null;
        refCnt = 0;
        abPath = null;
        finishLoad.Clear();
        isDone = false;
        isABDone = false;
    }

    public void Free()
    {
        ab = null;
        abRequst = null;
        abPath = null;
        finishLoad.Clear();
    }

    public void LoadAB(string path, bool async, bool addRef)
    {
        if (addRef) refCnt++;
        if (isABDone) return;
        var fm = m_fileManager;
        if (async)
        {
            if (abRequst is not null) return;
            var request = fm?.LoadAssetBundleAsyn(path);
            if (request is not null) abRequst = request;
            else SetABDone(null);
            return;
        }
        AssetBundle? bundle;
        if (abRequst is not null)
        {
            bundle = abRequst.Bundle;
            abRequst = null;
        }
        else
        {
            bundle = fm?.LoadAssetBundle(path);
        }
        SetABDone(bundle);
    }

    public void SetABDone(AssetBundle? bundle)
    {
        ab = bundle;
        abRequst = null;
        isABDone = true;
        if (bundle is null) ResLog.LogError("ab加载失败 " + abPath);
    }

    /// <summary>Runs <paramref name="call"/> when the closure is complete (at once, guarded, when it is).</summary>
    public void AddFinishLoad(Action<AssetBundle?>? call)
    {
        if (call is null) return;
        if (!isDone)
        {
            finishLoad.Add(call);
            return;
        }
        try
        {
            call(ab);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    public void OnFinishLoad()
    {
        if (finishLoad.Count == 0) return;
        var calls = finishLoad.ToArray();
        finishLoad.Clear();
        foreach (var call in calls)
        {
            try
            {
                call(ab);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    public void SetDone()
    {
        if (isDone) return;
        isDone = true;
        OnFinishLoad();
    }

    public bool IsValid() => abPath is not null;

    public void CheckValid()
    {
    }

    /// <summary>Closes the bundle with every object loaded from it; <paramref name="unloadCallback"/> gets the bundle name when done.</summary>
    public void UnloadAB(bool async, Action<string?>? unloadCallback = null)
    {
        var bundle = ab;
        if (bundle is null) return;
        var name = abPath;
        if (!async)
        {
            bundle.Close(unloadObjects: true);
            unloadCallback?.Invoke(name);
            return;
        }
        var request = bundle.CloseAsync(unloadObjects: true);
        if (unloadCallback is not null) request.Completed += _ => unloadCallback(name);
    }

    /// <summary>Closes the bundle; a pending open is finished now and its bundle closed at once.</summary>
    public void Release()
    {
        UnloadAB(false);
        finishLoad.Clear();
        ab = null;
        var pending = abRequst;
        abRequst = null;
        // Left to run on a later frame, the open would take the bundle's name from the next run's open of it.
        pending?.Bundle?.Close(unloadObjects: true);
    }
}
