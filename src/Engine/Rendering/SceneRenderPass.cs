/*
 * Render runs once per call in a fixed order: find the camera, build its frustum, refresh the
 * point lights, open the scene, walk the registered drawers, draw instances, close the camera and
 * scene, then publish the counts. The device is null when the back-end cannot draw, so the same
 * culling and counting run without submitting anything.
 */
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Frame;
using Delve.Engine.Mathematics;

namespace Delve.Engine.Rendering;

/// <summary>
/// Draws every enabled renderer from the main camera, leaving out suppressed ones and those outside the view
/// volume, and counts what it drew in <see cref="RenderStatistics"/>. Without a drawing back-end it only counts.
/// </summary>
public sealed class SceneRenderPass : IRenderPass
{
    private readonly Plane[] _frustum = new Plane[6];

    private SceneRenderPass()
    {
    }

    /// <summary>The pass the first enabled camera adds to the frame loop.</summary>
    public static SceneRenderPass Shared { get; } = new();

    /// <summary>Scene drawing comes before overlays.</summary>
    public int Order => 0;

    public void Render(IDisplayBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var camera = Camera.Main;
        if (camera is null)
        {
            // Zeros are published so the figures of an earlier frame don't linger under this one.
            RenderStatistics.Publish(Clock.FrameCount, 0, 0, 0, 0);
            return;
        }

        // The cast avoids integer division: 1920 by 1080 gives about 1.78, not 1. A zero height
        // falls back to 1.
        var aspect = backend.Height > 0 ? backend.Width / (float)backend.Height : 1f;
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix(aspect);
        // Row-vector matrices, so view comes first; the planes are in world space, matching the
        // transformed bounds tested below.
        Planes.ExtractFrustum(view * projection, _frustum);

        var device = backend as IRenderDevice;
        // Packs current light positions before the set is handed to BeginScene.
        SceneLighting.PointLights.Refresh();
        device?.BeginScene(new SceneView(view, projection, camera.Transform.Position,
            SceneLighting.LightDirection, SceneLighting.FogColor, SceneLighting.FogDistance, SceneLighting.LightIntensity, SceneLighting.PointLights));
        var culled = RenderPipeline.BeginCamera(camera, device);

        int drawCalls = 0, drawn = 0, suppressed = 0, outside = 0;
        var drawers = RenderRegistry.Drawers;
        for (var i = 0; i < drawers.Count; i++)
        {
            var d = drawers[i];
            if (d.IsDestroyed || !d.IsActiveAndEnabled || d.Mesh is not { } mesh || d.Materials.Length == 0) continue;
            // Tested before the frustum, so a suppressed renderer outside the view counts only as
            // suppressed.
            if (d.DrawingSuppressed)
            {
                suppressed++;
                continue;
            }
            var localToWorld = d.Transform.LocalToWorld;
            if (!Planes.BoxTouchesAll(_frustum, mesh.Bounds.Transformed(localToWorld)))
            {
                outside++;
                continue;
            }
            drawn++;
            // Filled during this loop, so the list is complete only by EndCamera.
            culled.Renderers.Add(d);
            foreach (var material in d.Materials)
            {
                // Empty material slots add no draw call, yet the renderer still counts as drawn:
                // two slots with one null give one draw.
                if (material is null) continue;
                drawCalls++;
                device?.DrawMesh(mesh, material, localToWorld, d.PropertyOverrides);
            }
        }

        // Instanced draws are not part of the counts published below.
        InstancedDrawing.DrawAll(device, _frustum, camera);
        RenderPipeline.EndCamera();
        device?.EndScene();
        RenderStatistics.Publish(Clock.FrameCount, drawCalls, drawn, suppressed, outside);
    }
}
