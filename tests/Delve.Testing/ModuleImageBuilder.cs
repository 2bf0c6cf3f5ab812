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

    /// <summary>Adds a public static field.</summary>
    public static FieldBuilder AddStaticField(TypeBuilder type, string name, Type fieldType) =>
        type.DefineField(name, fieldType, FieldAttributes.Public | FieldAttributes.Static);

    /// <summary>Adds a public instance field.</summary>
    public static FieldBuilder AddField(TypeBuilder type, string name, Type fieldType) =>
        type.DefineField(name, fieldType, FieldAttributes.Public);

    /// <summary>Adds a public static property with a getter and a setter over a private static field.</summary>
    public static void AddStaticProperty(TypeBuilder type, string name, Type propertyType)
    {
        var field = type.DefineField("_" + name, propertyType, FieldAttributes.Private | FieldAttributes.Static);
        var property = type.DefineProperty(name, PropertyAttributes.None, propertyType, null);
        const MethodAttributes accessor = MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.SpecialName | MethodAttributes.HideBySig;
        var get = type.DefineMethod("get_" + name, accessor, propertyType, Type.EmptyTypes);
        var il = get.GetILGenerator();
        il.Emit(OpCodes.Ldsfld, field);
        il.Emit(OpCodes.Ret);
        var set = type.DefineMethod("set_" + name, accessor, typeof(void), [propertyType]);
        il = set.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Stsfld, field);
        il.Emit(OpCodes.Ret);
        property.SetGetMethod(get);
        property.SetSetMethod(set);
    }

    /// <summary>
    /// Adds a public static method named <paramref name="name"/> with the signature of the static
    /// <paramref name="target"/> (a method of the test, which makes the image reference the test's module)
    /// that passes its arguments on and returns the target's result.
    /// </summary>
    public static void AddStaticForwarder(TypeBuilder type, string name, MethodInfo target)
    {
        if (!target.IsStatic) throw new ArgumentException("the target must be static", nameof(target));
        var parameters = target.GetParameters().Select(p => p.ParameterType).ToArray();
        var method = type.DefineMethod(name, MethodAttributes.Public | MethodAttributes.Static, target.ReturnType, parameters);
        var il = method.GetILGenerator();
        for (short i = 0; i < parameters.Length; i++) il.Emit(OpCodes.Ldarg, i);
        il.Emit(OpCodes.Call, target);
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
