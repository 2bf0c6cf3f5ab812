namespace Framework.Events;

/// <summary>Registration, removal and lookup shared by the handler and listener maps.</summary>
internal static class EventMaps
{
    public static void Add(Dictionary<uint, RegistFunction?> map, uint id, RegistFunction? function)
    {
        // Delegate combination: null on either side yields the other side, duplicates are kept.
        map[id] = map.TryGetValue(id, out var current) ? current + function : function;
    }

    public static void Remove(Dictionary<uint, RegistFunction?> map, uint id, RegistFunction? function)
    {
        // The entry is kept (possibly null) so that ids once registered stay known to the map.
        if (map.TryGetValue(id, out var current)) map[id] = current - function;
    }

    /// <summary>The id's functions as one delegate, read once; null when the id has none.</summary>
    /// <remarks>Read once: a function that (un)registers while running changes later sends only.</remarks>
    public static RegistFunction? Find(Dictionary<uint, RegistFunction?> map, uint id) =>
        map.TryGetValue(id, out var functions) ? functions : null;
}
