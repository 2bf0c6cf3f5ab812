/*
 * Covers the packed set of point lights that SceneLighting offers to back-ends: which lights get a
 * place, how their values are packed and when the version number moves. The set is brought up to
 * date when a frame is drawn, so tests change lights, call StepWithCamera and only then read the
 * set. The last test checks the setters of PointLight directly.
 */
using System.Numerics;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Rendering;

public sealed class PointLightSetTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static PointLight Add(string name, Vector3 at, float range = 5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var light = o.AddComponent<PointLight>();
        light.Range = range;
        return light;
    }

    private void StepWithCamera()
    {
        // A frame without a camera draws nothing and would leave the set as it was. The check
        // keeps repeated calls from adding further cameras.
        if (Camera.Main is null) new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        _world.Step();
    }

    [Fact]
    public void SetHoldsTheFirstEightEnabledLightsAndALaterOneTakesAFreedPlace()
    {
        // Each light's x equals its index, so the packed positions tell which lights were taken.
        var lights = Enumerable.Range(0, 10).Select(i => Add("Light " + i, new Vector3(i, 1, 0))).ToArray();
        StepWithCamera();

        var set = SceneLighting.PointLights;
        Assert.Equal(PointLightSet.Capacity, set.Count);
        Assert.Equal(new Vector4(7, 1, 0, 5), set.PositionsAndRanges[7]);
        // Two lights are left out, yet the warning appears once and not once per light.
        Assert.Single(_world.Log.Messages(LogLevel.Warning), m => m.Contains("point lights", StringComparison.Ordinal));

        // Nine lights stay enabled. The first eight of them are 0, 1 and 3 to 8, so light 8 moves
        // in and light 9 still has to wait.
        lights[2].Enabled = false;
        StepWithCamera();
        Assert.Equal(PointLightSet.Capacity, set.Count);
        var xs = set.PositionsAndRanges.ToArray().Select(p => p.X).ToArray();
        Assert.DoesNotContain(2f, xs);
        Assert.Contains(8f, xs);
        Assert.DoesNotContain(9f, xs);

        foreach (var l in lights) EngineObject.Destroy(l.Owner);
        // Destruction lands at the end of the frame, after that frame's drawing.
        StepWithCamera();
        StepWithCamera();
        Assert.Equal(0, set.Count);
    }

    [Fact]
    public void VersionMovesOnlyWhenAPackedLightChanges()
    {
        var light = Add("Lamp", new Vector3(0, 3, 0), range: 8f);
        light.Color = new ColorRgba(1f, 0.5f, 0.25f);
        light.Intensity = 2f;
        StepWithCamera();
        var set = SceneLighting.PointLights;
        // Colour is packed already multiplied by intensity: (1, 0.5, 0.25) * 2 gives (2, 1, 0.5).
        Assert.Equal(new Vector4(2f, 1f, 0.5f, 0f), set.Colors[0]);
        var version = set.Version;

        // Drawing more frames with unchanged lights must not move the version, since a back-end
        // can then skip uploading the arrays again.
        StepWithCamera();
        StepWithCamera();
        Assert.Equal(version, set.Version);

        light.Transform.Position = new Vector3(1, 3, 0);
        StepWithCamera();
        Assert.Equal(version + 1, set.Version);
        Assert.Equal(new Vector4(1, 3, 0, 8), set.PositionsAndRanges[0]);

        light.Range = 4f;
        StepWithCamera();
        Assert.Equal(version + 2, set.Version);

        light.Enabled = false;
        StepWithCamera();
        Assert.Equal(version + 3, set.Version);
        Assert.Equal(0, set.Count);

        // A reset world starts with no lights, and its version still only grows, so no back-end keeps stale arrays.
        light.Enabled = true;
        StepWithCamera();
        var beforeReset = set.Version;
        World.Reset(_world.Time);
        Assert.Equal(0, set.Count);
        Assert.True(set.Version > beforeReset);
    }

    [Theory]
    [InlineData("range", 0f)]
    [InlineData("range", -1f)]
    [InlineData("range", float.NaN)]
    [InlineData("range", float.PositiveInfinity)]
    [InlineData("intensity", -0.5f)]
    [InlineData("intensity", float.NaN)]
    [InlineData("intensity", float.PositiveInfinity)]
    public void OutOfRangeValuesAreRefusedAndLeaveTheLightAsItWas(string property, float value)
    {
        var light = Add("Lamp", Vector3.Zero);
        // The setter has to check before it stores, because the defaults of 5 and 1 are expected
        // to survive. NaN needs care there: any ordering comparison with it is false, so a test
        // for "too small" alone would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            if (property == "range") light.Range = value;
            else light.Intensity = value;
        });
        Assert.Equal(5f, light.Range);
        Assert.Equal(1f, light.Intensity);
    }
}
