using Delve.Engine.Diagnostics;
using Delve.Engine.Dialogs;
using Delve.Engine.Frame;
using Delve.Engine.Platform;

namespace Framework.Platform;

/// <summary>
/// The native fatal dialog and the desktop-window hooks. The dialog is a modal panel in the game window with one
/// button that quits; it cannot be dismissed otherwise and the caller never waits for it. Headless it is logged
/// and counts as pressed at once.
/// </summary>
public static class ToolWindows
{
    /// <summary>The exit code after the fatal dialog's button: the game ended on an error.</summary>
    public const int FatalExitCode = 1;

    private static Action? s_quit;

    /// <summary>Shows the fatal dialog and returns at once; its button quits the application.</summary>
    public static void ShowFatalErrorDialog(string title, string message, string confirmText) =>
        ShowNativeDialog(title, message, confirmText);

    /// <summary>Logs the dialog and shows it on a later frame; any failure to show it quits the application.</summary>
    public static void ShowNativeDialog(string title, string message, string buttonText)
    {
        Log.Error("[ToolWindows] ShowNativeDialog: [" + title + "] " + message);
        try
        {
            // The panel is built on the frame loop (the user-interface thread of the desktop), never inside the call.
            MainThread.Post(() => ShowOnUiThread(title, message, buttonText));
        }
        catch (Exception ex)
        {
            Log.Error($"[ToolWindows] ShowAndroidDialog exception: {ex}");
            AppEnvironment.Quit(FatalExitCode);
        }
    }

    private static void ShowOnUiThread(string title, string message, string buttonText)
    {
        try
        {
            s_quit ??= () => AppEnvironment.Quit(FatalExitCode);
            var dialog = ModalDialogs.Show(title, message, buttonText, new DialogClickListener(s_quit).OnClick);
            // Headless nobody can press the button; waiting would idle to the frame limit and end as a success.
            if (World.Backend.IsHeadless) dialog.Press();
        }
        catch (Exception ex)
        {
            Log.Error($"[ToolWindows] ShowAndroidDialog inner exception: {ex}");
            AppEnvironment.Quit(FatalExitCode);
        }
    }

    public static int MessageBox(nint handle, string message, string title, int type) => 0;

    public static bool FlashWindow(nint hWnd, bool bInvert) => false;

    public static nint GetForegroundWindow() => 0;

    public static int SetCursorPos(int x, int y) => 0;

    public static int GetCursorPos(ref int x, ref int y) => 0;

    public static int mouse_event(uint flags, int dx, int dy, uint data, nuint extraInfo) => 0;

    /// <summary>The dialog button's listener: runs its action and ignores what was clicked.</summary>
    private sealed class DialogClickListener(Action? onClick)
    {
        private readonly Action? _onClick = onClick;

        public void OnClick() => _onClick?.Invoke();
    }
}
