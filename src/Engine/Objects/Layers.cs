namespace Delve.Engine.Objects;

/// <summary>The 32 object layers and their names. Layer 0 is "Default"; unnamed layers have an empty name.</summary>
public static class Layers
{
    public const int Count = 32;

    private static readonly string[] s_names = NewTable();

    /// <summary>The name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string NameOf(int layer) => (uint)layer < Count ? s_names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int ToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(s_names, name);
    }

    /// <summary>Names a layer (content set-up and tests).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is not 0 to 31.</exception>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        s_names[layer] = name ?? "";
    }

    /// <summary>Back to the default names.</summary>
    public static void Reset() => NewTable().CopyTo(s_names, 0);

    private static string[] NewTable()
    {
        var names = new string[Count];
        Array.Fill(names, "");
        names[0] = "Default";
        return names;
    }
}
