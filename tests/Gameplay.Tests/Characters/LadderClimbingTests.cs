/*
 * Checks how the character controller finds, enters, climbs and leaves ladders. Most tests go
 * through EnterLadder, which builds the scene and presses F near the ladder; they then hold W or
 * move the character by hand and compare position, animator state and isOnLadder. The climber
 * stands 0.3 in front of the ladder and leaves 0.6 further back, so a ladder at z = 2 gives 1.7
 * and then 1.1. Ladder detection by tag and component, the climb animation table and Ladder.Reset
 * have tests of their own.
 */
using System.Numerics;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Gameplay.Characters;
using Delve.Gameplay.Tests.Infrastructure;

namespace Delve.Gameplay.Tests.Characters;

public sealed class LadderClimbingTests : IDisposable
{
    private readonly CharacterFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Compares by distance with a tolerance of 0.0001, because positions come out of float
    /// arithmetic.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    /// <summary>A ladder 2 ahead of the character, facing it; the climber stands at z = 1.7 facing +Z.</summary>
    private (AdvancedCharacterController Controller, Ladder Ladder) EnterLadder(Func<Ladder>? makeLadder = null)
    {
        // The ladder has to exist before the controller settles, so that NearLadder is already set
        // when F is pressed. The factory lets a test supply a ladder of its own; without one the
        // fixture's default limits apply.
        var ladder = makeLadder?.Invoke() ?? _f.AddLadder(new Vector3(0, 0, 2));
        var c = _f.AddController();
        _f.Settle();
        Assert.True(_f.TpsAnimator.GetBool("NearLadder"));
        _f.Press(Key.F);
        Assert.True(c.isOnLadder);
        return (c, ladder);
    }

    [Fact]
    public void EnteringPlacesTheClimberInFrontOfTheLadderFacingIt()
    {
        // Starts turned by one radian, so the zero yaw below can come only from entering the
        // ladder.
        _f.Character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var (c, _) = EnterLadder();

        AssertClose(new Vector3(0, 0, 1.7f), _f.Position);
        Assert.Equal(0f, Yaw(_f.Character.Transform), 2);
        Assert.True(_f.TpsAnimator.GetBool("IsClimbing"));
        Assert.False(_f.TpsAnimator.GetBool("IsGrounded"));
        Assert.False(_f.TpsAnimator.GetBool("NearLadder"));
        Assert.Equal(0, _f.TpsAnimator.GetInteger("ClimbState"));
        Assert.False(c.IsNearLadder());
    }

    [Fact]
    public void HeldUpInputAlternatesPhasesAndReleaseRestsInTheLastPhase()
    {
        EnterLadder();
        _f.Hold(Key.W);
        var states = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            _f.Step();
            states.Add(_f.TpsAnimator.GetInteger("ClimbState"));
        }
        // States from 4 up are resting ones, and the frames before the axis passes its threshold
        // are dropped. From there on, each frame must flip between 0 and 1, which is what 1 -
        // previous expresses.
        var climbing = states.SkipWhile(s => s >= 4).ToList(); // rest while the smoothed axis is still at 0.1 or below
        Assert.True(climbing.Count >= 4);
        for (var i = 1; i < climbing.Count; i++) Assert.Equal(1 - climbing[i - 1], climbing[i]);

        _f.Hold(Key.W, false);
        // The smoothed axis falls gradually after the release, so a few more climbing frames may
        // follow. The last of them is tracked, because the resting state is that phase plus 4: 0
        // rests in 4 and 1 in 5.
        var previous = climbing[^1];
        for (var i = 0; i < 30; i++)
        {
            _f.Step();
            var state = _f.TpsAnimator.GetInteger("ClimbState");
            if (state >= 4)
            {
                Assert.Equal(previous + 4, state);
                return;
            }
            previous = state;
        }
        Assert.Fail("never came to rest");
    }

    /// <summary>
    /// Columns are the current state, then the next state going up, going down and at rest. Up
    /// gives 0 except from 0, which gives 1; down gives 2 except from 2, which gives 3. Rest adds 4
    /// to the phases 0 to 3, keeps 4 and 7 as they are, and falls back to 4 for the values out of
    /// range, 9 and -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, 4)]
    [InlineData(1, 0, 2, 5)]
    [InlineData(2, 0, 3, 6)]
    [InlineData(3, 0, 2, 7)]
    [InlineData(4, 0, 2, 4)]
    [InlineData(7, 0, 2, 7)]
    [InlineData(9, 0, 2, 4)]
    [InlineData(-1, 0, 2, 4)]
    public void ClimbStateTable(int current, int up, int down, int rest)
    {
        Assert.Equal(up, AdvancedCharacterController.NextClimbUp(current));
        Assert.Equal(down, AdvancedCharacterController.NextClimbDown(current));
        Assert.Equal(rest, AdvancedCharacterController.ClimbRest(current));
    }

    [Fact]
    public void ClimbingUpExitsAutomaticallyOnceWithinATenthOfTheTopLimit()
    {
        var (c, _) = EnterLadder();
        _f.Hold(Key.W);
        var highest = 0f;
        // The height is recorded only while the character is still on the ladder, so highest is
        // the last height before the exit. The top limit is 2, so this must lie between 1.8 and
        // 1.9; the frame limit ends the loop if the exit never comes.
        for (var frame = 0; frame < 600 && c.isOnLadder; frame++)
        {
            _f.Step();
            if (c.isOnLadder)
            {
                highest = _f.Position.Y;
                Assert.True(highest < 1.9f, $"still climbing at {highest}");
            }
        }

        Assert.False(c.isOnLadder);
        Assert.True(highest > 1.8f);
        Assert.Equal(2.2f, _f.Position.Y, 3); // within 0.3 of the top limit: the exit point's height
        Assert.Equal(1.1f, _f.Position.Z, 3);
        Assert.False(_f.TpsAnimator.GetBool("IsClimbing"));
        Assert.Equal(0f, c.velocity.Y);
    }

    [Theory]
    [InlineData(0.5f, 1.5f)] // top end: far from the top limit, the height is kept
    [InlineData(0.7f, 1.0f)] // bottom end: close to the bottom limit, the bottom exit point's height
    public void InteractKeyLeavesAtTheTopWithinSixTenthsOfTheTopLimitElseAtTheBottom(float belowTop, float expectedY)
    {
        // The limits are 2 and 1.4. At 1.5 the climber is 0.5 below the top, within 0.6, so it
        // leaves at the top even though the bottom is only 0.1 away; being more than 0.3 from the
        // top limit, it keeps its height. At 1.3 it is 0.7 below the top and takes the bottom exit
        // at 1.0.
        var (c, _) = EnterLadder(() => _f.AddLadder(new Vector3(0, 0, 2), topY: 2f, bottomY: 1.4f, exitTopY: 2.2f, exitBottomY: 1.0f));
        _f.Character.Transform.Position = new Vector3(0, 2f - belowTop, 1.7f);
        _f.Step();

        _f.Press(Key.F);

        Assert.False(c.isOnLadder);
        Assert.Equal(expectedY, _f.Position.Y, 3);
        Assert.Equal(1.1f, _f.Position.Z, 3);
    }

    /// <summary>
    /// Both heights are within 0.6 of the top limit, so both leave at the top. At 1.8 the gap of
    /// 0.2 is under 0.3 and the exit point's height 2.2 is used; at 1.6 the gap is 0.4 and the
    /// height stays.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 2.2f)]
    [InlineData(0.4f, 1.6f)]
    public void LeavingAtTheTopTakesTheExitPointHeightOnlyCloseToTheLimit(float belowTop, float expectedY)
    {
        var (c, _) = EnterLadder();
        _f.Character.Transform.Position = new Vector3(0, 2f - belowTop, 1.7f);
        _f.Step();

        _f.Press(Key.F);

        Assert.False(c.isOnLadder);
        Assert.Equal(expectedY, _f.Position.Y, 3);
        AssertClose(new Vector3(0, expectedY, 1.1f), _f.Position);
        Assert.Equal(0f, Yaw(_f.Character.Transform), 2); // faces the ladder
    }

    [Fact]
    public void NearlyVerticalLadderIsClimbedWithoutTurningAndLeftAlongWorldMinusZ()
    {
        _f.Character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathF.PI / 180f);
        // A quarter turn of -90 degrees about X points the ladder's forward axis straight up,
        // which leaves no horizontal direction to face or to step back along. The climber
        // therefore keeps its yaw of 30 degrees and stays at z = 1 without the 0.3 offset.
        var (c, _) = EnterLadder(() => _f.AddLadder(new Vector3(0, 0, 1), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2)));
        Assert.Equal(30f, Yaw(_f.Character.Transform), 2);
        Assert.Equal(1f, _f.Position.Z, 3);

        _f.Hold(Key.W);
        _f.Step(20);
        _f.Hold(Key.W, false);
        Assert.Equal(30f, Yaw(_f.Character.Transform), 2);
        var before = _f.Position;

        _f.Press(Key.F);

        Assert.False(c.isOnLadder);
        Assert.Equal(before.X, _f.Position.X, 3);
        // With no usable ladder direction, the step of 0.6 goes along world -Z, not along the
        // character's own facing.
        Assert.Equal(before.Z - 0.6f, _f.Position.Z, 3);
    }

    [Fact]
    public void ClimberKeepsATallLadderWhoseColliderIsOutOfReachAndExitsOnItsTopLedge()
    {
        // The trigger covers only the ladder's foot; from y = 3 up it lies beyond the search radius of 2.
        var (c, _) = EnterLadder(() => _f.AddLadder(new Vector3(0, 0, 2), topY: 6f, exitTopY: 6.2f, triggerHeight: 1f));
        _f.Hold(Key.W);
        var highest = 0f;
        for (var frame = 0; frame < 900 && c.isOnLadder; frame++)
        {
            _f.Step();
            if (c.isOnLadder) highest = _f.Position.Y;
        }

        Assert.False(c.isOnLadder);
        // With the top limit at 6, the automatic exit is due at about 5.9. Letting go when the
        // trigger drops out of reach, near y = 3, would fail here.
        Assert.True(highest > 5.8f, $"let go at {highest}");
        Assert.Equal(6.2f, _f.Position.Y, 3);
        Assert.Equal(1.1f, _f.Position.Z, 3);
    }

    /// <summary>
    /// Pairs a change made during the climb with whether climbing continues. The texts must match
    /// the switch labels below, as any other text ends in the default branch, which destroys the
    /// ladder.
    /// </summary>
    public static TheoryData<string, bool> LadderChanges => new()
    {
        { "collider disabled", true },
        { "collider moved away", true },
        { "ladder component disabled", false },
        { "ladder object deactivated", false },
        { "ladder object destroyed", false },
    };

    [Theory]
    [MemberData(nameof(LadderChanges))]
    public void ClimberKeepsItsLadderUntilTheLadderItselfIsDisabledOrDestroyed(string change, bool keepsClimbing)
    {
        var (c, ladder) = EnterLadder();
        switch (change)
        {
            case "collider disabled": ladder.Owner.GetComponent<BoxCollider>()!.Enabled = false; break;
            // Moves the trigger 30 units away while the ladder object stays in place, which
            // separates finding a ladder from holding on to one.
            case "collider moved away": ladder.Owner.GetComponent<BoxCollider>()!.Center = new Vector3(0, 1.5f, 30); break;
            case "ladder component disabled": ladder.Enabled = false; break;
            case "ladder object deactivated": ladder.Owner.SetActive(false); break;
            default: EngineObject.DestroyImmediate(ladder.Owner); break;
        }

        _f.Hold(Key.W);
        // Twenty frames are enough to climb more than 0.2, so a climber that keeps its ladder but
        // no longer moves is caught as well.
        _f.Step(20);

        Assert.Equal(keepsClimbing, c.isOnLadder);
        Assert.Equal(keepsClimbing, _f.TpsAnimator.GetBool("IsClimbing"));
        if (keepsClimbing)
        {
            Assert.Same(ladder, c.currentLadder);
            Assert.True(_f.Position.Y > 0.2f, $"did not climb: {_f.Position}");
        }
        else
        {
            Assert.Null(c.currentLadder);
            Assert.False(_f.TpsAnimator.GetBool("NearLadder"));
        }
    }

    /// <summary>
    /// Has the tag, layer and trigger of a ladder but no Ladder component, so a search that relies
    /// on the tag alone would accept it.
    /// </summary>
    private static SceneObject FakeLadder(Vector3 position)
    {
        var o = new SceneObject("Fake") { Tag = "Ladder", Layer = CharacterFixture.LadderLayer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        return o;
    }

    [Fact]
    public void TaggedColliderWithoutLadderComponentIsNotALadder()
    {
        FakeLadder(new Vector3(0, 0, 1));
        var c = _f.AddController();
        _f.Settle();
        Assert.False(_f.TpsAnimator.GetBool("NearLadder"));

        _f.Press(Key.F);

        Assert.False(c.isOnLadder);
        Assert.False(_f.TpsAnimator.GetBool("IsClimbing"));
    }

    [Fact]
    public void TaggedColliderWithoutLadderComponentDoesNotHideTheNearestRealLadder()
    {
        // Seen from the character, the fake is 0.8 away, the far ladder about 2.12 and the near
        // one about 1.41. Picking the closest collider before checking for the component would
        // find the fake; taking the first real one created would find the far ladder.
        FakeLadder(new Vector3(0, 0, 0.8f)); // created first and nearest of all
        _f.AddLadder(new Vector3(1.5f, 0, 1.5f)); // real, but further than the next one
        var near = _f.AddLadder(new Vector3(-1, 0, 1));

        // The ladder already exists, so the factory just returns it and no default ladder is
        // added.
        var (c, _) = EnterLadder(() => near);

        Assert.Same(near, c.currentLadder);
        AssertClose(new Vector3(-1, 0, 0.7f), _f.Position);
    }

    [Fact]
    public void LadderResetCreatesOnlyTheMissingLimitsAndExitPoints()
    {
        var o = new SceneObject("Ladder");
        var ladder = o.AddComponent<Ladder>();
        Assert.Null(ladder.top); // outside the editor nothing is created on add
        var mine = new SceneObject("MyTop");
        ladder.top = mine;

        ladder.Reset();

        // A limit assigned beforehand is kept, while the three that were null are created as
        // children at their default local positions.
        Assert.Same(mine, ladder.top);
        Assert.Equal(Vector3.Zero, ladder.bottom!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 2.2f, -0.6f), ladder.exitTop!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0, -0.6f), ladder.exitBottom!.Transform.LocalPosition);
        Assert.Same(o.Transform, ladder.exitBottom.Transform.Parent);
        Assert.Equal("ExitTop", ladder.exitTop.Name);
    }
}
