namespace Delve.Gameplay.Characters;

/// <summary>Swimming direction; the number is the value of the rigs' "SwimDirection" parameter.</summary>
public enum SwimDirection
{
    None = 0,
    Forward = 1,
    Backward = 2,
    Left = 3,
    Right = 4,
    ForwardLeft = 5,
    ForwardRight = 6,
    BackwardLeft = 7,
    BackwardRight = 8,
}
