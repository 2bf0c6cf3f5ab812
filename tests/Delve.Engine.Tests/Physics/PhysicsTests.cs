/*
 * Checks the collision queries and the character mover against small scenes of axis-aligned and
 * tilted boxes. A test places colliders through Box, then asks the static PhysicsWorld or a
 * CharacterMover for a result that can be worked out from the box edges. The colliders are not
 * handed to the queries: they are found through shared world state, which is why a TestWorld has
 * to exist before the first object and is disposed after the test. The step and slope tests share
 * Walker for the starting pose and Walk for the frame loop.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Testing;

namespace Delve.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case, theory rows
    /// included, starts with its own world.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Position is the box's centre and size its full edge lengths, so a floor at y = -0.5 with
    /// height 1 has its top at y = 0. The collider is returned so that tests can compare hits by
    /// identity.
    /// </summary>
    private static BoxCollider Box(Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject("box") { Layer = layer };
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.Size = size;
        b.IsTrigger = trigger;
        return b;
    }

    [Fact]
    public void RaycastFindsNearestSolidAndSkipsTriggersAndMaskedLayers()
    {
        var floor = Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Box(new Vector3(0, 2, 0), new Vector3(1, 1, 1), trigger: true);
        Box(new Vector3(0, 4, 0), new Vector3(1, 1, 1), layer: 3);

        // The ray starts at y = 10 and the mask clears bit 3, so the box on layer 3 is passed
        // over. The trigger is skipped by the default trigger setting, which leaves the floor's
        // top at y = 0, 10 units away.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100, ~(1 << 3)));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // With every layer and triggers allowed, the nearest surface is the top of the layer 3
        // box: 4 + 0.5 = 4.5, and 10 - 4.5 = 5.5.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 100, ~0, QueryTriggers.Collide));
        Assert.Equal(5.5f, hit.Distance, 3);
        // A reach of 5 ends at y = 5, above all three boxes, so even the unmasked ones are missed.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 5f, ~(1 << 3)));
    }

    [Fact]
    public void OverlapSphereReturnsTouchedColliders()
    {
        // Spans x from 0.9 to 1.9, so the unit sphere overlaps it by 0.1 although the box's centre
        // lies outside the sphere. The second box starts at x = 4.5.
        var near = Box(new Vector3(1.4f, 0, 0), Vector3.One);
        Box(new Vector3(5, 0, 0), Vector3.One);
        var found = PhysicsWorld.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal([near], found);
    }

    [Fact]
    public void CharacterFallsOntoFloorAndSlidesAlongWalls()
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box(new Vector3(3, 1, 0), new Vector3(1, 4, 20));
        var mover = new SceneObject("hero").AddComponent<CharacterMover>();
        mover.Transform.Position = new Vector3(0, 1, 0);

        // The move asks for y = -1 but the floor stops it at y = 0, which shows that Position
        // marks the capsule's foot and not its middle.
        mover.Move(new Vector3(0, -2, 0));
        Assert.True(mover.IsGrounded);
        Assert.Equal(0f, mover.Transform.Position.Y, 2);

        // Only the part of the move that runs into the wall is lost: x stops short, while the full
        // 1 unit along z is kept.
        var flags = mover.Move(new Vector3(5, -0.01f, 1));
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.InRange(mover.Transform.Position.X, 1.9f, 2.01f); // stopped by the wall at x = 2.5 minus the radius
        Assert.Equal(1f, mover.Transform.Position.Z, 2);
    }

    /// <summary>Walks the mover along +X at 5 per second under gravity, as a character controller would.</summary>
    private void Walk(CharacterMover mover, int frames)
    {
        const float dt = 1f / 60f;
        var vy = 0f;
        for (var i = 0; i < frames; i++)
        {
            // Without this reset the fall speed would keep growing while the mover stands on the
            // ground. Gravity is still added afterwards, so a grounded mover is pressed down a
            // little in every frame and keeps touching the floor.
            if (mover.IsGrounded && vy < 0) vy = 0;
            vy += -20f * dt;
            mover.Move(new Vector3(5f * dt, vy * dt, 0));
            _world.Step();
        }
    }

    private static CharacterMover Walker()
    {
        var mover = new SceneObject("hero").AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Transform.Position = new Vector3(-2, 0, 0);
        return mover;
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    [InlineData(1f, false)]
    public void MoverClimbsStepsUpToItsStepOffsetOnly(float height, bool climbs)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The block's centre is at half its height, so it stands on the floor with its top at y =
        // height and its near face at x = 0.
        Box(new Vector3(3, height / 2, 0), new Vector3(6, height, 6));
        var mover = Walker();
        mover.StepOffset = 0.3f;

        // 60 frames at 5 per second cover 5 units, from x = -2 to about x = 3 when nothing blocks
        // the way, well past the x > 2 that is asserted.
        Walk(mover, 60);

        var p = mover.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 2f, $"stopped at {p}");
            Assert.Equal(height, p.Y, 2);
            Assert.True(mover.IsGrounded);
        }
        else
        {
            Assert.InRange(p.X, -0.35f, -0.25f); // against the block's face at x = 0, less the radius
            Assert.Equal(0f, p.Y, 2);
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void MoverWalksUpSlopesWithinItsSlopeLimitOnly(float degrees, bool climbs)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var angle = degrees * MathF.PI / 180f;
        const float length = 8f;
        var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        var midTop = new Vector3(length / 2 * MathF.Cos(angle), length / 2 * MathF.Sin(angle), 0);
        // Half the thickness is taken off along the slope's normal, so the top face, not the box's
        // middle, passes through the origin. The ramp therefore rises straight from the floor at x
        // = 0 without a lip that the step offset would have to deal with.
        var ramp = Box(midTop - normal * 0.5f, new Vector3(length, 1, 6));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var mover = Walker();
        mover.SlopeLimit = 45f;

        // 90 frames ask for 7.5 units along x. The 20 degree ramp ends at 8 * sin(20°), about 2.7
        // high, so the 1.5 asserted below lies on the ramp.
        Walk(mover, 90);

        var p = mover.Transform.Position;
        if (climbs) Assert.True(p.Y > 1.5f, $"did not climb: {p}");
        else Assert.True(p.Y < 0.35f, $"climbed to {p}");
    }

    [Theory]
    [InlineData(2f, 1f, false)] // standing: the head would enter the beam
    [InlineData(1f, 0.5f, true)] // crouched: clear below it
    public void FitsTellsWhetherACapsuleShapeHasRoomWhereTheMoverStands(float height, float centerY, bool fits)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)); // touched by every shape resting on it
        // The beam fills y from 1.3 to 1.6. A shape of height 2 centred at 1 reaches up to 2 and
        // hits it; one of height 1 centred at 0.5 ends at 1.
        Box(new Vector3(0, 1.45f, 0), new Vector3(4, 0.3f, 1));
        var mover = Walker();
        mover.Transform.Position = Vector3.Zero;

        Assert.Equal(fits, mover.Fits(height, new Vector3(0, centerY, 0)));
    }
}
