using Delve.Engine.Diagnostics;

namespace ResourceManager;

/// <summary>
/// Completion callbacks that must not run inside the call that produced them; they run at the start of
/// the next frame's resource step.
/// </summary>
public sealed class NextFrameCallMgr
{
    public readonly ObjectPool<CallNextFrame> m_callPool;
    public readonly List2<CallNextFrame> m_callList;

    /// <summary>One queued call: <see cref="action"/> with <see cref="asset"/>.</summary>
    public sealed class CallNextFrame : ObjectPoolItem
    {
        public LoadFinishCall? action;
        public object? asset;

        public void Init()
        {
            if (action is not null) ResLog.LogError("对象池连续获取 type=" + GetType().FullName);
        }

        public void Free()
        {
            action = null;
            asset = null;
        }
    }

    public NextFrameCallMgr()
    {
        m_callPool = new ObjectPool<CallNextFrame>(1);
        m_callList = new List2<CallNextFrame>();
    }

    /// <summary>Queues <c>action(asset)</c> for the next run; a null action is logged and not queued.</summary>
    public void AddCallNextFrame(LoadFinishCall? action, object? asset)
    {
        if (action is null)
        {
            ResLog.LogError("AddCallNextFrame action==null");
            return;
        }
        var call = m_callPool.Get();
        call.action = action;
        call.asset = asset;
        m_callList.curList.Add(call);
    }

    /// <summary>Runs the calls queued since the last run; calls queued meanwhile wait for the next run.</summary>
    public void Update()
    {
        var calls = m_callList.curList;
        m_callList.Exchange();
        // The remembered list no longer receives new calls, so its count is fixed during the run.
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            try
            {
                call.action?.Invoke(call.asset);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            m_callPool.Release(call);
        }
        calls.Clear();
    }
}
