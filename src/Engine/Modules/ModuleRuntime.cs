using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Delve.Engine.Modules;

/// <summary>Why a code module could not be loaded.</summary>
public sealed class ModuleLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Loads downloadable code modules from bytes into one named load context. The context resolves modules it holds
/// by simple name and leaves everything else to the host, so host types keep their identity. A load is
/// all-or-nothing: the image and its references are checked before anything is loaded.
/// </summary>
public static class ModuleRuntime
{
    /// <summary>The name of the load context downloadable modules share.</summary>
    public const string ContextName = "HotUpdate";

    private static readonly object s_gate = new();
    private static ModuleContext s_context = new();

    /// <summary>The load context of downloadable modules.</summary>
    public static AssemblyLoadContext Context => s_context;

    /// <summary>Modules loaded from bytes so far, in load order.</summary>
    public static IReadOnlyList<Assembly> LoadedModules
    {
        get { lock (s_gate) return s_context.Modules.ToArray(); }
    }

    /// <summary>A module loaded from bytes with this simple name, or null.</summary>
    public static Assembly? FindLoaded(string simpleName)
    {
        lock (s_gate) return s_context.Find(simpleName);
    }

    /// <summary>
    /// A module by simple name: loaded from bytes, else one the host has loaded, or null.
    /// </summary>
    public static Assembly? FindAny(string simpleName) =>
        FindLoaded(simpleName) ?? AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => a.GetName().Name == simpleName);

    /// <summary>Checks and loads a module image; returns the loaded module.</summary>
    /// <exception cref="ModuleLoadException">Not a module, already loaded under that name, or a reference is missing.
    /// Nothing was loaded.</exception>
    public static Assembly LoadFromBytes(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        lock (s_gate)
        {
            var (name, references) = Inspect(image);
            if (s_context.Find(name) is not null) throw new ModuleLoadException($"A module named '{name}' is loaded already.");
            foreach (var reference in references)
            {
                if (!CanResolve(reference)) throw new ModuleLoadException($"Module '{name}' references '{reference.FullName}', which is not loaded.");
            }
            try
            {
                using var imageStream = new MemoryStream(image, writable: false);
                using var symbolStream = symbols is { Length: > 0 } ? new MemoryStream(symbols, writable: false) : null;
                var assembly = s_context.LoadFromStream(imageStream, symbolStream);
                s_context.Modules.Add(assembly);
                return assembly;
            }
            catch (Exception ex) when (ex is BadImageFormatException or FileLoadException)
            {
                throw new ModuleLoadException($"Module '{name}' could not be loaded: {ex.Message}", ex);
            }
        }
    }

    /// <summary>Like <see cref="LoadFromBytes"/>, answering false with the reason instead of throwing.</summary>
    public static bool TryLoadFromBytes(byte[] image, out Assembly? assembly, out string? error, byte[]? symbols = null)
    {
        try
        {
            assembly = LoadFromBytes(image, symbols);
            error = null;
            return true;
        }
        catch (ModuleLoadException ex)
        {
            assembly = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The simple name a module image declares, or null when the bytes are no module.</summary>
    public static string? ReadModuleName(byte[] image)
    {
        try
        {
            return Inspect(image).Name;
        }
        catch (ModuleLoadException)
        {
            return null;
        }
    }

    /// <summary>Drops the context (tests). Modules already loaded stay in memory until collected.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            var old = s_context;
            s_context = new ModuleContext();
            old.Unload();
        }
    }

    private static (string Name, List<AssemblyName> References) Inspect(byte[] image)
    {
        if (image.Length == 0) throw new ModuleLoadException("The module image is empty.");
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) throw new ModuleLoadException("The bytes are not a code module (no metadata).");
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) throw new ModuleLoadException("The bytes are a module part, not a loadable module.");
            var name = md.GetString(md.GetAssemblyDefinition().Name);
            var refs = md.AssemblyReferences.Select(h => md.GetAssemblyReference(h).GetAssemblyName()).ToList();
            return (name, refs);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException)
        {
            throw new ModuleLoadException($"The bytes are not a code module: {ex.Message}", ex);
        }
    }

    private static bool CanResolve(AssemblyName reference)
    {
        if (reference.Name is null) return false;
        if (s_context.Find(reference.Name) is not null) return true;
        if (AssemblyLoadContext.Default.Assemblies.Any(a => a.GetName().Name == reference.Name)) return true;
        try
        {
            AssemblyLoadContext.Default.LoadFromAssemblyName(new AssemblyName(reference.Name));
            return true;
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return false;
        }
    }

    private sealed class ModuleContext() : AssemblyLoadContext(ContextName, isCollectible: true)
    {
        public readonly List<Assembly> Modules = [];

        public Assembly? Find(string simpleName) => Modules.FirstOrDefault(a => a.GetName().Name == simpleName);

        protected override Assembly? Load(AssemblyName assemblyName) =>
            // Modules of this context by simple name; everything else falls through to the host.
            assemblyName.Name is null ? null : Find(assemblyName.Name);
    }
}
