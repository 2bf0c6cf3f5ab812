namespace Delve.Visibility.SpatialVisibility;

/// <summary>How the caller applies a tick's result to the occludees.</summary>
public enum SpatialRendererToggleMode
{
    ForceRenderingOff = 0,
    RendererEnabled = 1,
    Highlight = 2,
    Disabled = 3,
}

/// <summary>On what basis a room's occludees are judged for one eye.</summary>
public enum SpatialOccludeeNarrowing : byte
{
    AllVisible = 0,
    BakedCell = 1,
    PortalFrustum = 2,
    NoLineOfSight = 3,
}

/// <summary>Outcome of baking a room (bake side; the job does not read it).</summary>
public enum SpatialRoomBakeStatus
{
    NotBaked = 0,
    Success = 1,
    NoPortalData = 2,
    NoOccluder = 3,
    NoWalkableSpace = 4,
    NoContent = 5,
    Failed = 6,
}

/// <summary>Outcome of patching a portal (bake side; the job does not read it).</summary>
public enum PortalPatchStatus
{
    Patched = 0,
    Unchanged = 1,
    MissingSpatialPrefab = 2,
    Failed = 3,
}

/// <summary>Where an occludee comes from (caller side; the job does not read it).</summary>
public enum SpatialOccludeeSourceKind
{
    BakedPrefab = 0,
    PrefabRefInstance = 1,
    InstancingInstance = 2,
}

/// <summary>Health of a level's visibility data (caller side; the job does not read it).</summary>
public enum SpatialVisibilitySeverity
{
    Healthy = 0,
    Note = 1,
    Suspect = 2,
    Broken = 3,
}

/// <summary>Two ints: the start and count of a run in a shared array.</summary>
public struct IndexRange
{
    public int Start;
    public int Count;

    public IndexRange(int start, int count)
    {
        Start = start;
        Count = count;
    }
}

/// <summary>Three ints: a breadth-first queue entry (room, entry portal, depth).</summary>
public struct PortalStep
{
    public int Room;
    public int EntryPortal;
    public int Depth;

    public PortalStep(int room, int entryPortal, int depth)
    {
        Room = room;
        EntryPortal = entryPortal;
        Depth = depth;
    }
}
