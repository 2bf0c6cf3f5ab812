namespace ResourceManager;

/// <summary>A reference count shared by asset handles and bundle handles.</summary>
public class ResReference
{
    /// <summary>The number of holders.</summary>
    public int refCnt;

    /// <summary>The name reported in warnings.</summary>
    public virtual string GetResName() => string.Empty;

    public void AddRef() => refCnt++;

    /// <summary>Drops references; true when the count is now zero. A count driven below zero is clamped to zero with a warning.</summary>
    public bool SubRef(int subRefCnt = 1)
    {
        refCnt -= subRefCnt;
        if (refCnt >= 0) return refCnt == 0;
        ResLog.LogWarning(string.Format("AssetCache SubRef error cnt={0} name={1}", refCnt, GetResName()));
        refCnt = 0;
        return true;
    }
}
