using Delve.Engine.Objects;

namespace Delve.Visibility.Rooms;

/// <summary>
/// The room list and portal links of a generated level, filled by the level logic through
/// <see cref="SetBindResult"/> and read once by the culler when it is created.
/// </summary>
public sealed class PrecomputedVisibilityDungeonLayout : Component
{
    [Serialized] private PrecomputedVisibilityRuntimeRoom?[]? rooms;
    // Entries per room in the two target tables.
    [Serialized] private int portalStride = 1;
    // At room × portalStride + portal: the room the portal leads into, or −1.
    [Serialized] private int[]? linkTargetRoom;
    // Same index: the portal of that room through which one enters, or −1.
    [Serialized] private int[]? linkTargetPortal;
    [Serialized] private int[]? linkRoomA;
    [Serialized] private int[]? linkPortalA;
    [Serialized] private int[]? linkRoomB;
    [Serialized] private string bindReport = "";

    private PrecomputedVisibilityDungeonLayout()
    {
    }

    public int RoomCount => rooms?.Length ?? 0;

    public int PortalStride => portalStride;

    /// <summary>Number of links: the length of the first-room array.</summary>
    public int PortalLinkCount => linkRoomA?.Length ?? 0;

    public string BindReport => bindReport ?? "";

    /// <summary>Rooms present, stride positive, and both target tables of rooms × stride entries.</summary>
    public bool IsUsable =>
        rooms is { Length: > 0 }
        && portalStride > 0
        && linkTargetRoom is not null
        && linkTargetPortal is not null
        && linkTargetRoom.LongLength == (long)rooms.Length * portalStride
        && linkTargetPortal.Length == linkTargetRoom.Length;

    /// <summary>The room at the index, or none.</summary>
    public PrecomputedVisibilityRuntimeRoom? GetRoom(int roomIndex) =>
        rooms is not null && roomIndex >= 0 && roomIndex < rooms.Length ? rooms[roomIndex] : null;

    /// <summary>
    /// Where the portal leads: true when both table entries are set. Outputs start at −1 and keep what was read.
    /// A portal index at or past the stride has no target (it would read the next room's entries).
    /// </summary>
    public bool TryGetPortalTarget(int roomIndex, int portalIndex, out int targetRoom, out int targetPortal)
    {
        targetRoom = -1;
        targetPortal = -1;
        if (!IsUsable || roomIndex < 0 || roomIndex >= rooms!.Length || portalIndex < 0 || portalIndex >= portalStride) return false;
        var i = roomIndex * portalStride + portalIndex;
        targetRoom = linkTargetRoom![i];
        targetPortal = linkTargetPortal![i];
        return targetRoom >= 0 && targetPortal >= 0;
    }

    /// <summary>
    /// The link's first room, its portal and the second room; −1 and false outside the links, and also for an entry
    /// that one of the three link arrays lacks (arrays of unequal length), which is no link.
    /// </summary>
    public bool TryGetPortalLink(int linkIndex, out int roomA, out int portalA, out int roomB)
    {
        roomA = portalA = roomB = -1;
        if (linkIndex < 0 || linkIndex >= PortalLinkCount) return false;
        if (linkIndex >= (linkPortalA?.Length ?? 0) || linkIndex >= (linkRoomB?.Length ?? 0)) return false;
        roomA = linkRoomA![linkIndex];
        portalA = linkPortalA![linkIndex];
        roomB = linkRoomB![linkIndex];
        return true;
    }

    /// <summary>
    /// Stores the binding as given (the arrays are shared, not copied); a stride below 2 is stored as 1.
    /// </summary>
    public void SetBindResult(
        PrecomputedVisibilityRuntimeRoom?[]? boundRooms,
        int boundPortalStride,
        int[]? targetRoomTable,
        int[]? targetPortalTable,
        int[]? uniqueLinkRoomA,
        int[]? uniqueLinkPortalA,
        int[]? uniqueLinkRoomB,
        string? report)
    {
        rooms = boundRooms;
        portalStride = boundPortalStride < 2 ? 1 : boundPortalStride;
        linkTargetRoom = targetRoomTable;
        linkTargetPortal = targetPortalTable;
        linkRoomA = uniqueLinkRoomA;
        linkPortalA = uniqueLinkPortalA;
        linkRoomB = uniqueLinkRoomB;
        bindReport = report ?? "";
    }
}
