namespace Delve.Instancing.Building;

/// <summary>Ways of assigning instance slots; kept for renderers built on these blocks.</summary>
public enum BrgSlotAssignmentMode
{
    Bands = 0,
    Matrix = 1,
    Cycle = 2,
}
