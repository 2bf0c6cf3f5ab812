using System.Numerics;
using System.Runtime.InteropServices;

namespace Delve.Instancing.SceneCulling;

/// <summary>A box as its centre and its extents (half its size); two vectors in this order.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct CenterExtentsBox
{
    public Vector3 Center;
    /// <summary>Half the box's size along each axis.</summary>
    public Vector3 Extents;

    public CenterExtentsBox(Vector3 center, Vector3 extents)
    {
        Center = center;
        Extents = extents;
    }
}
