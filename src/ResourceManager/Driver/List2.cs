namespace ResourceManager;

/// <summary>A double buffer of two lists that keep their storage: one is filled while the other is worked off.</summary>
public sealed class List2<T>
{
    /// <summary>The list being filled.</summary>
    public List<T> curList = [];
    public List<T> listBack = [];

    public void Exchange() => (curList, listBack) = (listBack, curList);
}
