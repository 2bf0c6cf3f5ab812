using Delve.Engine.Async;

namespace Delve.Engine.Bundles;

/// <summary>
/// A pending asynchronous bundle open. Reading <see cref="Bundle"/> before the open has run finishes it at once;
/// the completion event still comes on a later frame.
/// </summary>
public sealed class BundleOpenRequest : AsyncRequest
{
    private readonly Func<AssetBundle?> _open;
    private AssetBundle? _bundle;

    internal BundleOpenRequest(Func<AssetBundle?> open)
    {
        _open = open;
        FrameDelayedWork.Schedule(Run);
    }

    /// <summary>The opened bundle, or null when the open failed.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            Run();
            return _bundle;
        }
    }

    /// <inheritdoc />
    public override float Progress => IsDone ? 1f : 0f;

    private void Run()
    {
        if (IsDone) return;
        _bundle = _open();
        Complete();
    }
}
