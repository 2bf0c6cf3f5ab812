using System.Runtime.InteropServices;
using Delve.Engine.Input;

namespace Desktop.Tests.Window;

/// <summary>
/// Real keyboard and mouse events for a window test: the X server's test extension makes them as a player's hands
/// would, so they reach the window through its own event queue. Whatever is still held is let go on dispose.
/// </summary>
internal sealed class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly IntPtr _display;
    private readonly HashSet<uint> _heldKeys = [];
    private readonly HashSet<uint> _heldButtons = [];

    private XTestInput(IntPtr display) => _display = display;

    /// <summary>Connects to the test's display; fails the test plainly when there is none or it lacks the extension.</summary>
    public static XTestInput Open()
    {
        XTestInput? input = null;
        try
        {
            var display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "cannot connect to the display named by DISPLAY");
            input = new XTestInput(display);
            Assert.True(XTestQueryExtension(display, out _, out _, out _, out _) != 0, "the display has no test extension for making key and mouse events");
            return input;
        }
        catch (DllNotFoundException e)
        {
            input?.Dispose();
            Assert.Fail($"an X client library is missing ({e.Message}); test.sh installs it");
            throw;
        }
        catch
        {
            input?.Dispose();
            throw;
        }
    }

    public void KeyDown(Key key) => Send(_heldKeys, KeyCode(key), down: true, XTestFakeKeyEvent);

    public void KeyUp(Key key) => Send(_heldKeys, KeyCode(key), down: false, XTestFakeKeyEvent);

    public void ButtonDown(MouseButton button) => Send(_heldButtons, ButtonNumber(button), down: true, XTestFakeButtonEvent);

    public void ButtonUp(MouseButton button) => Send(_heldButtons, ButtonNumber(button), down: false, XTestFakeButtonEvent);

    /// <summary>Puts the pointer at a point of the screen (the window's keyboard focus follows the pointer without a window manager).</summary>
    public void MovePointerTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, UIntPtr.Zero);
        XSync(_display, 0);
    }

    /// <summary>Moves the pointer by screen pixels (+X right, +Y down).</summary>
    public void MovePointerBy(int dx, int dy)
    {
        XTestFakeRelativeMotionEvent(_display, dx, dy, UIntPtr.Zero);
        XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        foreach (var code in _heldKeys) XTestFakeKeyEvent(_display, code, 0, UIntPtr.Zero);
        foreach (var button in _heldButtons) XTestFakeButtonEvent(_display, button, 0, UIntPtr.Zero);
        _heldKeys.Clear();
        _heldButtons.Clear();
        XSync(_display, 0);
        XCloseDisplay(_display);
    }

    private void Send(HashSet<uint> held, uint code, bool down, Func<IntPtr, uint, int, UIntPtr, int> fake)
    {
        fake(_display, code, down ? 1 : 0, UIntPtr.Zero);
        if (down) held.Add(code);
        else held.Remove(code);
        XSync(_display, 0);
    }

    private uint KeyCode(Key key)
    {
        // Letter keysyms are their lower-case code points; the rest the tests use are named here.
        ulong keysym = key switch
        {
            >= Key.A and <= Key.Z => (ulong)('a' + (key - Key.A)),
            Key.Space => 0x20,
            Key.LeftShift => 0xffe1,
            Key.LeftControl => 0xffe3,
            _ => throw new ArgumentOutOfRangeException(nameof(key), key, "no keysym for this key"),
        };
        var code = XKeysymToKeycode(_display, (UIntPtr)keysym);
        Assert.True(code != 0, $"the display's keyboard has no key for {key}");
        return code;
    }

    private static uint ButtonNumber(MouseButton button) => button switch
    {
        MouseButton.Left => 1,
        MouseButton.Middle => 2,
        _ => 3,
    };

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport(Xtst)]
    private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, UIntPtr delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, UIntPtr delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, UIntPtr delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeRelativeMotionEvent(IntPtr display, int x, int y, UIntPtr delay);
}
