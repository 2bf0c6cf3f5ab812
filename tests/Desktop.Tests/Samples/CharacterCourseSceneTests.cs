using System.Numerics;
using Delve.Desktop.Samples;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Gameplay.Characters;
using Delve.Testing;

namespace Desktop.Tests.Samples;

/// <summary>The character course, played headless: walk to the ladder, climb it, and look around in both views.</summary>
public sealed class CharacterCourseSceneTests : IDisposable
{
    private readonly TestWorld _world = new();

    public CharacterCourseSceneTests()
    {
        SceneManager.Register(CharacterCourseScene.Name, CharacterCourseScene.Build);
        SceneManager.LoadScene(CharacterCourseScene.Name);
        _world.Step(20);
    }

    public void Dispose() => _world.Dispose();

    private static HeadlessInput Input => ((HeadlessBackend)World.Backend).HeadlessInput;

    private static SceneObject Character => SceneObject.Find("Character")!;

    private static AdvancedCharacterController Controller => Character.GetComponent<AdvancedCharacterController>()!;

    private void Press(Key key)
    {
        Input.SetKey(key, true);
        _world.Step();
        Input.SetKey(key, false);
        _world.Step();
    }

    [Fact]
    public void TheCharacterWalksToTheLadderAndClimbsIt()
    {
        Assert.True(Controller.GetActiveAnimator().GetBool("IsGrounded"));
        Input.SetKey(Key.W, true);
        Assert.True(_world.StepUntil(() => Controller.IsNearLadder(), maxFrames: 600));
        Input.SetKey(Key.W, false);
        _world.Step(30);

        Press(Key.F);
        Assert.True(Controller.GetActiveAnimator().GetBool("IsClimbing"));
        var start = Character.Transform.Position.Y;
        Input.SetKey(Key.W, true);
        _world.Step(20);
        Assert.True(Character.Transform.Position.Y > start + 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachViewsCameraLooksAheadAndUpWhenTheMouseMovesUp(bool firstPerson)
    {
        if (firstPerson) Press(Key.V);
        var camera = Camera.Main!;
        Assert.Equal(firstPerson ? "FpCamera" : "TpCamera", camera.Owner.Name);
        var ahead = Character.Transform.Forward;
        Assert.True(Vector3.Dot(camera.Transform.Forward, ahead) > 0.99f, $"{camera.Transform.Forward}");
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.UnitY) > 0.99f);

        Input.MouseDelta = new Vector2(0, -60);
        _world.Step();
        Input.MouseDelta = Vector2.Zero;

        Assert.True(camera.Transform.Forward.Y > 0.1f, $"{camera.Transform.Forward}");
    }
}
