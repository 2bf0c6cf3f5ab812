using System.Reflection;

namespace Game.Aot.Loading;

/// <summary>What the module loader reads and writes of the boot component that runs it.</summary>
internal interface ILoaderHost
{
    /// <summary>The host's log tag, e.g. "[HotFixMainEntry]".</summary>
    string Tag { get; }

    /// <summary>True for the game stage, whose copy publishes to the loaded logic.</summary>
    bool IsGameStage { get; }

    bool EnableHotUpdate { get; }

    IReadOnlyList<string> HotUpdateAssemblyNames { get; }

    IReadOnlyList<string> AotMetaAssemblyNames { get; }

    string HotUpdateDllPath { get; }

    string AotMetadataPath { get; }

    /// <summary>The content public key (PEM) below the packaged streaming assets; empty when none is configured.</summary>
    string ContentPublicKeyPath { get; }

    /// <summary>The modules this instance loaded or reused, in the order recorded.</summary>
    Dictionary<string, Assembly> LoadedAssemblies { get; }

    bool PatchDLLLoadFailed { get; set; }

    DateTime DllLoadTimestampUtc { get; set; }

    Dictionary<string, string> LoadedDllMd5Map { get; }

    /// <summary>Publishes load time, MD5 map and failure flag (game stage only).</summary>
    void SyncDllLoadTimestamp();
}
