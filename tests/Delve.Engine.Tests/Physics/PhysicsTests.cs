using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Testing;

namespace Delve.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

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

        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 100, ~(1 << 3)));
        Assert.Same(floor, hit.Collider);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        Assert.True(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 100, ~0, QueryTriggers.Collide));
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.False(PhysicsWorld.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 5f, ~(1 << 3)));
    }

    [Fact]
    public void OverlapSphereReturnsTouchedColliders()
    {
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

        mover.Move(new Vector3(0, -2, 0));
        Assert.True(mover.IsGrounded);
        Assert.Equal(0f, mover.Transform.Position.Y, 2);

        var flags = mover.Move(new Vector3(5, -0.01f, 1));
        Assert.True(flags.HasFlag(CollisionFlags.Sides));
        Assert.InRange(mover.Transform.Position.X, 1.9f, 2.01f); // stopped by the wall at x = 2.5 minus the radius
        Assert.Equal(1f, mover.Transform.Position.Z, 2);
    }
}
