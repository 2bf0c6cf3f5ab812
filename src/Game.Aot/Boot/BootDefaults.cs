namespace Game.Aot.Boot;

/// <summary>Defaults shared by both boot components.</summary>
internal static class BootDefaults
{
    /// <summary>
    /// Precompiled modules whose supplementary metadata is registered before loading, by role and in order: the
    /// general runtime's core library and two system libraries, the engine (one module here), the Lua bridge's
    /// runtime, the JSON package, the resource manager and the render pipeline.
    /// </summary>
    public static readonly string[] AotMetaAssemblyNames =
    [
        "System.Private.CoreLib",
        "System.Runtime",
        "System.Collections",
        "Delve.Engine",
        "Delve.Scripting",
        "System.Text.Json",
        "ResourceManager",
        "Delve.Instancing",
    ];

    /// <summary>The project's main script module (the host), the boot's module, the framework and the Lua bridge.</summary>
    public static readonly string[] AllowedAotAssemblyNames = ["Delve.Desktop", "Game.Aot", "Framework", "Delve.Scripting"];

    /// <summary>The content public key (PEM) below the packaged streaming assets.</summary>
    public const string ContentPublicKeyPath = "content_public_key.pem";

    public const string HotUpdateDllPath = "HotUpdateDlls";

    public const string AotMetadataPath = "AOTMetadata";
}
