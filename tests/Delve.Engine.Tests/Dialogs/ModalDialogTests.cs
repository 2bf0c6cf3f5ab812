/*
 * Checks a modal dialog without a display: it is logged, stays current over several frames, and
 * runs its action only when its button is pressed.
 */
using Delve.Engine.Dialogs;
using Delve.Engine.Platform;
using Delve.Testing;

namespace Delve.Engine.Tests.Dialogs;

public sealed class ModalDialogTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void HeadlessDialogIsLoggedStaysOpenAndItsButtonQuits()
    {
        var dialog = ModalDialogs.Show("Load Error", "line one\nline two", "OK", () => AppEnvironment.Quit(1));
        // The line break in the message becomes a space, which keeps the log entry on one line.
        Assert.True(_world.Log.Contains("[Dialog] Load Error: line one line two [OK]"));
        _world.Step(5);
        Assert.Same(dialog, ModalDialogs.Current);
        Assert.False(AppEnvironment.QuitRequested);

        dialog.Press();
        // A second press must do no harm.
        dialog.Press();
        Assert.True(AppEnvironment.QuitRequested);
        Assert.Equal(1, AppEnvironment.ExitCode);
        _world.Step();
        Assert.Null(ModalDialogs.Current);
    }
}
