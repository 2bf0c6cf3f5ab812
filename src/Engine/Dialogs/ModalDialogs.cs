using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Input;
using Delve.Engine.Rendering;

namespace Delve.Engine.Dialogs;

/// <summary>A modal message with one button. It cannot be dismissed otherwise.</summary>
public sealed class ModalDialog
{
    private readonly Action _onButton;

    internal ModalDialog(string title, string message, string button, Action onButton)
    {
        Title = title;
        Message = message;
        ButtonText = button;
        _onButton = onButton;
    }

    public string Title { get; }

    public string Message { get; }

    public string ButtonText { get; }

    /// <summary>True until the button was pressed.</summary>
    public bool IsOpen { get; private set; } = true;

    /// <summary>Presses the button: closes the dialog and runs its action once.</summary>
    public void Press()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _onButton();
    }
}

/// <summary>
/// Shows modal dialogs: in a window as a panel drawn over the frame (the button is clicked, or Enter pressed);
/// headless, the dialog is logged and a test presses it through <see cref="Current"/>.
/// </summary>
public static class ModalDialogs
{
    /// <summary>The dialog on screen, or null.</summary>
    public static ModalDialog? Current { get; private set; }

    /// <summary>Shows a dialog and returns at once; the caller does not wait for the button.</summary>
    public static ModalDialog Show(string title, string message, string button, Action onButton)
    {
        ArgumentNullException.ThrowIfNull(onButton);
        var dialog = new ModalDialog(title ?? "", message ?? "", button ?? "OK", onButton);
        Current = dialog;
        Log.Info($"[Dialog] {dialog.Title}: {dialog.Message.Replace("\n", " ")} [{dialog.ButtonText}]");
        return dialog;
    }

    internal static void Reset() => Current = null;

    internal static void Draw(IDisplayBackend backend)
    {
        var dialog = Current;
        if (dialog is null) return;
        if (!dialog.IsOpen)
        {
            Current = null;
            return;
        }

        int w = Math.Min(640, backend.Width - 40), h = 220;
        int x = (backend.Width - w) / 2, y = (backend.Height - h) / 2;
        backend.DrawRectangle(0, 0, backend.Width, backend.Height, new Color32(0, 0, 0, 160));
        backend.DrawRectangle(x, y, w, h, new Color32(48, 48, 56));
        backend.DrawRectangleLines(x, y, w, h, Color32.White);
        backend.DrawText(dialog.Title, x + 20, y + 16, 24, Color32.White);
        var lineY = y + 56;
        foreach (var line in dialog.Message.Split('\n'))
        {
            backend.DrawText(line, x + 20, lineY, 18, new Color32(220, 220, 220));
            lineY += 24;
        }
        int bw = 120, bh = 40, bx = x + w - bw - 20, by = y + h - bh - 16;
        var mouse = InputState.MousePosition;
        var hover = mouse.X >= bx && mouse.X <= bx + bw && mouse.Y >= by && mouse.Y <= by + bh;
        backend.DrawRectangle(bx, by, bw, bh, hover ? new Color32(90, 120, 200) : new Color32(70, 90, 160));
        var tw = backend.MeasureText(dialog.ButtonText, 20);
        backend.DrawText(dialog.ButtonText, bx + (bw - tw) / 2, by + 10, 20, Color32.White);

        if (!backend.IsHeadless && ((hover && InputState.GetMouseButtonDown(MouseButton.Left)) || InputState.GetKeyDown(Key.Enter)))
        {
            dialog.Press();
        }
    }
}
