/*
 * Sets up what the renderer tests share: a headless world, the assets a renderer needs and a main
 * camera. xUnit constructs the class anew for each test and disposes it afterwards, so tests do
 * not share a world. Derived tests change Headless features first, then call Add, which builds the
 * renderer.
 */
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Instancing.Renderer;
using Delve.Testing;

namespace Instancing.Tests.Renderer;

/// <summary>A headless world with an UberLit shader, a box mesh, a material and a camera looking at the origin.</summary>
public abstract class SimpleBrgRendererFixture : IDisposable
{
    protected readonly TestWorld World = new();
    protected readonly Shader UberLit = new(SimpleBrgRenderer.UberLitShaderName, "#version 330\nvoid main() {}", "#version 330\nvoid main() {}");
    protected readonly Mesh Box = Mesh.CreateBox(Vector3.One, "Box");
    protected readonly Material Brick;

    protected SimpleBrgRendererFixture()
    {
        // Assigned here because a field initializer cannot read another instance field such as
        // UberLit.
        Brick = new Material(UberLit, "Brick");
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -30);
        camera.AddComponent<Camera>();
    }

    public void Dispose() => World.Dispose();

    /// <summary>
    /// The full name is needed because plain World means the field above.
    /// </summary>
    protected static HeadlessBackend Headless => (HeadlessBackend)Delve.Engine.Frame.World.Backend;

    /// <summary>A renderer whose settings are set before it is enabled.</summary>
    protected SimpleBrgRenderer Add(Action<SimpleBrgRenderer>? configure = null, bool withSlots = true, string name = "Grid")
    {
        var o = new SceneObject(name);
        // Kept inactive until the settings are in place; otherwise the component would be enabled
        // with empty slots. The default slots come before configure, so a test can override them.
        o.SetActive(false);
        var r = o.AddComponent<SimpleBrgRenderer>();
        if (withSlots)
        {
            r.meshes = [Box];
            r.materials = [Brick];
        }
        configure?.Invoke(r);
        o.SetActive(true);
        return r;
    }

    protected static Matrix4x4[] At(params float[] xs) => xs.Select(x => Matrix4x4.CreateTranslation(x, 0, 0)).ToArray();
}
