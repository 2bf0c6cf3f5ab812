using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Delve.Engine.Json;

/// <summary>
/// The JSON form of plain records: public instance fields are the keys, in declaration order
/// (base class fields first); properties, <see cref="NonSerializedAttribute"/> fields and map-typed
/// fields are not part of the form; an absent key keeps the constructor's default; unknown keys are ignored.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions s_compact = CreateOptions(indented: false);
    private static readonly JsonSerializerOptions s_indented = CreateOptions(indented: true);

    /// <summary>Writes the record compactly (or indented on request).</summary>
    public static string ToJson(object? record, bool indented = false)
    {
        if (record is null) return "null";
        return JsonSerializer.Serialize(record, record.GetType(), indented ? s_indented : s_compact);
    }

    /// <summary>Reads a record of type <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type.</exception>
    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <summary>Reads a record of the given type.</summary>
    /// <exception cref="JsonException">The text is not valid JSON for the type.</exception>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return JsonSerializer.Deserialize(json, type, s_compact);
    }

    /// <summary>Reads UTF-8 bytes (a leading byte-order mark is allowed).</summary>
    public static T? FromJson<T>(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        return JsonSerializer.Deserialize<T>(utf8, s_compact);
    }

    /// <summary>Tries to read a record; false with the reason when the text does not parse.</summary>
    public static bool TryFromJson<T>(string? json, out T? record, out string? error)
    {
        record = default;
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty text";
            return false;
        }
        try
        {
            record = FromJson<T>(json);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            IncludeFields = true,
            // Keep non-ASCII text (many names are Chinese) readable instead of \u-escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;

        var order = DeclarationOrder(info.Type);
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var property = info.Properties[i];
            if (property.AttributeProvider is not FieldInfo field
                || !field.IsPublic || field.IsStatic
                || field.IsDefined(typeof(NonSerializedAttribute))
                || IsMap(field.FieldType))
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            property.Order = order.TryGetValue(field, out var index) ? index : int.MaxValue;
        }
    }

    private static readonly Dictionary<Type, Dictionary<FieldInfo, int>> s_orderCache = [];

    private static Dictionary<FieldInfo, int> DeclarationOrder(Type type)
    {
        lock (s_orderCache)
        {
            if (s_orderCache.TryGetValue(type, out var cached)) return cached;

            // Base classes first, then each class's fields by metadata token, which is declaration order.
            var chain = new Stack<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
            var result = new Dictionary<FieldInfo, int>();
            var next = 0;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                {
                    result[f] = next;
                    // Fields seen through the derived type are distinct FieldInfo objects; key both.
                    var viaDerived = type.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance);
                    if (viaDerived is not null) result[viaDerived] = next;
                    next++;
                }
            }
            s_orderCache[type] = result;
            return result;
        }
    }

    private static bool IsMap(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type)
        || type.GetInterfaces().Append(type).Any(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IDictionary<,>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)));
}
