/*
 * Field-only data: a manifest holds packages, each with its own origin and patch parameters.
 * Initializers fill the whole tree, so a new manifest already has one package; resourceKey and
 * groupConfig start null.
 */
namespace ResourceManager;

// Records for the launcher and build tools; the system declares them but neither reads nor writes them.

public class TarvexManifest
{
    public string? resourceKey;
    public string handler = "jxPatchHandler";
    public string moduleName = "启动器";
    public LauncherPackage[] packages = [new LauncherPackage()];
}

/// <summary>
/// Repeats TarvexManifest's fields and defaults without a shared base type, so a change to one does
/// not reach the other.
/// </summary>
public class LauncherManifest
{
    public string? resourceKey;
    public string handler = "jxPatchHandler";
    public string moduleName = "启动器";
    public LauncherPackage[] packages = [new LauncherPackage()];
}

public class LauncherPackage
{
    public string key = "windows";
    public string version = "1.0.0";
    public string name = "windows";
    public string desc = "J3游戏包";
    public string[] os = ["windows"];
    /// <summary>
    /// Built anew for each package, so editing one package's origin leaves the others alone.
    /// </summary>
    public LauncherOrigin origin = new();
    public LauncherPatchParams patchParams = new();
}

public class LauncherOrigin
{
    public string folder = "GameData";
    public string? groupConfig;
}

public class LauncherPatchParams
{
    public int patchVersionNum = 30;
}
