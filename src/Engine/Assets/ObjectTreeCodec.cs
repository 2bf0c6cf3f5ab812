/*
 * Converts a tree of scene objects to JSON nodes and rebuilds it, including the references its
 * components hold. Decode takes two passes: BuildShape recursively creates objects and components
 * and queues each component's field data, then ApplyFields fills the fields once the whole tree
 * exists, because a reference may point to an object built later. Encode first maps each object to
 * its path below the root, then writes the tree in one recursive walk. Objects outside the tree
 * are translated by the caller's delegates in both directions. A malformed layout stops decoding
 * with an exception, while an unknown component type or an unreadable field is logged and the rest
 * is kept.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Delve.Engine.Diagnostics;
using Delve.Engine.Json;
using Delve.Engine.Objects;

namespace Delve.Engine.Assets;

/// <summary>
/// The stored form of object hierarchies (object templates and scene roots) as JSON:
/// <code>
/// { "name": "Main", "active": true, "tag": "Untagged", "layer": 0,
///   "position": [0,0,0], "rotation": [0,0,0,1], "scale": [1,1,1],
///   "components": [ { "type": "Ns.Type, Assembly", "enabled": true, "fields": { "speed": 2,
///                     "target": { "$object": "Child/Grandchild" },
///                     "mesh": { "$asset": "Assets/ResourcesAB/Meshes/cube.mesh" },
///                     "icon": { "$asset": "Assets/ResourcesAB/Textures/ui.tex", "$sub": "play" } } } ],
///   "children": [ ... ] }
/// </code>
/// Component fields are the type's stored fields (<see cref="SceneObject.StoredFields"/>); plain values use the JSON
/// form of <see cref="JsonRecords"/>. "$object" points inside the hierarchy ("" is the root) and gives the object,
/// its transform or its first component of the field's type; "$asset" names another asset, resolved by the caller.
/// </summary>
public static class ObjectTreeCodec
{
    /// <summary>Builds a detached hierarchy (no callbacks run) from its stored form.</summary>
    /// <param name="resolveAsset">Finds an asset by path, sub-asset name (or null) and field type; null when missing.</param>
    /// <exception cref="FormatException">The stored form is malformed.</exception>
    public static SceneObject Decode(JsonObject node, Func<string, string?, Type, EngineObject?> resolveAsset, string assetPathForLogs)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(resolveAsset);
        // Filled by BuildShape across all levels of the recursion, in build order: an object's own
        // components, then those of its children.
        var pending = new List<(Component Component, JsonObject Fields)>();
        var root = BuildShape(node, null, pending, assetPathForLogs);
        // A property setter that runs here can meet components later in the list that still hold
        // their initial values.
        foreach (var (component, fields) in pending) ApplyFields(component, fields, root, resolveAsset, assetPathForLogs);
        return root;
    }

    /// <summary>Parses stored text and builds the hierarchy.</summary>
    /// <exception cref="FormatException">The text is not a stored hierarchy.</exception>
    public static SceneObject Decode(string json, Func<string, string?, Type, EngineObject?> resolveAsset, string assetPathForLogs)
        => Decode(ParseObject(json, assetPathForLogs), resolveAsset, assetPathForLogs);

    /// <summary>The stored form of a hierarchy.</summary>
    /// <param name="assetPathOf">The asset path (and optional sub-asset name) of an object outside the hierarchy, or null to store nothing.</param>
    public static JsonObject Encode(SceneObject root, Func<EngineObject, (string Path, string? Sub)?>? assetPathOf = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Keys compare by identity, so lookups do not depend on any equality the object type
        // defines. Being in this map is also what marks an object as inside the hierarchy.
        var paths = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        // All paths are needed before encoding starts, because a field may refer to an object that
        // the walk reaches later.
        foreach (var o in root.SelfAndDescendants()) paths[o] = PathOf(root, o);
        return EncodeObject(root, paths, assetPathOf);
    }

    internal static JsonObject ParseObject(string json, string assetPathForLogs)
    {
        try
        {
            // The text "null" parses to a null node, and an array or a plain value to another node
            // type; the cast turns each into null, and so into the FormatException. The catch
            // below takes only JsonException, so that exception passes through unchanged.
            return JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new FormatException($"'{assetPathForLogs}' is not a JSON object.");
        }
        catch (JsonException ex)
        {
            throw new FormatException($"'{assetPathForLogs}' is not valid JSON: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Creates one object with its components, then recurses into its children. All levels share
    /// the pending list, and the recursive calls ignore the returned object because SetParent has
    /// already linked it.
    /// </summary>
    private static SceneObject BuildShape(JsonObject node, Transform? parent, List<(Component, JsonObject)> pending, string asset)
    {
        var o = SceneObject.CreateDetached(node["name"]?.GetValue<string>() ?? "Object");
        // An absent, null or non-scalar tag or layer leaves the value CreateDetached gave. A
        // scalar of the wrong type makes GetValue throw, which ends the decode.
        if (node["tag"] is JsonValue tag) o.Tag = tag.GetValue<string>();
        if (node["layer"] is JsonValue layer) o.Layer = layer.GetValue<int>();
        o.Transform.LocalPosition = ReadVector3(node["position"], Vector3.Zero, asset);
        var r = ReadFloats(node["rotation"], 4, asset);
        // The order is x, y, z, w, matching EncodeObject, and the numbers are used without
        // normalizing.
        o.Transform.LocalRotation = r is null ? Quaternion.Identity : new Quaternion(r[0], r[1], r[2], r[3]);
        // A missing scale must become one, not zero, or the object would collapse to a point.
        o.Transform.LocalScale = ReadVector3(node["scale"], Vector3.One, asset);
        // The stored placement is local, so the parent is attached without keeping the world
        // placement, which would recompute the values just read.
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPlacement: false);

        if (node["components"] is JsonArray components)
        {
            foreach (var item in components)
            {
                if (item is not JsonObject c) throw new FormatException($"'{asset}': a component of '{o.Name}' is not an object.");
                var typeName = c["type"]?.GetValue<string>() ?? throw new FormatException($"'{asset}': a component of '{o.Name}' has no type.");
                var type = TypeResolver.Find(typeName);
                // The component costs only itself: its fields are never queued and its siblings
                // still load. Encoding the resulting tree again leaves no trace of it.
                if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.Error($"'{asset}': the component type '{typeName}' of '{o.Name}' was not found; the component is left out.");
                    continue;
                }
                var component = o.AddComponent(type);
                // Without the key, the component keeps the enabled state it was created with.
                if (c["enabled"] is JsonValue en) component.Enabled = en.GetValue<bool>();
                // Only queued, since the objects these fields refer to may not exist yet.
                if (c["fields"] is JsonObject fields) pending.Add((component, fields));
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not JsonObject co) throw new FormatException($"'{asset}': a child of '{o.Name}' is not an object.");
                BuildShape(co, o.Transform, pending, asset);
            }
        }
        // Deactivate last, so that adding components above never ran callbacks on a half-built object either way.
        if (node["active"] is JsonValue active && !active.GetValue<bool>()) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Fills one component key by key. A failing key is logged and the loop goes on, so one bad
    /// value does not cost the others, and fields without a key keep what the constructor gave
    /// them.
    /// </summary>
    private static void ApplyFields(Component component, JsonObject fields, SceneObject root, Func<string, string?, Type, EngineObject?> resolve, string asset)
    {
        var type = component.GetType();
        var stored = SceneObject.StoredFields(type);
        foreach (var (key, value) in fields)
        {
            // The match is exact and case-sensitive, and a stored field takes precedence over a
            // property of the same name.
            var field = stored.FirstOrDefault(f => f.Name == key);
            // Engine components keep some settings in properties (a drawer's mesh, a camera's field of view); a key
            // that names no stored field may name a public settable property instead.
            var property = field is null ? type.GetProperty(key, BindingFlags.Instance | BindingFlags.Public) : null;
            // Keys that match nothing usable are skipped without a log entry, so data of a removed
            // field is harmless. Indexers are excluded because they cannot be set without an
            // index.
            if (field is null && (property is null || property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length != 0)) continue;
            try
            {
                // The declared type, not the JSON, decides how the value is read.
                var decoded = DecodeValue(value, field?.FieldType ?? property!.PropertyType, root, resolve, asset);
                if (field is not null) field.SetValue(component, decoded);
                else property!.SetValue(component, decoded);
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException or TargetInvocationException)
            {
                // Reflection wraps an exception thrown by a property setter in
                // TargetInvocationException, so the inner message is the one worth logging.
                Log.Error($"'{asset}': the field '{key}' of {type.Name} on '{component.Owner.Name}' could not be read: {(ex.InnerException ?? ex).Message}");
            }
        }
    }

    /// <summary>
    /// Transform is tested by name, so it counts as a reference whether or not it derives from
    /// EngineObject.
    /// </summary>
    private static bool IsReference(Type t) => typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform);

    private static object? DecodeValue(JsonNode? node, Type type, SceneObject root, Func<string, string?, Type, EngineObject?> resolve, string asset)
    {
        // An explicit null overwrites the constructor's value, unlike an absent key: an int
        // becomes 0 and a string null.
        if (node is null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (IsReference(type)) return DecodeReference(node, type, root, resolve, asset);
        // Arrays of references are decoded here item by item, because each item may be an
        // "$object" or an "$asset". A null item stays null, so the others keep their index.
        if (type.IsArray && IsReference(type.GetElementType()!))
        {
            var items = node.AsArray();
            var result = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++) result.SetValue(DecodeValue(items[i], type.GetElementType()!, root, resolve, asset), i);
            return result;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsReference(type.GetGenericArguments()[0]))
        {
            // The closed list type is known only at run time, so it is created by reflection and
            // filled through the non-generic IList.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in node.AsArray()) list.Add(DecodeValue(item, type.GetGenericArguments()[0], root, resolve, asset));
            return list;
        }
        // Everything else is plain data and goes through text, the form JsonRecords takes.
        return JsonRecords.FromJson(node.ToJsonString(), type);
    }

    private static object? DecodeReference(JsonNode node, Type type, SceneObject root, Func<string, string?, Type, EngineObject?> resolve, string asset)
    {
        // This exception and the one at the end are caught in ApplyFields, which logs them and
        // leaves the field as it was.
        if (node is not JsonObject obj) throw new FormatException("a reference must be an object with \"$object\" or \"$asset\"");
        if (obj["$object"] is JsonValue pathValue)
        {
            var path = pathValue.GetValue<string>();
            // An empty path means the root itself and never reaches FindChild. Other paths start
            // below the root and leave out its name.
            var target = path.Length == 0 ? root : root.FindChild(path);
            if (target is null)
            {
                Log.Warning($"'{asset}': no object '{path}' below '{root.Name}'; the reference stays empty.");
                return null;
            }
            // The field's type picks what the path yields. For "Child", a Transform field gets the
            // child's transform, a SceneObject field the child itself, and a field of a component
            // type that component on the child.
            if (type == typeof(Transform)) return target.Transform;
            if (type.IsInstanceOfType(target)) return target;
            if (typeof(Component).IsAssignableFrom(type)) return target.GetComponent(type);
            return null;
        }
        if (obj["$asset"] is JsonValue assetValue)
        {
            var path = assetValue.GetValue<string>();
            var sub = obj["$sub"]?.GetValue<string>();
            // The field type goes along so the resolver can match it. The result is not checked
            // here; for a single field, a wrong type makes SetValue throw, and ApplyFields logs
            // that.
            var found = resolve(path, sub, type);
            if (found is null) Log.Warning($"'{asset}': the referenced asset '{path}'{(sub is null ? "" : ":" + sub)} is not loaded or not of type {type.Name}; the reference stays empty.");
            return found;
        }
        throw new FormatException("a reference must have \"$object\" or \"$asset\"");
    }

    /// <summary>
    /// Writes the keys BuildShape reads, then recurses depth first. Children keep their order,
    /// since they are added in the order the transform lists them.
    /// </summary>
    private static JsonObject EncodeObject(SceneObject o, Dictionary<SceneObject, string> paths, Func<EngineObject, (string, string?)?>? assetPathOf)
    {
        var node = new JsonObject
        {
            ["name"] = o.Name,
            ["active"] = o.ActiveSelf,
            ["tag"] = o.Tag,
            ["layer"] = o.Layer,
            ["position"] = Floats(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y, o.Transform.LocalPosition.Z),
            ["rotation"] = Floats(o.Transform.LocalRotation.X, o.Transform.LocalRotation.Y, o.Transform.LocalRotation.Z, o.Transform.LocalRotation.W),
            ["scale"] = Floats(o.Transform.LocalScale.X, o.Transform.LocalScale.Y, o.Transform.LocalScale.Z),
        };
        var components = new JsonArray();
        foreach (var c in o.Components)
        {
            // A destroyed component can still be in the list; writing it would bring it back on
            // the next decode.
            if (c.IsDestroyed) continue;
            var fields = new JsonObject();
            foreach (var f in SceneObject.StoredFields(c.GetType())) fields[f.Name] = EncodeValue(f.GetValue(c), f.FieldType, paths, assetPathOf);
            // Properties share the "fields" object with the fields, and the property fallback in
            // ApplyFields reads them back. A property named like a field would replace that
            // field's entry.
            foreach (var p in SceneObject.StoredProperties(c.GetType())) fields[p.Name] = EncodeValue(p.GetValue(c), p.PropertyType, paths, assetPathOf);
            // NameOf gives the full name and the assembly name, the form TypeResolver.Find splits
            // at the comma.
            components.Add(new JsonObject { ["type"] = TypeResolver.NameOf(c.GetType()), ["enabled"] = c.Enabled, ["fields"] = fields });
        }
        node["components"] = components;
        var children = new JsonArray();
        foreach (var child in o.Transform.Children) children.Add(EncodeObject(child.Owner, paths, assetPathOf));
        node["children"] = children;
        return node;
    }

    /// <summary>
    /// The inverse of DecodeValue. A null result is stored as an explicit null under its key, so a
    /// reference that cannot be expressed is cleared on decoding rather than left at its default.
    /// </summary>
    private static JsonNode? EncodeValue(object? value, Type type, Dictionary<SceneObject, string> paths, Func<EngineObject, (string, string?)?>? assetPathOf)
    {
        if (value is null) return null;
        // The value is tested as well as the declared type, so an engine object held in a field
        // declared as object or as an interface is still stored as a reference.
        if (IsReference(type) || value is EngineObject || value is Transform)
        {
            // Paths name objects only, so a transform or component is reduced to its owner;
            // DecodeReference picks the part again from the field's type.
            var target = value switch
            {
                Transform t => t.Owner,
                Component c => c.Owner,
                _ => value as EngineObject,
            };
            // The hierarchy is tried before the assets, so a link inside the tree stays internal
            // and points into the copy after decoding.
            if (target is SceneObject so && paths.TryGetValue(so, out var path)) return new JsonObject { ["$object"] = path };
            // A component outside the hierarchy is offered to the delegate as its owner. Without a
            // delegate, or when it returns null, the reference is stored as null.
            if (target is not null && assetPathOf?.Invoke(target) is { } found)
            {
                var r = new JsonObject { ["$asset"] = found.Item1 };
                if (found.Item2 is not null) r["$sub"] = found.Item2;
                return r;
            }
            return null;
        }
        if (value is IList list && (type.IsArray ? IsReference(type.GetElementType()!) : type.IsGenericType && IsReference(type.GetGenericArguments()[0])))
        {
            // The declared element type is passed on, so null items are stored as null and keep
            // their place.
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var array = new JsonArray();
            foreach (var item in list) array.Add(EncodeValue(item, element, paths, assetPathOf));
            return array;
        }
        // Parsing yields a fresh node without a parent, which is needed because a JsonNode can
        // belong to only one container.
        return JsonNode.Parse(JsonRecords.ToJson(value));
    }

    private static string PathOf(SceneObject root, SceneObject o)
    {
        var parts = new List<string>();
        // Climbs from the object to the root, collecting names from the bottom up: Grandchild,
        // Child. Reversed and joined, they give "Child/Grandchild". For the root itself the loop
        // does not run and the path is empty.
        for (var t = o.Transform; t is not null && !ReferenceEquals(t.Owner, root); t = t.Parent) parts.Add(t.Owner.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static JsonArray Floats(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(v);
        return a;
    }

    /// <summary>
    /// Returns null only for an absent or null node, which lets the caller choose a default. An
    /// array of the wrong length is an error instead: [0,0,0] for a rotation, where four are
    /// expected, throws.
    /// </summary>
    private static float[]? ReadFloats(JsonNode? node, int count, string asset)
    {
        if (node is null) return null;
        if (node is not JsonArray a || a.Count != count) throw new FormatException($"'{asset}': expected an array of {count} numbers.");
        var result = new float[count];
        for (var i = 0; i < count; i++) result[i] = a[i]!.GetValue<float>();
        return result;
    }

    /// <summary>
    /// The fallback comes from the caller because it differs by use: zero for a position, one for a
    /// scale.
    /// </summary>
    private static Vector3 ReadVector3(JsonNode? node, Vector3 fallback, string asset)
    {
        var f = ReadFloats(node, 3, asset);
        return f is null ? fallback : new Vector3(f[0], f[1], f[2]);
    }
}
