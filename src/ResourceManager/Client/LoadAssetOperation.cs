using Delve.Engine.Objects;
using Delve.Engine.Routines;

namespace ResourceManager;

/// <summary>An asynchronous asset load that a routine can wait on (yield it); counts one reference on the asset.</summary>
public sealed class LoadAssetOperation : IWaitCondition
{
    public bool isFinish;
    public EngineObject? asset;

    public LoadAssetOperation(string assetname, Type type) => ResMgr.LoadAssetAsync(assetname, type, OnFinishLoad);

    public bool KeepWaiting => !isFinish;

    /// <summary>The loaded asset once finished.</summary>
    public object? Current => asset;

    private void OnFinishLoad(object? obj)
    {
        asset = obj as EngineObject;
        isFinish = true;
    }
}
