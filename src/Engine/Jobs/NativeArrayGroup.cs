namespace Delve.Engine.Jobs;

/// <summary>
/// Native arrays (and growable lists) made together and disposed of together, such as the caller-owned arrays of one
/// job request.
/// </summary>
public sealed class NativeArrayGroup : IDisposable
{
    private readonly List<IDisposable> _arrays = [];

    /// <summary>A new array holding a copy of <paramref name="values"/>, disposed of with the group.</summary>
    public NativeArray<T> Copy<T>(ReadOnlySpan<T> values) where T : unmanaged
    {
        var array = new NativeArray<T>(values);
        _arrays.Add(array);
        return array;
    }

    /// <summary>A new zeroed array, disposed of with the group.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative length.</exception>
    public NativeArray<T> Zeroed<T>(int length) where T : unmanaged
    {
        var array = new NativeArray<T>(length);
        _arrays.Add(array);
        return array;
    }

    /// <summary>A new empty growable list, disposed of with the group.</summary>
    public NativeList<T> List<T>() where T : unmanaged
    {
        var list = new NativeList<T>();
        _arrays.Add(list);
        return list;
    }

    /// <summary>Disposes of every array of the group; disposing twice is harmless.</summary>
    public void Dispose()
    {
        foreach (var a in _arrays) a.Dispose();
        _arrays.Clear();
    }
}
