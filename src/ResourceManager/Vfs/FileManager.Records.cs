using System.Globalization;
using System.Text;

namespace ResourceManager;

public sealed partial class FileManager
{
    /// <summary>
    /// The whole text of a list or manifest, read from any source (a folder, a pack member or a package
    /// entry, whose announced size is not trusted) but never more than <see cref="BuildConst.maxRecordBytes"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">"entry too large": the stream holds more than the cap.</exception>
    public static string ReadRecordText(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var cap = BuildConst.maxRecordBytes;
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > cap)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "entry too large: {0} holds more than {1} bytes", name, cap));
            buffer.Write(chunk, 0, n);
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Reads "_ab_info.json" from the first source whose copy can be read. A copy that cannot (damaged, or
    /// too large) is logged and passed over; one in a downloaded folder is also deleted, so it is fetched
    /// again, and the next source (in the end the packaged copy) serves meanwhile.
    /// </summary>
    /// <exception cref="PackageDamagedException">The copy reached is the package's and cannot be read.</exception>
    public void InitABManifest(ResMgr.InitConfig config)
    {
        foreach (var fs in m_fileSystemList)
        {
            string text;
            using (var stream = fs.LoadFile(BuildConst.AbInfoFile))
            {
                if (stream is null) continue;
                try
                {
                    text = ReadRecordText(stream, BuildConst.AbInfoFile);
                }
                catch (InvalidDataException ex)
                {
                    DiscardDamaged(fs, BuildConst.AbInfoFile, ex);
                    continue;
                }
            }
            try
            {
                m_abManifest = new ABManifest(config, text);
                return;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                DiscardDamaged(fs, BuildConst.AbInfoFile, ex);
            }
        }
        ResLog.LogError("InitABManifestAsync失败，找不到文件 _ab_info.json");
    }

    private void DiscardDamaged(IFileSystem fs, string file, Exception ex)
    {
        if (fs is FileSystemByZip zip) throw new PackageDamagedException(zip.PackageOf(file) ?? zip.ToString(), file, ex);
        var downloaded = fs is FileSystemByFolder && !ReferenceEquals(fs, m_fsStreammingAssets);
        ResLog.LogError("unreadable " + file + " in " + fs + (downloaded ? ", deleted: " : ", passed over: ") + ex.Message);
        if (downloaded && fs.TryGetFile(file, out var path, out _) && path is not null)
        {
            FileHelper.FileSafeDelete(path);
            FileHelper.FileSafeDelete(path + FileBackup.BakSuffix);
        }
    }
}
