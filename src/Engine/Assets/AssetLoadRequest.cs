using Delve.Engine.Async;
using Delve.Engine.Objects;

namespace Delve.Engine.Assets;

/// <summary>
/// A pending asynchronous asset load (from a bundle or the built-in resources). Reading <see cref="Asset"/> or
/// <see cref="AllAssets"/> before the load has run finishes it at once; the completion event still comes later.
/// </summary>
public sealed class AssetLoadRequest : AsyncRequest
{
    private Func<EngineObject[]>? _load;
    private EngineObject[] _all = [];

    internal AssetLoadRequest(Func<EngineObject[]> load, bool withSubAssets)
    {
        _load = load;
        WithSubAssets = withSubAssets;
        FrameDelayedWork.Schedule(Run);
    }

    /// <summary>Whether the request asked for the asset with its sub-assets.</summary>
    public bool WithSubAssets { get; }

    /// <summary>The main asset (the first loaded object), or null when nothing matched.</summary>
    public EngineObject? Asset
    {
        get
        {
            Run();
            return _all.Length > 0 ? _all[0] : null;
        }
    }

    /// <summary>Every object the request loaded; empty when nothing matched.</summary>
    public EngineObject[] AllAssets
    {
        get
        {
            Run();
            return _all;
        }
    }

    /// <inheritdoc />
    public override float Progress => IsDone ? 1f : 0f;

    private void Run()
    {
        var load = _load;
        if (load is null) return;
        _load = null;
        try
        {
            _all = load();
        }
        finally
        {
            Complete();
        }
    }
}
