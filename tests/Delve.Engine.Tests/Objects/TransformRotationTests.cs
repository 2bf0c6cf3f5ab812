/*
 * Checks how a child's world rotation combines with its parent's, both when read and when
 * assigned. Rotations are compared through the directions they produce, because a quaternion and
 * its negation describe the same rotation.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Testing;

namespace Delve.Engine.Tests.Objects;

public sealed class TransformRotationTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ChildWorldRotationAppliesLocalRotationBeforeParents()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        // Pitching the child down by 90 degrees under a yawed parent points its forward straight down,
        // exactly as its local-to-world matrix maps +Z.
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld));
        // Pitch first turns +Z into (0, -1, 0), which the parent's yaw about Y leaves alone. In
        // the reverse order yaw would give (1, 0, 0), which pitch about X leaves alone, so the two
        // orders can't be confused.
        AssertClose(new Vector3(0, -1, 0), child.Transform.Forward);
        AssertClose(fromMatrix, child.Transform.Forward);
    }

    [Fact]
    public void SettingWorldRotationOfChildRoundTrips()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        var wanted = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.5f, 0.3f);

        // The setter has to work out a local rotation that cancels the parent's.
        child.Transform.Rotation = wanted;

        // Two perpendicular directions fix a rotation completely; Forward alone would miss a wrong
        // roll.
        AssertClose(Vector3.Transform(Vector3.UnitZ, wanted), child.Transform.Forward);
        AssertClose(Vector3.Transform(Vector3.UnitY, wanted), child.Transform.Up);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
