using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Delve.Testing;

/// <summary>
/// Builds small code-module images in memory for module-loading tests: a named module with public classes,
/// optionally deriving from a type of another module (which makes the image reference that module).
/// </summary>
public sealed class ModuleImageBuilder
{
    private readonly PersistedAssemblyBuilder _assembly;
    private readonly ModuleBuilder _module;
    private readonly List<TypeBuilder> _types = [];

    public ModuleImageBuilder(string name)
    {
        _assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        _module = _assembly.DefineDynamicModule(name);
    }

    /// <summary>Adds a public class; <paramref name="baseType"/> may come from another module or the host.</summary>
    public TypeBuilder AddClass(string fullName, Type? baseType = null)
    {
        var type = _module.DefineType(fullName, TypeAttributes.Public | TypeAttributes.Class, baseType ?? typeof(object));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        _types.Add(type);
        return type;
    }

    /// <summary>Adds a public static method returning a constant int.</summary>
    public static void AddStaticIntMethod(TypeBuilder type, string name, int value, params Type[] parameters)
    {
        var method = type.DefineMethod(name, MethodAttributes.Public | MethodAttributes.Static, typeof(int), parameters);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldc_I4, value);
        il.Emit(OpCodes.Ret);
    }

    /// <summary>The module image as bytes.</summary>
    public byte[] Build()
    {
        foreach (var t in _types) t.CreateType();
        var metadata = _assembly.GenerateMetadata(out var il, out var fieldData);
        var pe = new ManagedPEBuilder(
            new PEHeaderBuilder(imageCharacteristics: Characteristics.Dll | Characteristics.ExecutableImage),
            new MetadataRootBuilder(metadata),
            il,
            fieldData);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        return blob.ToArray();
    }
}
