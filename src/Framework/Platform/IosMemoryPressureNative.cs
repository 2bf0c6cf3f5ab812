namespace Framework.Platform;

/// <summary>The memory-pressure monitor hooks; the desktop reports no pressure.</summary>
public static class IosMemoryPressureNative
{
    public static nint CreateMonitor() => 0;

    public static int GetPressure(nint monitor) => 0;

    public static void ReleaseMonitor(nint monitor)
    {
    }
}
