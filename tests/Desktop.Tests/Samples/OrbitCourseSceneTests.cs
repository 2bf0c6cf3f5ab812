/*
 * Plays the orbit course without a window and checks how the character moves and where the camera
 * and body go. The constructor loads the scene, steps it 20 times and only then ties the driver to
 * Hero, and the test framework builds a new instance for each case, so no case inherits another's
 * position. Tests act through the driver and read positions back from the driver, the main camera
 * or the model's bones.
 */
using System.Numerics;
using Delve.Desktop.Samples;
using Delve.Engine.Diagnostics;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Testing;

namespace Desktop.Tests.Samples;

/// <summary>The orbit-camera course, played headless: the shared ground's step and ramps, and the camera's floor clamp.</summary>
public sealed class OrbitCourseSceneTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly CourseDriver _drive;

    public OrbitCourseSceneTests()
    {
        // Both scenes are registered because pressing F1 loads the other course.
        SceneManager.Register(CharacterCourseScene.Name, CharacterCourseScene.Build);
        SceneManager.Register(OrbitCourseScene.Name, OrbitCourseScene.Build);
        SceneManager.LoadScene(OrbitCourseScene.Name);
        _world.Step(20);
        _drive = new CourseDriver(_world, "Hero");
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("step 0.25", -6f, 0.25f, true)]
    [InlineData("block 0.5", -3f, 0f, false)]
    [InlineData("ramp 20", 4f, 1.5f, true)]
    [InlineData("ramp 55", 7.5f, 0f, false)]
    public void RunningAheadClimbsOnlyTheLowStepAndTheGentleRamp(string feature, float x, float minHeight, bool climbs)
    {
        _drive.PlaceAt(x, 2);
        // The highest point is kept because the character may have run down the far side by the
        // end.
        var highest = _drive.HoldTrackingHeight(Key.W, 150);

        var p = _drive.Position;
        if (climbs)
        {
            // Two centimetres of slack: the 0.25 step counts from 0.23.
            Assert.True(highest >= minHeight - 0.02f, $"{feature}: got no higher than {highest}");
        }
        else
        {
            // Both faces start at z = 4.8 to 5: the capsule's radius short of them it stops.
            Assert.True(highest < 0.1f, $"{feature}: climbed to {highest}");
            Assert.True(p.Z < 5.1f, $"{feature}: passed through, at {p}");
        }
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(-200f)]
    public void OrbitCameraStaysAboveTheFloorAtFullLookUpAndDown(float mouseY)
    {
        _drive.MoveMouse(new Vector2(0, mouseY), 40);
        _world.Step(60);

        var camera = Camera.Main!.Transform.Position;
        Assert.True(camera.Y >= 0.15f, $"camera at {camera}");
        // It still looks at the character: the pivot lies ahead of it.
        var toPivot = _drive.Position + Vector3.UnitY * 1.5f - camera;
        // Above 0.5 means the pivot is within 60 degrees of the view direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(toPivot), Camera.Main.Transform.Forward) > 0.5f);
    }

    [Theory]
    [InlineData("looking down", 200f, 1)]
    [InlineData("looking up", -200f, -1)]
    public void PitchBendsTheUpperBodyForwardOrBackNeverSideways(string look, float mouseY, int forward)
    {
        var hero = _drive.Character.Transform;
        var head = SceneObject.Find("Hero")!.FindChild("Model/Hips/Spine_1/Spine_2/Head")!.Transform;
        // Measured in the hero's own space, so turning or moving the whole character does not
        // count as bending.
        var rest = hero.InverseTransformPoint(head.Position);

        _drive.MoveMouse(new Vector2(0, mouseY), 40);
        _world.Step(5);

        var bent = hero.InverseTransformPoint(head.Position);
        Assert.True(MathF.Abs(bent.X - rest.X) < 0.02f, $"{look}: the head moved sideways from {rest} to {bent}");
        // The sign folds both directions into one check: looking up, a head 0.15 further back
        // gives -0.15 * -1 = 0.15, which passes.
        Assert.True((bent.Z - rest.Z) * forward > 0.1f, $"{look}: the head moved from {rest} to {bent}");
    }

    [Fact]
    public void F1SwitchesToTheCharacterCourseWithoutAnError()
    {
        _drive.Press(Key.F1);
        _world.Step(2);

        Assert.Equal(CharacterCourseScene.Name, SceneManager.ActiveScene!.Name);
        // This needs a label equal to the name; the next check accepts a longer label.
        Assert.Contains(CharacterCourseScene.Name, Delve.Engine.Gui.DebugGui.LastFrameLabels);
        Assert.Contains(Delve.Engine.Gui.DebugGui.LastFrameLabels, l => l.Contains("third person   standing", StringComparison.Ordinal));
        // The scene is built in the frame the key is read; its overlay must not run before its character has started.
        Assert.Empty(_world.Log.Messages(LogLevel.Exception));
        Assert.Empty(_world.Log.Messages(LogLevel.Error));
    }
}
