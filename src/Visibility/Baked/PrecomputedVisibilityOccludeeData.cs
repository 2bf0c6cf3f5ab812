using Delve.Engine.Mathematics;
using Delve.Engine.Objects;

namespace Delve.Visibility.Baked;

/// <summary>An object of a room template that may be hidden, located by child indices and by its name path.</summary>
[Serializable]
public sealed class PrecomputedVisibilityOccludeeData
{
    // Slash-separated names from the room root down to the object; the last part is the object's name.
    [Serialized] private string sourcePath = "";

    // Child indices from the room root down to the object; preferred over the names.
    [Serialized] private int[] childIndexPath = [];

    // The occludee's box in room space.
    [Serialized] private AxisAlignedBox localBounds;

    public PrecomputedVisibilityOccludeeData()
    {
    }

    internal PrecomputedVisibilityOccludeeData(string sourcePath, int[]? childIndexPath, AxisAlignedBox localBounds)
    {
        this.sourcePath = sourcePath ?? "";
        this.childIndexPath = childIndexPath ?? [];
        this.localBounds = localBounds;
    }

    public string SourcePath => sourcePath ?? "";

    public AxisAlignedBox LocalBounds => localBounds;

    public bool HasChildIndexPath => childIndexPath is { Length: > 0 };

    /// <summary>
    /// The occludee's object below the room root: by child indices when present (with <paramref name="nameMismatch"/>
    /// telling whether its name differs from the baked one), else by the name path. None when nothing is there.
    /// </summary>
    public SceneObject? Resolve(Transform? roomRoot, out bool nameMismatch)
    {
        nameMismatch = false;
        if (roomRoot is null) return null;
        var path = sourcePath ?? "";
        if (HasChildIndexPath)
        {
            var current = roomRoot;
            foreach (var index in childIndexPath)
            {
                if (index < 0 || index >= current.ChildCount) return null;
                current = current.GetChild(index);
            }
            if (path.Length == 0) return current.Owner;
            var slash = path.LastIndexOf('/');
            var expected = slash < 0 ? path : path[(slash + 1)..];
            nameMismatch = !string.Equals(current.Owner.Name, expected, StringComparison.Ordinal);
            return current.Owner;
        }
        if (path.Length == 0) return null;
        return roomRoot.Find(path)?.Owner;
    }
}
