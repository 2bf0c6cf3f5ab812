/*
 * Checks what a headless frame counts in RenderStatistics, which camera becomes Camera.Main, and
 * that property overrides stay out of the shared material. The counting test places mesh drawers
 * around a camera that looks along +Z, steps the world and reads the numbers of the frame just
 * drawn.
 */
using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Rendering;

public sealed class ScenePassTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Mesh _box = Mesh.CreateBox(Vector3.One);

    public void Dispose() => _world.Dispose();

    private MeshDrawer Add(string name, Vector3 at, int materials = 1)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var d = o.AddComponent<MeshDrawer>();
        d.Mesh = _box;
        // Every slot gets its own material, and the drawer issues one draw call per material.
        d.Materials = Enumerable.Range(0, materials).Select(_ => new Material()).ToArray();
        return d;
    }

    [Fact]
    public void HeadlessFramesCountDrawsSuppressionsAndWhatLiesOutsideTheView()
    {
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Add("front", new Vector3(0, 0, 5), materials: 2);
        var suppressed = Add("suppressed", new Vector3(1, 0, 5));
        suppressed.DrawingSuppressed = true;
        Add("behind", new Vector3(0, 0, -5));
        var disabled = Add("disabled", new Vector3(0, 0, 6));
        disabled.Enabled = false;

        _world.Step();
        // "front" has two materials, which makes two draw calls but one renderer drawn. The
        // suppressed and out-of-view drawers have their own counters, and the disabled one appears
        // in none of them.
        Assert.Equal(2, RenderStatistics.DrawCalls);
        Assert.Equal(1, RenderStatistics.RenderersDrawn);
        Assert.Equal(1, RenderStatistics.RenderersSuppressed);
        Assert.Equal(1, RenderStatistics.RenderersOutsideView);

        suppressed.DrawingSuppressed = false;
        // After the half turn only "behind" is in view. "front" and the drawer no longer
        // suppressed now lie outside, and the statistics start afresh instead of adding to the
        // previous frame's.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _world.Step();
        Assert.Equal(1, RenderStatistics.DrawCalls);
        Assert.Equal(2, RenderStatistics.RenderersOutsideView);
    }

    [Fact]
    public void TaggedCameraIsMainAndOverridesLeaveMaterialsAlone()
    {
        // An untagged camera serves as main while no enabled camera has the tag; the tagged one
        // takes over and gives the role back when it is disabled.
        var plain = new SceneObject("Plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);
        var tagged = new SceneObject("Tagged") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);

        var drawer = Add("tinted", Vector3.Zero);
        var overrides = new MaterialPropertyOverrides();
        overrides.SetColor("_BaseColor", new ColorRgba(1, 0, 0));
        drawer.SetPropertyOverrides(overrides);
        // The override belongs to the drawer. Had it been written into the material, other drawers
        // using that material would be tinted too.
        Assert.Equal(ColorRgba.White, drawer.Material!.Color);
        drawer.ClearPropertyOverrides();
        Assert.False(drawer.HasPropertyOverrides);
        // The name contains a line break followed by a directive; a keyword has to be a plain name
        // such as the one enabled next.
        Assert.Throws<ArgumentException>(() => drawer.Material.EnableKeyword("A\n#define B"));
        drawer.Material.EnableKeyword("UNLIT");
        Assert.True(drawer.Material.IsKeywordEnabled("UNLIT"));
    }
}
