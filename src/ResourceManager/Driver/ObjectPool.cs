namespace ResourceManager;

/// <summary>
/// Base of the object pools, with the process-wide registry of pools by element type that the pool
/// report reads. The registry holds weak references and never keeps a pool alive.
/// </summary>
public abstract class ObjectPool
{
    public static readonly Dictionary<Type, WeakReference<ObjectPool>> s_allPool = [];

    /// <summary>The number of items this pool has created.</summary>
    public abstract int countAll { get; set; }

    /// <summary>Items handed out and not yet returned.</summary>
    public abstract int countActive { get; }

    /// <summary>Items waiting in the pool.</summary>
    public abstract int countInactive { get; }

    /// <summary>Registers <paramref name="pool"/> under <paramref name="type"/>; a second pool of a type is logged and not registered.</summary>
    public static void Add(Type type, ObjectPool pool)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(pool);
        if (s_allPool.ContainsKey(type))
        {
            ResLog.LogError("重复创建相同的objectPoll " + type.FullName);
            return;
        }
        s_allPool.Add(type, new WeakReference<ObjectPool>(pool));
    }

    public static void Remove(Type type) => s_allPool.Remove(type);

    /// <summary>Empties the registry.</summary>
    public static void Release() => s_allPool.Clear();
}

/// <summary>A pool of reusable items: <see cref="Get"/> takes one (runs its Init), <see cref="Release"/> returns it (runs its Free).</summary>
public sealed class ObjectPool<T> : ObjectPool where T : class, ObjectPoolItem, new()
{
    private readonly Stack<T> m_Stack;
    // Every item currently in the pool: an item returned twice (not only right after itself) would later be
    // handed to two holders.
    private readonly HashSet<T> m_inPool = new(ReferenceEqualityComparer.Instance);
    private int _countAll;

    public ObjectPool(int capacity = 1)
    {
        m_Stack = new Stack<T>(Math.Max(0, capacity));
        Add(typeof(T), this);
    }

    public override int countAll
    {
        get => _countAll;
        set => _countAll = value;
    }

    public override int countActive => countAll - countInactive;

    public override int countInactive => m_Stack.Count;

    public T Get()
    {
        T element;
        if (m_Stack.Count == 0)
        {
            element = new T();
            countAll++;
        }
        else
        {
            element = m_Stack.Pop();
            m_inPool.Remove(element);
        }
        element.Init();
        return element;
    }

    /// <summary>Returns the item. An item that is already in the pool is refused (logged): pushing it
    /// twice would later hand the same item to two holders.</summary>
    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_inPool.Contains(element))
        {
            ResLog.LogError("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        element.Free();
        m_Stack.Push(element);
        m_inPool.Add(element);
    }
}
