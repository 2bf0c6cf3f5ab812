/*
 * Exercises SimpleBrgRenderer from enabling to release, on a headless backend. Tests build a
 * renderer with Add, often replace its generated grid through SetInstances, and then inspect the
 * prepared commands, runtime copies, buffer and status text. Where drawing matters, World.Step
 * runs a frame and InstancedDrawStatistics tells what was culled and drawn. Device limits are
 * simulated by assigning Headless.GraphicsFeatures, which has to happen before Add because Add
 * already triggers the build.
 */
using System.Numerics;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Engine.Platform;
using Delve.Engine.Rendering;
using Delve.Instancing.Renderer;

namespace Instancing.Tests.Renderer;

public sealed class SimpleBrgRendererTests : SimpleBrgRendererFixture
{
    [Fact]
    public void NewRendererDrawsTheSampleGridThroughOneCommand()
    {
        var r = Add();
        Assert.True(r.IsInitialized);
        Assert.True(r.UsesGeneratedGrid);
        Assert.Equal(48, r.InstanceCount);
        Assert.Equal("BRG active: 48 instances, 1 commands, RawBuffer.", r.BackendStatus);
        var cmd = Assert.Single(r.PreparedDrawCommands);
        // One command covers the whole grid: it starts at visible entry 0, spans 48 entries, and
        // has all sixteen split bits set.
        Assert.Equal((0u, 48u, (ushort)0, (ushort)0xFFFF, InstancedDrawCommandFlags.Lightmapped), (cmd.VisibleOffset, cmd.VisibleCount, cmd.SubmeshIndex, cmd.SplitVisibilityMask, cmd.Flags));
        Assert.Equal(7008, r.InstanceDataBuffer!.SizeInBytes);
        Assert.Equal(GpuBufferTarget.Raw, r.InstanceDataBuffer.Target);

        World.Step();
        Assert.Equal(1, InstancedDrawStatistics.CullingPasses);
        Assert.Equal(1, InstancedDrawStatistics.DrawCommands);
        Assert.Equal(48, InstancedDrawStatistics.InstancesDrawn);
        // A culling pass may take short-lived memory, but none of it may still be held once the
        // step is over.
        Assert.Equal(0, ShortLivedAllocator.LiveCount);
    }

    [Fact]
    public void GridBoundsAreCentredOnTheObjectAndFollowItWhenItMoves()
    {
        var r = Add();
        var before = r.GlobalBounds;
        Assert.True(before.Center.Length() < 0.5f);
        // Only the transform changes here; the step is what gives the renderer the chance to
        // notice and move its grid.
        r.Transform.Position = new Vector3(20, 0, 0);
        World.Step();
        Assert.True(r.UsesGeneratedGrid);
        Assert.True((r.GlobalBounds.Center - before.Center - new Vector3(20, 0, 0)).Length() < 1e-3f);
        Assert.True(r.IsInitialized);
    }

    [Fact]
    public void ExplicitInstancesStayInWorldSpaceWhenTheObjectMoves()
    {
        var r = Add();
        r.SetInstances(At(1, 2), null);
        // Taken after SetInstances, so the comparison is between explicit instances before and
        // after the move, not with the grid. Exact equality is right because nothing may be
        // recomputed from the object's transform.
        var bounds = r.GlobalBounds;
        r.Transform.Position = new Vector3(20, 0, 0);
        World.Step();
        Assert.Equal(bounds, r.GlobalBounds);
        Assert.False(r.UsesGeneratedGrid);
    }

    [Fact]
    public void ZeroInstancesBuildNothingAndEnablingAgainDoesNotBringTheGridBack()
    {
        var r = Add();
        // An empty array still counts as instances chosen by the caller. Enabling again must
        // therefore keep the count at 0 rather than fall back to the 48 of the grid.
        r.SetInstances([], null);
        Assert.Equal("No instances.", r.BackendStatus);
        Assert.False(r.IsInitialized);
        r.Enabled = false;
        r.Enabled = true;
        Assert.Equal(0, r.InstanceCount);
        Assert.Equal("No instances.", r.BackendStatus);
    }

    [Fact]
    public void DisablingReleasesTheGpuSideAndEnablingRebuildsItFromCachedInstances()
    {
        var r = Add();
        r.SetInstances(At(0, 1, 2), [ColorRgba.White, ColorRgba.Black, ColorRgba.White]);
        r.Enabled = false;
        Assert.Equal("Disabled.", r.BackendStatus);
        Assert.False(r.IsInitialized);
        Assert.Null(r.DrawGroup);
        // The instance count outlives the disabling: the cached data is what the next enabling
        // builds from, without another SetInstances call.
        Assert.Equal(3, r.InstanceCount);

        r.Enabled = true;
        Assert.True(r.IsInitialized);
        Assert.Equal("BRG active: 3 instances, 1 commands, RawBuffer.", r.BackendStatus);
        Assert.False(r.UsesGeneratedGrid);
    }

    [Fact]
    public void InstancesGivenToAnInactiveRendererAreCached()
    {
        var r = Add();
        // The renderer is inactive when the two instances arrive, so they are only stored;
        // activating the owner builds them.
        r.Owner.SetActive(false);
        r.SetInstances(At(0, 1), null);
        Assert.Equal("Instances cached; renderer is inactive.", r.BackendStatus);
        r.Owner.SetActive(true);
        Assert.True(r.IsInitialized);
        Assert.Equal(2, r.InstanceCount);

        // Outside play mode an active renderer caches as well, and the build it had from the two
        // instances is gone afterwards.
        AppEnvironment.IsPlaying = false;
        r.SetInstances(At(0, 1, 2), null);
        Assert.Equal("Instances cached; renderer is inactive.", r.BackendStatus);
        Assert.False(r.IsInitialized);
    }

    [Fact]
    public void ReleaseAndDestructionDropInstancesAndGpuSide()
    {
        var r = Add();
        // Copied to an array first, so the materials can still be checked after Release has
        // dropped them from the renderer.
        var copies = r.RuntimeMaterials.ToArray();
        r.Release();
        Assert.Equal("Released.", r.BackendStatus);
        Assert.Equal(0, r.InstanceCount);
        Assert.All(copies, m => Assert.True(m.IsDestroyed));

        var other = Add();
        // Destroying the owner has to end in the same state as an explicit Release; this is
        // checked after a step.
        EngineObject.Destroy(other.Owner);
        World.Step();
        Assert.Equal("Released.", other.BackendStatus);
        Assert.Null(other.DrawGroup);
    }

    [Fact]
    public void InvalidInputChangesNothing()
    {
        var r = Add();
        var status = r.BackendStatus;
        // Two matrices with one colour do not match. The call must throw before it touches
        // anything, so the grid's 48 instances, its status and its build all survive.
        Assert.Throws<ArgumentException>(() => r.SetInstances(At(1, 2), new ColorRgba[1]));
        Assert.Equal(48, r.InstanceCount);
        Assert.Equal(status, r.BackendStatus);
        Assert.True(r.IsInitialized);
    }

    [Fact]
    public void SameMeshInTwoSlotsSharesOneCopyAndOneCommand()
    {
        var r = Add(x => x.meshes = [Box, Box]);
        // Mesh slots 0, 1, 0 all lead to the same Box. Grouping goes by mesh and not by slot
        // number, so the three instances end up in one command.
        r.SetInstances(At(0, 1, 2), null, [0, 1, 0], [0, 0, 0], null, null);
        Assert.Single(r.RuntimeMeshes);
        var cmd = Assert.Single(r.PreparedDrawCommands);
        Assert.Equal(3u, cmd.VisibleCount);
        Assert.Equal("Box (BRG Runtime)", r.RuntimeMeshes[0].Name);
    }

    [Fact]
    public void CommandsGroupMeshAndMaterialPairsInOrderOfFirstUse()
    {
        // Despite the variable's name this is a second box, of size 2; only its being a different
        // mesh matters.
        var sphere = Mesh.CreateBox(new Vector3(2), "Other");
        var r = Add(x => x.meshes = [Box, sphere]);
        r.SetInstances(At(0, 1, 2), null, [0, 1, 0], [0, 0, 0], null, null);
        var cmds = r.PreparedDrawCommands;
        // Instances 0 and 2 use the first mesh and instance 1 the second. The first command thus
        // takes entries 0 and 1 of the visible list, the second starts at entry 2, and the list
        // reads 0, 2, 1.
        Assert.Equal([(0u, 2u), (2u, 1u)], cmds.Select(c => (c.VisibleOffset, c.VisibleCount)));
        Assert.Equal([0, 2, 1], r.PreparedVisibleInstances);
        Assert.NotEqual(cmds[0].MeshId, cmds[1].MeshId);
        World.Step();
        Assert.Equal(2, InstancedDrawStatistics.DrawCommands);
        Assert.Equal(3, InstancedDrawStatistics.InstancesDrawn);
    }

    [Fact]
    public void LightmappedCopiesGetKeywordsTexturesAndTheProceduralArray()
    {
        var r = Add();
        var copy = Assert.Single(r.RuntimeMaterials);
        Assert.Equal("Brick (BRG Runtime)", copy.Name);
        Assert.True(copy.EnableInstancing);
        Assert.True(copy.IsKeywordEnabled("LIGHTMAP_ON"));
        Assert.False(copy.IsKeywordEnabled("DIRLIGHTMAP_COMBINED"));
        // The fallback of -1 tells a property set to 0 apart from one that was never set.
        Assert.Equal(0f, copy.Properties.GetFloat(ShaderProperty.ToId("_UseInstancedLightmapArray"), -1f));
        var array = r.RuntimeLightmapArray!;
        Assert.Same(array, copy.Properties.GetTextureArray(ShaderProperty.ToId(BuiltinShaderProperties.LightmapTexture)));
        Assert.Equal((32, 32, 2, TextureFormat.RgbaHalf, "BRG Runtime Lightmaps"), (array.Width, array.Height, array.Depth, array.Format, array.Name));
        Assert.Equal((TextureWrapMode.Clamp, TextureFilterMode.Bilinear, true, false), (array.WrapMode, array.FilterMode, array.IsLinear, array.IsReadable));
        Assert.Same(r.RuntimePackedMap, copy.Properties.GetTexture(ShaderProperty.ToId("_BumpPackedMap")));
        Assert.Equal(new Color32(128, 128, 64, 255), r.RuntimePackedMap!.Pixels[0]);
        Assert.Equal(TextureFilterMode.Point, r.RuntimePackedMap.FilterMode);
        // The keyword goes on the runtime copy only; the material the user assigned must stay as
        // it was.
        Assert.False(Brick.IsKeywordEnabled("LIGHTMAP_ON"));
        // The copy's second UV set is its first.
        Assert.Equal(Box.TextureCoordinates.ToArray(), r.RuntimeMeshes[0].LightmapCoordinates.ToArray());
    }

    [Fact]
    public void WithoutLightmapsCommandsCarryNoFlagAndCopiesHaveTheKeywordOff()
    {
        // Switched on in the source material, so the copy can only have it off if the renderer
        // disables it actively.
        Brick.EnableKeyword("LIGHTMAP_ON");
        var r = Add(x => x.useLightmap = false);
        Assert.Equal(InstancedDrawCommandFlags.None, Assert.Single(r.PreparedDrawCommands).Flags);
        Assert.False(r.RuntimeMaterials[0].IsKeywordEnabled("LIGHTMAP_ON"));
        Assert.Null(r.RuntimeLightmapArray);
    }

    [Fact]
    public void DeviceWithoutHalfFloatsGetsAnEightBitLightmapArray()
    {
        // The lightmap array is created during the build, so the feature has to be missing before
        // Add runs.
        Headless.GraphicsFeatures = GraphicsFeatures.Default with { SupportsHalfFloatTextures = false };
        Assert.Equal(TextureFormat.Rgba32, Add().RuntimeLightmapArray!.Format);
    }

    [Fact]
    public void ConstantBufferDevicesGetWindowedBatches()
    {
        Headless.GraphicsFeatures = GraphicsFeatures.Default with { InstanceBufferKind = InstanceBufferKind.ConstantBuffer };
        var r = Add();
        Assert.Equal("BRG active: 48 instances, 1 commands, ConstantBuffer.", r.BackendStatus);
        // The data takes the same 7008 bytes as in a raw buffer, but is counted in 16-byte
        // elements here: 7008 / 16 = 438.
        Assert.Equal((GpuBufferTarget.Constant, 7008 / 16), (r.InstanceDataBuffer!.Target, r.InstanceDataBuffer.Count));
        World.Step();
        Assert.Equal(48, InstancedDrawStatistics.InstancesDrawn);
    }

    [Fact]
    public void ConstantBufferWindowSmallerThanTheDataFailsTheBuild()
    {
        // The grid needs 7008 bytes and the window holds 4096, so the build throws inside the
        // renderer. The exception is logged rather than passed on to Add, the partly built GPU
        // side is gone, and the 48 instances stay cached.
        Headless.GraphicsFeatures = GraphicsFeatures.Default with { InstanceBufferKind = InstanceBufferKind.ConstantBuffer, MaxConstantBufferWindowBytes = 4096 };
        var r = Add();
        Assert.Equal("BRG initialization failed. See Console.", r.BackendStatus);
        Assert.False(r.IsInitialized);
        Assert.Null(r.DrawGroup);
        Assert.Null(r.InstanceDataBuffer);
        Assert.Equal(48, r.InstanceCount);
        Assert.Contains(World.Log.Entries, e => e.Exception?.Message == "BRG instance data needs 7008 bytes, but the constant-buffer window is 4096 bytes.");
        World.Step();
        Assert.Equal(0, InstancedDrawStatistics.InstancesDrawn);
    }

    [Fact]
    public void DeviceWithoutInstanceBuffersBuildsNothing()
    {
        Headless.GraphicsFeatures = GraphicsFeatures.Default with { InstanceBufferKind = InstanceBufferKind.Unsupported };
        var r = Add();
        // The status ends in "buffers" while the log line below does not; the two texts are
        // separate and must be changed separately.
        Assert.Equal("The active graphics API does not support InstancedDrawGroup buffers.", r.BackendStatus);
        Assert.True(World.Log.Contains("[SimpleBrgRenderer] The active graphics API does not support InstancedDrawGroup.", LogLevel.Error));
        Assert.Null(r.DrawGroup);
    }

    [Theory]
    // Camera position and yaw (degrees about the vertical axis); the far instance at x = 60 is out of view each time.
    [InlineData(0f, 0f)]
    [InlineData(-10f, -20f)]
    [InlineData(10f, -10f)]
    public void EveryViewOfTheGroupDrawsEveryInstanceAndEveryCommand(float x, float yaw)
    {
        // Instance 1 lies far to the side with a material of its own: its command holds no instance in view.
        var r = Add(x => x.materials = [Brick, new Material(UberLit, "Moss")]);
        r.SetInstances(At(0, 60), null, null, [0, 1], null, null);
        var camera = SceneObject.Find("Camera")!.Transform;
        camera.Position = new Vector3(x, 0, -30);
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        var forward = camera.Forward;
        var toFar = Vector3.Normalize(new Vector3(60, 0, 0) - camera.Position);
        // Guards the premise of the test. In the first case the direction to the far instance is
        // atan(60 / 30), about 63 degrees, off the view axis, beyond the 50 degrees required.
        Assert.True(Vector3.Dot(forward, toFar) < MathF.Cos(50 * MathF.PI / 180), "the far instance must lie outside the view");

        World.Step();
        Assert.Equal(1, InstancedDrawStatistics.CullingPasses);
        // Both instances and both commands are still drawn: the renderer submits the whole group
        // whatever the camera sees.
        Assert.Equal((2, 2), (InstancedDrawStatistics.DrawCommands, InstancedDrawStatistics.InstancesDrawn));
    }

    [Fact]
    public void CullingWithoutAViewAnswersAllCommandsAndAnEmptyOutputWhenNotBuilt()
    {
        var r = Add(x => x.castShadows = false);
        r.Owner.Layer = 5;
        r.SetInstances(At(0, 1), null);
        var output = new InstancedCullingOutput();
        // The view is null, so this passes only while culling does not read it.
        r.OnPerformCulling(r.DrawGroup!, null!, output, IntPtr.Zero);
        Assert.Equal((1, 2, 1), (output.DrawCommandCount, output.VisibleInstanceCount, output.DrawRangeCount));
        var range = output.DrawRanges[0];
        Assert.Equal((0, 1, 0xFFFFFFFFu, (byte)5, ShadowCastingMode.Off, true), (range.DrawCommandsBegin, range.DrawCommandsCount,
            range.FilterSettings.RenderingLayerMask, range.FilterSettings.Layer, range.FilterSettings.ShadowCastingMode, range.FilterSettings.ReceiveShadows));
        Assert.Equal(MotionVectorMode.CameraMotionOnly, range.FilterSettings.MotionMode);

        r.Release();
        // The same output object is used again, so the zeros below also show that the earlier
        // counts are overwritten and not left standing.
        r.OnPerformCulling(null!, null!, output, IntPtr.Zero);
        Assert.Equal((0, 0, 0), (output.DrawCommandCount, output.VisibleInstanceCount, output.DrawRangeCount));
        Assert.False(output.DrawCommands.IsCreated);
    }

    [Fact]
    public void SettingsChangesAreClampedAndRebuildTheGrid()
    {
        var r = Add();
        r.rows = 0;
        r.columns = 3;
        r.spacing = 0;
        r.instanceScale = new Vector3(-1, 2, 0);
        // The fields are plain settings written directly; this call clamps them and rebuilds. Rows
        // rise from 0 to 1, spacing from 0 to 0.01, and the scale's -1 and 0 to 0.001 each, while
        // its 2 is kept. One row of three columns gives 3 instances.
        r.NotifySettingsChanged();
        Assert.Equal((1, 0.01f, new Vector3(0.001f, 2, 0.001f)), (r.rows, r.spacing, r.instanceScale));
        Assert.Equal(3, r.InstanceCount);
        Assert.True(r.IsInitialized);
    }

    [Fact]
    public void OnlyOneRendererPerObject()
    {
        var r = Add();
        // The rule is per scene object: the second component is refused with an exception, not
        // ignored.
        Assert.Throws<InvalidOperationException>(() => r.Owner.AddComponent<SimpleBrgRenderer>());
    }
}
