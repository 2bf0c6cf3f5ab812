/*
 * Checks the small platform helpers: the fatal error dialog, the patch error flag, the screenshot
 * callback, the inert window stubs and the log wrapper. A fatal dialog is logged at once but shown
 * only on a later world step, and its button requests the quit with the fatal exit code. Several
 * helpers keep static state, which Dispose clears before it disposes the test world.
 */
using Delve.Engine.Dialogs;
using Delve.Engine.Diagnostics;
using Delve.Engine.Platform;
using Delve.Testing;
using Delve.Testing.Infrastructure;
using Framework.Logging;
using Framework.Platform;

namespace Framework.Tests.Platform;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose()
    {
        ToolHotfixDLL.PatchDLLLoadError = false;
        SystemScreenshotListener.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void FatalDialogLogsOneLineReturnsBeforeShowingAndItsButtonQuits()
    {
        // In a window someone can press the button; headless nobody can (below).
        using var window = new TestWorld(backend: new WindowStandInBackend());
        ToolWindows.ShowFatalErrorDialog("Load Error", "x", "OK");

        Assert.Equal(["[ToolWindows] ShowNativeDialog: [Load Error] x"], window.Log.Messages(LogLevel.Error));
        // The call returns with nothing shown yet, so code after it still runs before the dialog
        // appears on the next step.
        Assert.Null(ModalDialogs.Current);

        window.Step();
        var dialog = Assert.IsType<ModalDialog>(ModalDialogs.Current);
        Assert.Equal(("Load Error", "x", "OK"), (dialog.Title, dialog.Message, dialog.ButtonText));
        Assert.True(window.Log.Contains("[Dialog] Load Error: x [OK]"));

        // Frames go on behind the dialog; only the button ends the run.
        window.Step(3);
        // Being shown does not request a quit; three more frames pass without one.
        Assert.False(AppEnvironment.QuitRequested);
        dialog.Press();
        Assert.True(AppEnvironment.QuitRequested);
        Assert.Equal(ToolWindows.FatalExitCode, AppEnvironment.ExitCode);
    }

    [Fact]
    public void HeadlessFatalDialogCountsAsPressedRightAfterItIsLogged()
    {
        ToolWindows.ShowFatalErrorDialog("Load Error", "x", "OK");
        // Even headless, the quit waits for the next step, which first logs the dialog and then
        // counts it as pressed.
        Assert.False(AppEnvironment.QuitRequested);

        _world.Step();
        Assert.True(_world.Log.Contains("[Dialog] Load Error: x [OK]"));
        Assert.True(AppEnvironment.QuitRequested);
        Assert.Equal(ToolWindows.FatalExitCode, AppEnvironment.ExitCode);
    }

    [Fact]
    public void PatchErrorFlagSetsAndClears()
    {
        // The flag is static, so this relies on Dispose having cleared it after other tests.
        Assert.False(ToolHotfixDLL.GetIsPatchDLLError());
        ToolHotfixDLL.PatchDLLLoadError = true;
        Assert.True(ToolHotfixDLL.GetIsPatchDLLError());
        ToolHotfixDLL.ClearPatchDLLError();
        Assert.False(ToolHotfixDLL.PatchDLLLoadError);
    }

    [Fact]
    public void ScreenshotSlotKeepsOnlyTheLatestCallback()
    {
        var calls = new List<string>();
        // NotifyScreenshot is not public, so reflection stands in for the system's call; renaming
        // the method would make this lookup return null.
        var notify = typeof(SystemScreenshotListener).GetMethod("NotifyScreenshot", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        SystemScreenshotListener.Initialize(() => calls.Add("a"));
        SystemScreenshotListener.Initialize(() => calls.Add("b"));
        notify.Invoke(null, null);
        SystemScreenshotListener.Dispose();
        // After Dispose the slot is empty, so this call must neither throw nor add a second "b".
        notify.Invoke(null, null);
        Assert.Equal(["b"], calls);
    }

    [Fact]
    public void WindowStubsDoNothing()
    {
        int x = 5, y = 7;
        Assert.Equal(0, ToolWindows.GetCursorPos(ref x, ref y));
        // The coordinates are passed by ref, and the stub must leave the caller's values as they
        // were.
        Assert.Equal((5, 7), (x, y));
        Assert.False(ToolWindows.FlashWindow(1, true));
        Assert.Equal(0, IosMemoryPressureNative.GetPressure(IosMemoryPressureNative.CreateMonitor()));
        Assert.True(BuildFlags.IsPatchPkg);
        Assert.False(BuildFlags.ForceEnableGM);
    }

    [Fact]
    public void LogManagerWritesTextUnchangedAtItsLevel()
    {
        LogManager.Log("plain");
        LogManager.LogError("bad");
        // Comparing whole lists shows that each call writes one line, with no prefix, and does not
        // appear at the other level.
        Assert.Equal(["plain"], _world.Log.Messages(LogLevel.Info));
        Assert.Equal(["bad"], _world.Log.Messages(LogLevel.Error));
    }
}
