namespace Framework.Platform;

/// <summary>Build switches the downloadable logic reads.</summary>
public static class BuildFlags
{
    public static bool ForceEnableGM => false;

    public static bool IsPatchPkg => true;
}
