namespace ResourceManager;

/// <summary>The domain failures of the resource manager, with messages that name the input.</summary>
internal static class ResourceErrors
{
    public static InvalidDataException DamagedPack(string pack, string why) => new($"damaged pack {pack}: {why}");

    public static IOException SeekOutsideWindow(string name, long position, long length) =>
        new($"seek to {position} is outside the member window of {name} (0..{length})");
}
