using Delve.Engine.Rendering;

namespace Desktop.Tests.Window;

/// <summary>Comparing two captured pictures of the same view, pixel by pixel.</summary>
internal static class Pictures
{
    // Summed over the three channels; above what the same scene drawn twice differs by.
    private const int Tolerance = 30;

    public static bool Differ(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > Tolerance;

    /// <summary>How many pixels differ clearly between the two pictures.</summary>
    public static int CountDiffering(Color32[] a, Color32[] b)
    {
        var n = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (Differ(a[i], b[i])) n++;
        }
        return n;
    }
}
