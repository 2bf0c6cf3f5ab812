namespace ResourceManager;

/// <summary>
/// The application package (or one of its split packages) holds a list or manifest that cannot be read, so the
/// package cannot be mounted. Nothing else stands in for the packaged files: the game cannot start on them.
/// </summary>
public sealed class PackageDamagedException : IOException
{
    public PackageDamagedException(string package, string file, Exception reason)
        : base("package " + package + " cannot be mounted: its " + file + " is unreadable: " + (reason ?? throw new ArgumentNullException(nameof(reason))).Message, reason)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(file);
        Package = package;
        File = file;
    }

    /// <summary>The package file that holds the unreadable entry.</summary>
    public string Package { get; }

    /// <summary>The unreadable list or manifest, relative to the packaged files.</summary>
    public string File { get; }
}
