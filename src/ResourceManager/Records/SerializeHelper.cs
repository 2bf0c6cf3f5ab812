using System.Text;
using System.Text.Json;
using Delve.Engine.Json;

namespace ResourceManager;

/// <summary>Turns the JSON records into text and files and back.</summary>
public static class SerializeHelper
{
    /// <summary>A record item that has a key, so a list of items can become a map.</summary>
    public interface IListToMap<T>
    {
        T GetKey();
    }

    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <exception cref="JsonException">The text is not JSON of the record's form.</exception>
    public static T? FromJson<T>(string json) => JsonRecords.FromJson<T>(json);

    /// <summary>The compact JSON form of the record.</summary>
    public static string ToJson<T>(T data) => JsonRecords.ToJson(data);

    /// <summary>The record parsed from the whole file; the default (null) when the file does not exist.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="JsonException">The text is not JSON of the record's form.</exception>
    public static T? LoadFile<T>(string file)
    {
        if (!File.Exists(file)) return default;
        return FromJson<T>(File.ReadAllText(file));
    }

    /// <summary>Writes the record's JSON as the whole file (UTF-8, no byte-order mark), creating its folder.</summary>
    public static void SaveFile<T>(string file, T data) => SaveJson(file, ToJson(data));

    /// <summary>Writes the text as the whole file (UTF-8, no byte-order mark), creating its folder.</summary>
    public static void SaveJson(string file, string json)
    {
        CreateFolderOf(file);
        File.WriteAllText(file, json, Utf8NoBom);
    }

    /// <summary>Whether the file exists and its whole text parses as JSON; never raises for a parse error.</summary>
    public static bool IsJson(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Each item under its key, in list order; a null list gives an empty map.</summary>
    /// <exception cref="ArgumentException">Two items have the same key.</exception>
    public static Dictionary<T, U> ToMap<T, U>(List<U>? list) where T : notnull where U : IListToMap<T>
    {
        var map = new Dictionary<T, U>();
        if (list is null) return map;
        foreach (var item in list) map.Add(item.GetKey(), item);
        return map;
    }

    /// <summary>
    /// A self-describing in-memory form of a record: exactly the bytes written (its type name, then its
    /// JSON). Nothing stores or exchanges it.
    /// </summary>
    public static byte[] ToBinary(object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var type = data.GetType().AssemblyQualifiedName!;
        var json = JsonRecords.ToJson(data);
        var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(type);
            writer.Write(json);
        }
        return buffer.ToArray();
    }

    /// <summary>Reads one object written by <see cref="ToBinary"/> from the start of the bytes; the rest is ignored.</summary>
    /// <exception cref="InvalidDataException">The bytes do not hold such an object.</exception>
    public static object? FromBinary(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            var typeName = reader.ReadString();
            var json = reader.ReadString();
            // Only the known records may be made: a type name from the bytes must not pick any type at all.
            var type = Array.Find(s_binaryTypes, t => string.Equals(t.AssemblyQualifiedName, typeName, StringComparison.Ordinal) || string.Equals(t.FullName, typeName, StringComparison.Ordinal))
                ?? throw new InvalidDataException("the bytes name a type that is not a known record: " + typeName);
            return JsonRecords.FromJson(json, type);
        }
        catch (Exception ex) when (ex is EndOfStreamException or TypeLoadException or FileNotFoundException or JsonException or FormatException)
        {
            throw new InvalidDataException("the bytes hold no object written by ToBinary: " + ex.Message, ex);
        }
    }

    private static readonly Type[] s_binaryTypes =
    [
        typeof(VersionFile), typeof(VersionInfoFile), typeof(VersionBsDiff), typeof(PatchInfoFile),
        typeof(TempVersionRecord.Data), typeof(DownFilesRecord.ItemList), typeof(DownGroupsRecord.ItemList), typeof(AcceptedVersionRecord.Data),
    ];

    internal static void CreateFolderOf(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) FileHelper.CreateDirectoryIfNotExist(dir);
    }
}
