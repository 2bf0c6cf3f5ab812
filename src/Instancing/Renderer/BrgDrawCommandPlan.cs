namespace Delve.Instancing.Renderer;

/// <summary>
/// Instances grouped by their (mesh copy, material copy) pair, groups in order of first appearance, and the visible
/// instance list that holds each group's instance indices in ascending order, group after group.
/// </summary>
internal sealed class BrgDrawCommandPlan
{
    public readonly List<Group> Groups = [];
    public int[] VisibleInstances = [];

    public readonly record struct Group(int MeshIndex, int MaterialIndex, int VisibleOffset, int VisibleCount);

    public static BrgDrawCommandPlan Build(int[] meshSlots, int[] materialSlots, int[] meshSlotToRegisteredIndex, int[] materialSlotToRegisteredIndex)
    {
        var plan = new BrgDrawCommandPlan();
        var n = meshSlots.Length;
        var groupOfKey = new Dictionary<ulong, int>();
        var members = new List<List<int>>();
        var keys = new List<ulong>();
        for (var i = 0; i < n; i++)
        {
            var mesh = meshSlotToRegisteredIndex[meshSlots[i]];
            var material = materialSlotToRegisteredIndex[materialSlots[i]];
            var key = ((ulong)(uint)mesh << 32) | (uint)material;
            if (!groupOfKey.TryGetValue(key, out var g))
            {
                g = members.Count;
                groupOfKey[key] = g;
                members.Add([]);
                keys.Add(key);
            }
            members[g].Add(i);
        }
        plan.VisibleInstances = new int[n];
        var offset = 0;
        for (var g = 0; g < members.Count; g++)
        {
            var list = members[g];
            list.CopyTo(plan.VisibleInstances, offset);
            plan.Groups.Add(new Group((int)(keys[g] >> 32), (int)(uint)keys[g], offset, list.Count));
            offset += list.Count;
        }
        return plan;
    }
}
