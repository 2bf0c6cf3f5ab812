/*
 * Checks how a held key drives the "Vertical" axis, using the headless backend's input and frames
 * of 0.1 seconds.
 */
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Testing;

namespace Delve.Engine.Tests.Input;

public sealed class AxisTests : IDisposable
{
    private readonly TestWorld _world = new(frameSeconds: 0.1f);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void SmoothedAxisRampsUpFallsBackAndRawAxisJumps()
    {
        var input = ((HeadlessBackend)World.Backend).HeadlessInput;
        _world.Step();
        input.SetKey(Key.W, true);
        _world.Step();
        Assert.Equal(1f, InputState.GetAxisRaw("Vertical"));
        // After one frame the raw axis is already at 1 while the smoothed one is still climbing;
        // five more frames, 0.5 seconds, bring it to exactly 1.
        Assert.InRange(InputState.GetAxis("Vertical"), 0.2f, 0.4f);
        Assert.True(InputState.GetKeyDown(Key.W));
        _world.Step(5);
        Assert.Equal(1f, InputState.GetAxis("Vertical"));
        Assert.False(InputState.GetKeyDown(Key.W));
        input.SetKey(Key.W, false);
        _world.Step(5);
        Assert.Equal(0f, InputState.GetAxis("Vertical"));
        // An axis name that isn't known reads as 0 instead of throwing.
        Assert.Equal(0f, InputState.GetAxis("Unknown"));
    }
}
