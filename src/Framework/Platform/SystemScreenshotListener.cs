namespace Framework.Platform;

/// <summary>A slot for the platform's "a screenshot was taken" notification. The desktop never sends one.</summary>
public static class SystemScreenshotListener
{
    private static Action? _callback;

    public static void Initialize(Action? onScreenshot)
    {
        Dispose();
        _callback = onScreenshot;
    }

    public static void Dispose() => _callback = null;

    // The platform notification's entry point; nothing on the desktop calls it.
    private static void NotifyScreenshot() => _callback?.Invoke();
}
