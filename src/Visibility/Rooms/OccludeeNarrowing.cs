namespace Delve.Visibility.Rooms;

/// <summary>The basis on which a room's occludees were judged.</summary>
public enum OccludeeNarrowing
{
    /// <summary>Every occludee visible.</summary>
    AllVisible = 0,

    /// <summary>The occludee bitset of the view cell holding the viewer.</summary>
    BakedCell = 1,

    /// <summary>One flag per occludee from the view volumes through the portals the room is seen by.</summary>
    PortalFrustum = 2,

    /// <summary>The room cannot be seen: no occludee visible.</summary>
    NoLineOfSight = 3,
}
