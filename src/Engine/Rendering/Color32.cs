/*
 * Stores a colour as four bytes compared by value, with alpha defaulting to 255, so the named
 * colours are opaque except Clear, which passes zero alpha explicitly.
 */
namespace Delve.Engine.Rendering;

/// <summary>An 8-bit-per-channel colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Red = new(230, 41, 55);
    public static readonly Color32 Green = new(0, 228, 48);
    public static readonly Color32 Yellow = new(253, 249, 0);
    public static readonly Color32 Gray = new(130, 130, 130);
    public static readonly Color32 DarkGray = new(40, 40, 48);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
}
