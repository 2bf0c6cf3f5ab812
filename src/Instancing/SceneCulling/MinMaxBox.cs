using System.Numerics;
using System.Runtime.InteropServices;

namespace Delve.Instancing.SceneCulling;

/// <summary>A box as its minimum and maximum corners; two vectors in this order.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct MinMaxBox
{
    public Vector3 Minimum;
    public Vector3 Maximum;

    public MinMaxBox(Vector3 minimum, Vector3 maximum)
    {
        Minimum = minimum;
        Maximum = maximum;
    }
}
