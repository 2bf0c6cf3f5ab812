/*
 * Checks how SimpleBrgRenderer reports settings it cannot build from. A theory takes a problem
 * label and its expected message, Configure turns the label into one broken setting before the
 * renderer is enabled, and the test then reads the status, the built state and the error log.
 * Labels with no case in Configure are broken later, through SetInstances. Two further tests cover
 * repeated failures and a mesh without a second UV set.
 */
using System.Numerics;
using Delve.Engine.Diagnostics;
using Delve.Engine.Rendering;
using Delve.Instancing.Renderer;

namespace Instancing.Tests.Renderer;

public sealed class SimpleBrgRendererConfigurationTests : SimpleBrgRendererFixture
{
    /// <summary>
    /// The first string is a label that Configure or the theory body matches by exact text, so a
    /// renamed label must change there too; the second is the whole status text. Slot, instance and
    /// slice numbers in the messages count from zero.
    /// </summary>
    public static TheoryData<string, string> Problems => new()
    {
        { "no meshes", "At least one mesh must be assigned." },
        { "empty mesh slot", "Mesh slot 1 is missing." },
        { "two submeshes", "Mesh 'Box' must contain exactly one submesh." },
        { "unreadable, copying", "Mesh 'Box' must be readable to copy UV0 into UV2." },
        { "no uv0", "Mesh 'Bare' needs one UV0 per vertex." },
        { "unreadable, not copying", "Mesh 'Box' must be readable to validate UV2." },
        { "no uv2", "Mesh 'Box' needs one UV2 per vertex when UV copying is disabled." },
        { "no materials", "At least one material must be assigned." },
        { "empty material slot", "Material slot 0 is missing." },
        { "other shader", "Material 'Plain' must use shader 'Orrikan/Environment/UberLit'." },
        { "missing mesh slot", "Instance 1 references missing mesh slot 3." },
        { "missing material slot", "Instance 0 references missing material slot 2." },
        { "missing slice", "Instance 1 references missing lightmap slice 2." },
        { "given array too shallow", "Instance 1 references missing lightmap slice 1." },
        { "no texture arrays", "The active graphics API does not support lightmap texture arrays." },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void ConfigurationProblemBecomesTheStatusAndOneErrorLine(string problem, string text)
    {
        var r = Add(withSlots: true, configure: x => Configure(x, problem));
        // These four need explicit instance data. Two instances are given, and only the one named
        // in the message has a bad index: mesh slots [0, 3] make instance 1 fail, material slots
        // [2, 0] instance 0. The slice is the X of the last array's vectors.
        if (problem.StartsWith("missing", StringComparison.Ordinal) || problem == "given array too shallow")
        {
            r.SetInstances(At(0, 1), null, problem == "missing mesh slot" ? [0, 3] : null, problem == "missing material slot" ? [2, 0] : null,
                null, [Vector4.Zero, new(problem == "missing slice" ? 2 : 1, 0, 0, 0)]);
        }
        Assert.Equal(text, r.BackendStatus);
        Assert.False(r.IsInitialized);
        Assert.Null(r.DrawGroup);
        // The count must be exactly one, so logging the same problem twice fails as surely as not
        // logging it.
        Assert.Equal(1, World.Log.Messages(LogLevel.Error).Count(m => m == "[SimpleBrgRenderer] " + text));
    }

    [Fact]
    public void EveryFailedAttemptLogsOnce()
    {
        // Adding the renderer is the first failed attempt and enabling it again is the second,
        // hence two log lines below.
        var r = Add(x => x.materials = [new Material(null, "Plain")]);
        r.Enabled = false;
        r.Enabled = true;
        Assert.Equal(2, World.Log.Messages(LogLevel.Error).Count(m => m.StartsWith("[SimpleBrgRenderer] Material 'Plain'", StringComparison.Ordinal)));
    }

    [Fact]
    public void CopiedUv0MakesTheSecondUvSetIrrelevant()
    {
        var r = Add(x => x.meshes = [Box]);
        Assert.Equal(0, Box.LightmapCoordinates.Length);
        Assert.True(r.IsInitialized);
    }

    private void Configure(SimpleBrgRenderer r, string problem)
    {
        switch (problem)
        {
            case "no meshes": r.meshes = []; break;
            case "empty mesh slot": r.meshes = [Box, null]; break;
            case "two submeshes": Box.SetSubMeshes(0, 18); break;
            case "unreadable, copying": Box.MakeNoLongerReadable(); break;
            case "no uv0":
                var bare = new Mesh("Bare");
                bare.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [], [], [0, 1, 2]);
                r.meshes = [bare];
                break;
            // Box has no UV2 either, so this expects the readability message to win over the
            // missing-UV2 one.
            case "unreadable, not copying": Box.MakeNoLongerReadable(); r.copyUv0ToLightmapUv = false; break;
            case "no uv2": r.copyUv0ToLightmapUv = false; break;
            case "no materials": r.materials = []; break;
            case "empty material slot": r.materials = [null]; break;
            case "other shader": r.materials = [new Material(null, "Plain")]; break;
            // A depth of 1 leaves slice 0 as the only valid one, so the theory's slice 1 is out of
            // range.
            case "given array too shallow": r.lightmapArray = new TextureArray(4, 4, 1, TextureFormat.Rgba32, 1, true); break;
            case "no texture arrays": Headless.GraphicsFeatures = GraphicsFeatures.Default with { SupportsTextureArrays = false }; break;
        }
    }
}
