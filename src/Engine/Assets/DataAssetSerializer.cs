/*
 * Turns data assets into JSON text and back with System.Text.Json, replacing the library's usual
 * member list for classes with the one SceneObject.StoredFields gives. ToJson and the FromJson
 * overloads share two option sets built once by CreateOptions; the StoredFieldsOnly modifier
 * rewrites class contracts, and the nested converters handle vectors, integer triples and boxes.
 * The converters walk their objects with ExpectObject and NextKey, which pass one reader along and
 * rely on each value being fully consumed before the next key is asked for. Malformed text
 * surfaces as an exception, and no partly read asset is returned.
 */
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
    /// <summary>
    /// Option sets cache the contracts they build by reflection, so both are kept for reuse.
    /// Reading uses this one alone, because indentation matters only when writing.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = CreateOptions(false);
    private static readonly JsonSerializerOptions s_indented = CreateOptions(true);

    /// <summary>Writes the asset's stored fields.</summary>
    public static string ToJson(DataAsset asset, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // The runtime type is passed because serializing as DataAsset would use the base class's
        // contract and miss the fields declared in derived assets.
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
        // Checked before parsing, so that a wrong type is reported as a bad argument rather than
        // as a cast or construction failure later.
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.FullName} is not a concrete data asset type.", nameof(type));
        // The text "null" is valid JSON and deserializes to a null reference without an error, so
        // it is turned into a JsonException here.
        var asset = (DataAsset?)JsonSerializer.Deserialize(json, type, s_options) ?? throw new JsonException($"No {type.Name} in the text (it is null).");
        // Set after reading, so the caller's name replaces one the constructor may have set.
        asset.Name = name ?? "";
        return asset;
    }

    /// <summary>Reads UTF-8 bytes (a leading byte-order mark is allowed).</summary>
    public static DataAsset FromJson(Type type, ReadOnlySpan<byte> utf8, string name = "")
    {
        // GetString would keep the mark as a leading U+FEFF character, which the JSON parser
        // rejects.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        return FromJson(type, System.Text.Encoding.UTF8.GetString(utf8), name);
    }

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        // Named literals let plain float and double fields hold NaN and the infinities as strings,
        // which the library otherwise refuses to write. Trailing commas and comments are accepted
        // on reading only; the output has neither.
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
        // Freezes the set, since every call shares it. This overload requires a TypeInfoResolver
        // to be set already, so it must come after the initializer.
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// The resolver calls this while it builds a type's contract, before the contract is locked,
    /// which is the only time its members can still be changed.
    /// </summary>
    private static void StoredFieldsOnly(JsonTypeInfo info)
    {
        // Collections, primitives and types with their own converter have another kind and no
        // member list to replace. Value types keep the library's default contract.
        if (info.Kind != JsonTypeInfoKind.Object || info.Type.IsValueType) return;
        info.Properties.Clear();
        // The library fills CreateObject only from a public parameterless constructor. For a class
        // whose parameterless constructor is private or protected it is null, and reading would
        // fail without this delegate.
        if (info.CreateObject is null
            && info.Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor)
        {
            info.CreateObject = () => ctor.Invoke(null);
        }
        // Numbers follow the StoredFields sequence: two base fields and one derived field get 0, 1
        // and 2 and are written so. Reading matches by name and ignores the order.
        var order = 0;
        // One stored-form rule for templates and data: public fields and [Serialized] ones, base classes first.
        foreach (var field in SceneObject.StoredFields(info.Type))
        {
            // The key is the exact, case-sensitive field name, so renaming a field orphans its
            // stored value. Names must be unique along the class chain, because the library
            // rejects a contract with two equal ones.
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            property.Get = field.GetValue;
            property.Set = field.SetValue;
            property.Order = order++;
            info.Properties.Add(property);
        }
    }

    // A value stored as one object of named number parts ({"x":1,"y":2}): unknown keys are skipped, absent parts stay 0.
    private abstract class PartsConverter<T, TPart>(params string[] keys) : JsonConverter<T> where TPart : unmanaged
    {
        /// <summary>
        /// Called with the reader on the part's value; it must stay there, because NextKey makes
        /// the next move.
        /// </summary>
        protected abstract TPart ReadPart(ref Utf8JsonReader reader);

        protected abstract void WritePart(Utf8JsonWriter writer, string key, TPart part);

        /// <summary>
        /// The index is a position in keys, so the key order, Part and FromParts must agree.
        /// </summary>
        protected abstract TPart Part(T value, int index);

        protected abstract T FromParts(ReadOnlySpan<TPart> parts);

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Slots line up with keys and start at zero: {"y":2} read as a Vector3 gives 0, 2, 0.
            // A repeated key overwrites its slot, so the last one wins.
            Span<TPart> parts = stackalloc TPart[keys.Length];
            ExpectObject(ref reader);
            while (NextKey(ref reader, out var key))
            {
                var index = Array.IndexOf(keys, key);
                // The reader is already on the value, so Skip passes a whole nested object or
                // array and does nothing for a plain value.
                if (index < 0) reader.Skip();
                else parts[index] = ReadPart(ref reader);
            }
            // The reader now stands on the closing brace, where the library requires a converter
            // to stop.
            return FromParts(parts);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            for (var i = 0; i < keys.Length; i++) WritePart(writer, keys[i], Part(value, i));
            writer.WriteEndObject();
        }
    }

    private abstract class FloatPartsConverter<T>(params string[] keys) : PartsConverter<T, float>(keys)
    {
        protected override float ReadPart(ref Utf8JsonReader reader) => reader.GetSingle();

        protected override void WritePart(Utf8JsonWriter writer, string key, float part) => writer.WriteNumber(key, part);
    }

    private sealed class Vector2Converter() : FloatPartsConverter<Vector2>("x", "y")
    {
        protected override float Part(Vector2 value, int index) => value[index];

        protected override Vector2 FromParts(ReadOnlySpan<float> parts) => new(parts[0], parts[1]);
    }

    private sealed class Vector3Converter() : FloatPartsConverter<Vector3>("x", "y", "z")
    {
        protected override float Part(Vector3 value, int index) => value[index];

        protected override Vector3 FromParts(ReadOnlySpan<float> parts) => new(parts[0], parts[1], parts[2]);
    }

    private sealed class Int3Converter() : PartsConverter<Int3, int>("x", "y", "z")
    {
        /// <summary>
        /// A fraction or a number outside the int range is an error, so 1.5 is not rounded.
        /// </summary>
        protected override int ReadPart(ref Utf8JsonReader reader) => reader.GetInt32();

        protected override void WritePart(Utf8JsonWriter writer, string key, int part) => writer.WriteNumber(key, part);

        protected override int Part(Int3 value, int index) => index switch { 0 => value.X, 1 => value.Y, _ => value.Z };

        protected override Int3 FromParts(ReadOnlySpan<int> parts) => new(parts[0], parts[1], parts[2]);
    }

    private sealed class BoxConverter : JsonConverter<AxisAlignedBox>
    {
        public override AxisAlignedBox Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var box = default(AxisAlignedBox);
            // Taking the converter from the options gives a box's vectors the same form as
            // free-standing ones. The cast holds because CreateOptions registers Vector3Converter.
            var vectors = (JsonConverter<Vector3>)options.GetConverter(typeof(Vector3));
            ExpectObject(ref reader);
            while (NextKey(ref reader, out var key))
            {
                switch (key)
                {
                    case "center": box.Center = vectors.Read(ref reader, typeof(Vector3), options); break;
                    case "extents": box.Extents = vectors.Read(ref reader, typeof(Vector3), options); break;
                    default: reader.Skip(); break;
                }
            }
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

    private static void ExpectObject(ref Utf8JsonReader reader)
    {
        // A null for a vector or box also ends here, since the library hands null tokens to
        // converters of value types.
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"Expected an object, found {reader.TokenType}.");
    }

    // Moves to the next member's value and gives its key; false at the object's end.
    private static bool NextKey(ref Utf8JsonReader reader, out string key)
    {
        // For {"x":1} the first call moves from the opening brace to the key, then to 1, and
        // returns true; the second meets the closing brace and returns false.
        if (!reader.Read()) throw new JsonException("The object is not closed.");
        key = "";
        if (reader.TokenType == JsonTokenType.EndObject) return false;
        if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException($"Expected a key, found {reader.TokenType}.");
        key = reader.GetString()!;
        // Steps from the key to its value, where ReadPart, Skip and the nested vector converter
        // expect to start.
        reader.Read();
        return true;
    }
}
