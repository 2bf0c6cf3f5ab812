/*
 * Checks how instances are sorted into draw groups by mesh and material, and how the procedural
 * lightmap texels are laid out. Build takes the slots of each instance plus tables that map slots
 * to shared copies, and returns groups that point into one list of visible instances.
 */
using System.Numerics;
using Delve.Instancing.Renderer;

namespace Instancing.Tests.Renderer;

public sealed class BrgDrawCommandPlanTests
{
    [Fact]
    public void GroupsFollowFirstAppearanceAndListInstancesInOrder()
    {
        var plan = BrgDrawCommandPlan.Build([0, 1, 0], [0, 0, 0], [0, 1], [0]);
        // A group holds mesh, material, first position in the visible list and count. Instances 0
        // and 2 share mesh 0 and take positions 0 and 1, so the group of instance 1 starts at 2.
        Assert.Equal([new(0, 0, 0, 2), new BrgDrawCommandPlan.Group(1, 0, 2, 1)], plan.Groups);
        Assert.Equal([0, 2, 1], plan.VisibleInstances);
    }

    [Fact]
    public void SlotsSharingOneMeshCopyFallIntoOneGroup()
    {
        // Mesh slots 0 and 1 hold the same mesh: both map to copy 0.
        var plan = BrgDrawCommandPlan.Build([0, 1, 1, 0], [0, 0, 1, 1], [0, 0], [0, 1]);
        // The four instances have four different slot pairs, but grouping goes by the mapped
        // copies, which leaves two groups split by material alone.
        Assert.Equal(2, plan.Groups.Count);
        Assert.Equal([0, 1, 2, 3], plan.VisibleInstances);
        Assert.Equal(new BrgDrawCommandPlan.Group(0, 1, 2, 2), plan.Groups[1]);
    }

    [Fact]
    public void ProceduralLightmapQuadrantsFollowRowAndColumnHalves()
    {
        Assert.Equal(new Vector4(1.3f, 0.72f, 0.42f, 0.2f), BrgProceduralTextures.LightmapTexel(0, 0, 0));
        // The arguments are slice, x and y, and the halves meet between 15 and 16, so these
        // samples sit right at the border. In a slice the texel is stored at y * 32 + x.
        Assert.Equal(new Vector4(0.54f, 1.15f, 0.58f, 0.2f), BrgProceduralTextures.LightmapTexel(0, 16, 15));
        Assert.Equal(new Vector4(1.15f, 1.02f, 0.42f, 0.2f), BrgProceduralTextures.LightmapTexel(0, 15, 16));
        Assert.Equal(new Vector4(1.18f, 0.68f, 1.2f, 0.2f), BrgProceduralTextures.LightmapTexel(1, 31, 31));
        var slice = BrgProceduralTextures.LightmapSlice(1);
        Assert.Equal(32 * 32, slice.Length);
        Assert.Equal(BrgProceduralTextures.LightmapTexel(1, 20, 3), slice[3 * 32 + 20]);
    }
}
