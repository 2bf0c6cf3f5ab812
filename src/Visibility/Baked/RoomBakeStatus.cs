namespace Delve.Visibility.Baked;

/// <summary>Outcome of baking a room template.</summary>
public enum RoomBakeStatus
{
    NotBaked = 0,
    Success = 1,
    NoPortal = 2,
    NoOccluder = 3,
    NoWalkableSpace = 4,
    Failed = 5,
}
