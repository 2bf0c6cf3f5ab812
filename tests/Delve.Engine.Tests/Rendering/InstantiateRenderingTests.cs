/*
 * Checks that SceneObject.Instantiate carries component settings over from a detached template.
 * The template gets a MeshDrawer and a Camera with non-default values, and the copy's components
 * are then compared with them.
 */
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Rendering;

public sealed class InstantiateRenderingTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void CopiesOfATemplateKeepTheDrawersMeshMaterialsAndTheCamerasSettings()
    {
        var template = SceneObject.CreateDetached("Prop");
        var drawer = template.AddComponent<MeshDrawer>();
        var mesh = Mesh.CreateBox(System.Numerics.Vector3.One);
        var material = new Material(name: "Stone");
        drawer.Mesh = mesh;
        drawer.Materials = [material];
        drawer.DrawingSuppressed = true;
        var camera = template.AddComponent<Camera>();
        camera.FieldOfView = 42;

        var copy = SceneObject.Instantiate(template);
        var copiedDrawer = copy.GetComponent<MeshDrawer>()!;
        Assert.Same(mesh, copiedDrawer.Mesh);
        Assert.Equal([material], copiedDrawer.Materials);
        // The copy refers to the same Mesh and Material objects but must hold its own array, or
        // replacing an entry in one drawer's array would change the other as well.
        Assert.NotSame(drawer.Materials, copiedDrawer.Materials);
        Assert.True(copiedDrawer.DrawingSuppressed);
        Assert.Equal(42, copy.GetComponent<Camera>()!.FieldOfView);
    }
}
