using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Delve.Engine.Modules;

namespace Game.Aot.HotUpdateRuntime;

/// <summary>
/// The hot-update runtime's registration of supplementary metadata for precompiled modules. This runtime runs
/// downloaded code natively, so nothing has to be supplied; registration checks the bytes and remembers which
/// precompiled module they describe. The boot reaches it only by name (<see cref="AssemblyQualifiedTypeName"/>).
/// </summary>
public static class MetadataRegistry
{
    /// <summary>The name the boot looks this type up by.</summary>
    public const string AssemblyQualifiedTypeName = "Game.Aot.HotUpdateRuntime.MetadataRegistry, Game.Aot";

    /// <summary>The name of the registration entry.</summary>
    public const string RegisterMethodName = nameof(RegisterSupplementaryMetadata);

    /// <summary>The superset mode, the only one the boot uses; 0 is the consistent mode.</summary>
    public const int SupersetMode = 1;

    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_registered = new(StringComparer.Ordinal);

    /// <summary>Registers the metadata image of a precompiled module.</summary>
    /// <returns>Ok, AlreadyRegistered when the module was registered before, or an error code: bad or
    /// unrecognised bytes, an invalid mode, a module that is not loaded in the process, or one loaded at run time.</returns>
    public static MetadataRegistrationResult RegisterSupplementaryMetadata(byte[] metadata, int mode)
    {
        if (mode is not (0 or SupersetMode)) return MetadataRegistrationResult.InvalidMode;
        if (metadata is null || metadata.Length == 0) return MetadataRegistrationResult.BadImage;
        string name;
        try
        {
            using var pe = new PEReader(new MemoryStream(metadata, writable: false));
            if (!pe.HasMetadata) return MetadataRegistrationResult.UnknownImageFormat;
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) return MetadataRegistrationResult.BadImage;
            name = md.GetString(md.GetAssemblyDefinition().Name);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            return MetadataRegistrationResult.UnknownImageFormat;
        }

        if (ModuleRuntime.FindLoaded(name) is not null) return MetadataRegistrationResult.PrecompiledModulesOnly;
        if (!System.Runtime.Loader.AssemblyLoadContext.Default.Assemblies.Any(a => a.GetName().Name == name))
        {
            // The precompiled module may simply not have been touched yet.
            try
            {
                System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyName(new System.Reflection.AssemblyName(name));
            }
            catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                return MetadataRegistrationResult.PrecompiledModuleNotFound;
            }
        }
        lock (s_gate)
        {
            return s_registered.Add(name) ? MetadataRegistrationResult.Ok : MetadataRegistrationResult.AlreadyRegistered;
        }
    }

    /// <summary>Forgets every registration (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate) s_registered.Clear();
    }
}
