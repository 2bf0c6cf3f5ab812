using System.Reflection;
using Game.Aot.Boot;

namespace Game.Aot.Loading;

/// <summary>What the module loader reads and writes of the boot component that runs it.</summary>
internal interface ILoaderHost
{
    /// <summary>The stage's tag, kind and process-wide load state, which the loader records into.</summary>
    BootStageState Stage { get; }

    /// <summary>The component's loader settings as they stand now.</summary>
    LoaderSettings Settings { get; }

    /// <summary>The modules this instance loaded or reused, in the order recorded.</summary>
    Dictionary<string, Assembly> LoadedAssemblies { get; }

    /// <summary>Publishes load time, MD5 map and failure flag (game stage only).</summary>
    void SyncDllLoadTimestamp();
}
