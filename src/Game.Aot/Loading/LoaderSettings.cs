namespace Game.Aot.Loading;

/// <summary>A boot component's loader settings, read once when its loading starts; a missing list or text counts as empty.</summary>
internal sealed class LoaderSettings(
    bool enableHotUpdate,
    IReadOnlyList<string>? hotUpdateAssemblyNames,
    IReadOnlyList<string>? aotMetaAssemblyNames,
    string? hotUpdateDllPath,
    string? aotMetadataPath,
    string? contentPublicKeyPath)
{
    public bool EnableHotUpdate { get; } = enableHotUpdate;

    public IReadOnlyList<string> HotUpdateAssemblyNames { get; } = hotUpdateAssemblyNames ?? [];

    public IReadOnlyList<string> AotMetaAssemblyNames { get; } = aotMetaAssemblyNames ?? [];

    public string HotUpdateDllPath { get; } = hotUpdateDllPath ?? "";

    public string AotMetadataPath { get; } = aotMetadataPath ?? "";

    /// <summary>The content public key (PEM) below the packaged streaming assets; empty when none is configured.</summary>
    public string ContentPublicKeyPath { get; } = contentPublicKeyPath ?? "";
}
