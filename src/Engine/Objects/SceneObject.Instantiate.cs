using System.Collections;
using System.Reflection;

namespace Delve.Engine.Objects;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies an object hierarchy (a template or a live object): names the copy "&lt;name&gt;(Clone)", copies each
    /// component's stored fields (public fields and <see cref="SerializedAttribute"/> fields), points references
    /// into the source hierarchy at their copies, and places the copy under <paramref name="parent"/> or at the
    /// root of the active scene, where its creation callbacks run.
    /// </summary>
    /// <exception cref="ArgumentException">The original is destroyed.</exception>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate the destroyed object '{original.Name}'.", nameof(original));

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneShape(original, map);
        copy.Name = original.Name + "(Clone)";
        foreach (var (source, target) in map.ToArray())
        {
            if (source is Component sc) CopyStoredFields(sc, (Component)target, map);
        }

        if (parent is not null) copy.Transform.SetParent(parent, keepWorldPlacement: false);
        else copy.MoveToScene(SceneForNewObjectsOrKept());
        return copy;
    }

    /// <summary>Instantiates the object carrying <paramref name="original"/> and returns the matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Instantiate(original.Owner, parent);
        var index = original.Owner.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    private static Scenes.Scene SceneForNewObjectsOrKept() => Scenes.SceneManager.SceneForNewObjects ?? Scenes.SceneManager.KeptScene;

    private static SceneObject CloneShape(SceneObject source, Dictionary<object, object> map)
    {
        // Built detached and inactive-in-hierarchy, so no callback runs before every field is in place.
        var copy = CreateDetached(source.Name);
        copy._activeSelf = source._activeSelf;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source._components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.Enabled = c.Enabled;
            cc.Owner = copy;
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneShape(child.Owner, map);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
        }
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_storedFields = [];

    /// <summary>The fields of a type that belong to its stored form, base classes first.</summary>
    public static IReadOnlyList<FieldInfo> StoredFields(Type type)
    {
        lock (s_storedFields)
        {
            if (s_storedFields.TryGetValue(type, out var cached)) return cached;
            var chain = new Stack<Type>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType) chain.Push(t);
            var fields = new List<FieldInfo>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) fields.Add(f);
                }
            }
            return s_storedFields[type] = fields.ToArray();
        }
    }

    private static readonly Dictionary<Type, PropertyInfo[]> s_storedProperties = [];

    /// <summary>The public properties of a type marked <see cref="SerializedAttribute"/>, in declaration order.</summary>
    public static IReadOnlyList<PropertyInfo> StoredProperties(Type type)
    {
        lock (s_storedProperties)
        {
            if (s_storedProperties.TryGetValue(type, out var cached)) return cached;
            var properties = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.IsDefined(typeof(SerializedAttribute)) && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                .OrderBy(p => p.MetadataToken)
                .ToArray();
            return s_storedProperties[type] = properties;
        }
    }

    private static void CopyStoredFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var f in StoredFields(source.GetType()))
        {
            f.SetValue(target, CopyValue(f.GetValue(source), map, 0));
        }
        foreach (var p in StoredProperties(source.GetType()))
        {
            p.SetValue(target, CopyValue(p.GetValue(source), map, 0));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject or Delve.Engine.Objects.Transform:
                // Inside the copied hierarchy: the copy; outside (assets, other objects): the same object.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsValueType || depth > 16) return value;
        if (value is Array array)
        {
            var result = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute)) && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Delegate).IsAssignableFrom(type))
        {
            // Plain stored records are copied, so two instances never share mutable state.
            var record = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(record, CopyValue(f.GetValue(value), map, depth + 1));
            }
            return record;
        }
        return value;
    }
}
