using System.Security.Cryptography;
using System.Text;
using ResourceManager;

namespace Delve.Tools.ContentServer;

/// <summary>
/// Publishes one built content version into a server archive: archive/v/files/ holds the files that
/// changed in version v (an unchanged file keeps the version it last changed in), the version list with
/// its version info filled in, "_version_info.json", and the list's signature "_version.json.sig".
/// </summary>
public static class ContentPublisher
{
    /// <summary>At the archive root: the newest published resource version.</summary>
    public const string LatestFile = "latest.json";

    private sealed class Latest
    {
        public int resVersion;
    }

    /// <summary>Publishes <paramref name="builtFolder"/> (a content build with its "_version.json") as version <paramref name="version"/>.</summary>
    /// <exception cref="InvalidDataException">The build has no usable version list, or it names a path outside its folder.</exception>
    public static VersionFile Publish(string archive, int version, string builtFolder, string privateKeyPem, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(archive);
        ArgumentNullException.ThrowIfNull(builtFolder);
        ArgumentNullException.ThrowIfNull(privateKeyPem);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(version);
        var listPath = Path.Combine(builtFolder, BuildConst.VersionFile);
        var list = (File.Exists(listPath) ? SerializeHelper.LoadFile<VersionFile>(listPath) : null)
            ?? throw new InvalidDataException("no version list in the build: " + listPath);
        var previous = VersionFile.GetMap(SerializeHelper.LoadFile<VersionFile>(ListPath(archive, version - 1)));

        var files = Path.Combine(archive, version.ToString(System.Globalization.CultureInfo.InvariantCulture), "files");
        if (Directory.Exists(files)) Directory.Delete(files, recursive: true);
        Directory.CreateDirectory(files);
        int copied = 0, kept = 0;
        foreach (var group in list.groups ?? [])
        {
            foreach (var item in group.items)
            {
                if (!SafePath.IsSafeRelative(item.f)) throw new InvalidDataException("the version list names a path outside its folder: " + item.f);
                if (previous.TryGetValue(item.f, out var old) && old.h == item.h && old.s == item.s)
                {
                    item.i = old.i;
                    kept++;
                    continue;
                }
                item.i = version;
                var target = Path.Combine(files, item.f);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(builtFolder, item.f), target, overwrite: true);
                copied++;
            }
        }

        // The info names the list it belongs to: MD5 and size of the list written with an empty info.
        list.versionInfo.resVersion = version;
        list.versionInfo.hash = null;
        list.versionInfo.size = 0;
        var bare = Encoding.UTF8.GetBytes(SerializeHelper.ToJson(list));
        list.versionInfo.hash = Convert.ToHexStringLower(MD5.HashData(bare));
        list.versionInfo.size = bare.Length;

        var published = Path.Combine(files, BuildConst.VersionFile);
        SerializeHelper.SaveFile(published, list);
        VersionListSignature.SignFile(published, privateKeyPem);
        SerializeHelper.SaveFile(Path.Combine(files, BuildConst.VersionInfoFile), list.versionInfo);
        // The newest published version, so a client knows what to update to.
        var latest = Path.Combine(archive, LatestFile);
        var newest = File.Exists(latest) ? SerializeHelper.FromJson<Latest>(File.ReadAllText(latest))?.resVersion ?? 0 : 0;
        if (version >= newest) SerializeHelper.SaveFile(latest, new Latest { resVersion = version });
        log.WriteLine($"published version {version}: {copied} new or changed files, {kept} unchanged, list signed");
        return list;
    }

    private static string ListPath(string archive, int version) =>
        Path.Combine(archive, version.ToString(System.Globalization.CultureInfo.InvariantCulture), "files", BuildConst.VersionFile);

    /// <summary>Writes a new content key pair; the private key file is readable by its owner only.</summary>
    public static void CreateKeys(string privateKeyFile, string publicKeyFile)
    {
        var (privatePem, publicPem) = VersionListSignature.CreateKeyPair();
        foreach (var file in new[] { privateKeyFile, publicKeyFile })
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        // Owner-only from its creation, not after: the private half is never readable by others, even briefly. A
        // file it replaces would keep its own mode while the new key is written into it, so it goes first.
        File.Delete(privateKeyFile);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(privateKeyFile, options)) writer.Write(privatePem);
        File.WriteAllText(publicKeyFile, publicPem);
    }
}
