namespace ResourceManager;

/// <summary>A reusable handle object kept in an <see cref="ObjectPool{T}"/>.</summary>
public interface ObjectPoolItem
{
    /// <summary>Called when the item is taken from a pool.</summary>
    void Init();

    /// <summary>Called when the item is returned to its pool.</summary>
    void Free();
}
