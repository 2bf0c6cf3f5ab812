namespace Delve.Engine.Mathematics;

/// <summary>Three 32-bit integers, e.g. grid coordinates.</summary>
public record struct Int3(int X, int Y, int Z);
