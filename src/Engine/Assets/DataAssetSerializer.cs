using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;

namespace Delve.Engine.Assets;

/// <summary>
/// The JSON form of data assets and of the records they hold: keys are the stored fields' names (public fields and
/// non-public ones marked <see cref="SerializedAttribute"/>, base class first, in declaration order); vectors are
/// {"x","y","z"} objects, boxes {"center","extents"}. Absent keys keep the constructor's defaults.
/// </summary>
public static class DataAssetSerializer
{
    private static readonly JsonSerializerOptions s_options = CreateOptions(false);
    private static readonly JsonSerializerOptions s_indented = CreateOptions(true);

    /// <summary>Writes the asset's stored fields.</summary>
    public static string ToJson(DataAsset asset, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return JsonSerializer.Serialize(asset, asset.GetType(), indented ? s_indented : s_options);
    }

    /// <summary>Reads an asset of type <typeparamref name="T"/> and names it.</summary>
    /// <exception cref="JsonException">The text is not the stored form of the type.</exception>
    public static T FromJson<T>(string json, string name = "") where T : DataAsset => (T)FromJson(typeof(T), json, name);

    /// <summary>Reads an asset of the given type and names it.</summary>
    /// <exception cref="ArgumentException">The type is not a concrete data asset type.</exception>
    /// <exception cref="JsonException">The text is not the stored form of the type.</exception>
    public static DataAsset FromJson(Type type, string json, string name = "")
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.FullName} is not a concrete data asset type.", nameof(type));
        var asset = (DataAsset?)JsonSerializer.Deserialize(json, type, s_options) ?? throw new JsonException($"No {type.Name} in the text (it is null).");
        asset.Name = name ?? "";
        return asset;
    }

    /// <summary>Reads UTF-8 bytes (a leading byte-order mark is allowed).</summary>
    public static DataAsset FromJson(Type type, ReadOnlySpan<byte> utf8, string name = "")
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        return FromJson(type, System.Text.Encoding.UTF8.GetString(utf8), name);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { StoredFieldsOnly } },
            Converters = { new Vector2Converter(), new Vector3Converter(), new BoxConverter(), new Int3Converter() },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void StoredFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Type.IsValueType) return;
        info.Properties.Clear();
        if (info.CreateObject is null
            && info.Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
        {
            info.CreateObject = () => ctor.Invoke(null);
        }
        var order = 0;
        // One stored-form rule for templates and data: public fields and [Serialized] ones, base classes first.
        foreach (var field in SceneObject.StoredFields(info.Type))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            property.Order = order++;
            info.Properties.Add(property);
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = Vector3.Zero;
            ReadObject(ref reader, (string key, ref Utf8JsonReader r) =>
            {
                switch (key)
                {
                    case "x": v.X = r.GetSingle(); break;
                    case "y": v.Y = r.GetSingle(); break;
                    case "z": v.Z = r.GetSingle(); break;
                    default: r.Skip(); break;
                }
            });
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = Vector2.Zero;
            ReadObject(ref reader, (string key, ref Utf8JsonReader r) =>
            {
                switch (key)
                {
                    case "x": v.X = r.GetSingle(); break;
                    case "y": v.Y = r.GetSingle(); break;
                    default: r.Skip(); break;
                }
            });
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }

    private sealed class Int3Converter : JsonConverter<Int3>
    {
        public override Int3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            int x = 0, y = 0, z = 0;
            ReadObject(ref reader, (string key, ref Utf8JsonReader r) =>
            {
                switch (key)
                {
                    case "x": x = r.GetInt32(); break;
                    case "y": y = r.GetInt32(); break;
                    case "z": z = r.GetInt32(); break;
                    default: r.Skip(); break;
                }
            });
            return new Int3(x, y, z);
        }

        public override void Write(Utf8JsonWriter writer, Int3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }

    private sealed class BoxConverter : JsonConverter<AxisAlignedBox>
    {
        public override AxisAlignedBox Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var box = default(AxisAlignedBox);
            var vectors = (JsonConverter<Vector3>)options.GetConverter(typeof(Vector3));
            ReadObject(ref reader, (string key, ref Utf8JsonReader r) =>
            {
                switch (key)
                {
                    case "center": box.Center = vectors.Read(ref r, typeof(Vector3), options); break;
                    case "extents": box.Extents = vectors.Read(ref r, typeof(Vector3), options); break;
                    default: r.Skip(); break;
                }
            });
            return box;
        }

        public override void Write(Utf8JsonWriter writer, AxisAlignedBox value, JsonSerializerOptions options)
        {
            var vectors = (JsonConverter<Vector3>)options.GetConverter(typeof(Vector3));
            writer.WriteStartObject();
            writer.WritePropertyName("center");
            vectors.Write(writer, value.Center, options);
            writer.WritePropertyName("extents");
            vectors.Write(writer, value.Extents, options);
            writer.WriteEndObject();
        }
    }

    private delegate void MemberReader(string key, ref Utf8JsonReader reader);

    private static void ReadObject(ref Utf8JsonReader reader, MemberReader member)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected an object, found {reader.TokenType}.");
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException($"Expected a key, found {reader.TokenType}.");
            var key = reader.GetString()!;
            reader.Read();
            member(key, ref reader);
        }
        throw new JsonException("The object is not closed.");
    }
}
