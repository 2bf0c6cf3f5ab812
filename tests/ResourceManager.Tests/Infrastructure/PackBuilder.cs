using ResourceManager;

namespace ResourceManager.Tests.Infrastructure;

/// <summary>
/// Writes pack bytes by hand, member names and sizes as given, so tests can make packs that the pack
/// writer never would: damaged ones and ones whose names leave their folder.
/// </summary>
internal sealed class PackBuilder
{
    private readonly List<(string Name, byte[] Data, long? DeclaredSize)> _members = [];

    public string Root { get; set; } = "";

    public PackBuilder Add(string name, string text, long? declaredSize = null) =>
        Add(name, System.Text.Encoding.UTF8.GetBytes(text), declaredSize);

    public PackBuilder Add(string name, byte[] data, long? declaredSize = null)
    {
        _members.Add((name, data, declaredSize));
        return this;
    }

    /// <summary>The pack's bytes; the trailer values can be overridden to damage it.</summary>
    public byte[] Build(int? indexLength = null, int? count = null, byte[]? indexTail = null)
    {
        using var buffer = new MemoryStream();
        using var writer = new BinaryWriter(buffer);
        foreach (var m in _members) writer.Write(m.Data);
        var indexStart = buffer.Position;
        var rootBytes = System.Text.Encoding.UTF8.GetBytes(Root);
        BinaryWriterHelp.Write7BitEncodedIntCustom(writer, rootBytes.Length);
        writer.Write(rootBytes);
        using (var encrypt = CustomEncrypt.CreateDefault())
        {
            foreach (var m in _members)
            {
                BinaryWriterHelp.WriteStringEncrypt(writer, encrypt, m.Name);
                BinaryWriterHelp.Write7BitEncodedIntCustom(writer, unchecked((int)(uint)(m.DeclaredSize ?? m.Data.Length)));
            }
        }
        if (indexTail is not null) writer.Write(indexTail);
        writer.Flush();
        writer.Write(indexLength ?? (int)(buffer.Position - indexStart));
        writer.Write(count ?? _members.Count);
        writer.Flush();
        return buffer.ToArray();
    }
}
