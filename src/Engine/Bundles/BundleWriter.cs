using System.Buffers.Binary;

namespace Delve.Engine.Bundles;

/// <summary>Builds a bundle file in memory: add payloads by path and kind, then <see cref="ToArray"/> or <see cref="WriteTo"/>.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Path, string Kind, byte[] Payload)> _entries = [];
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    private readonly List<string> _dependencies = [];

    /// <summary>Starts a bundle with its own name.</summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public BundleWriter(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public int Count => _entries.Count;

    /// <summary>Records a bundle this bundle's assets refer to.</summary>
    public void AddDependency(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (bundleName != Name && !_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
    }

    /// <summary>Adds one asset's payload.</summary>
    /// <exception cref="ArgumentException">The path is empty or already present, or the kind is empty.</exception>
    public void Add(string path, string kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(payload);
        if (!_paths.Add(path)) throw new ArgumentException($"The bundle '{Name}' already holds '{path}'.", nameof(path));
        _entries.Add((path, kind, payload));
    }

    /// <summary>The complete bundle file.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the complete bundle file at the stream's position.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var tableWithoutOffsets = MeasureTable();
        long payloadStart = BundleFormat.HeaderSize + tableWithoutOffsets;
        var offsets = new long[_entries.Count];
        var cursor = payloadStart;
        for (var i = 0; i < _entries.Count; i++)
        {
            offsets[i] = cursor;
            cursor += _entries[i].Payload.Length;
        }

        using var table = new MemoryStream();
        using (var w = new BinaryWriter(table, BundleFormat.Utf8, leaveOpen: true))
        {
            w.Write(Name);
            w.Write7BitEncodedInt(_dependencies.Count);
            foreach (var d in _dependencies) w.Write(d);
            w.Write7BitEncodedInt(_entries.Count);
            for (var i = 0; i < _entries.Count; i++)
            {
                w.Write(_entries[i].Path);
                w.Write(_entries[i].Kind);
                w.Write(offsets[i]);
                w.Write((long)_entries[i].Payload.Length);
            }
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], cursor);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], (int)table.Length);
        output.Write(header);
        table.Position = 0;
        table.CopyTo(output);
        foreach (var e in _entries) output.Write(e.Payload);
    }

    private long MeasureTable()
    {
        // Offsets are fixed-size, so the table's size does not depend on their values.
        using var counter = new MemoryStream();
        using var w = new BinaryWriter(counter, BundleFormat.Utf8);
        w.Write(Name);
        w.Write7BitEncodedInt(_dependencies.Count);
        foreach (var d in _dependencies) w.Write(d);
        w.Write7BitEncodedInt(_entries.Count);
        foreach (var e in _entries)
        {
            w.Write(e.Path);
            w.Write(e.Kind);
            w.Write(0L);
            w.Write(0L);
        }
        w.Flush();
        return counter.Length;
    }
}
