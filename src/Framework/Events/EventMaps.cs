namespace Framework.Events;

/// <summary>Registration and removal shared by the handler and listener maps.</summary>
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
}
