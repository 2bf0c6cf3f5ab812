using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Gameplay.Common;

namespace Delve.Desktop.Samples;

/// <summary>
/// Keeps a camera that hangs from a look pivot in front of solid geometry: each frame it starts again from its
/// authored place below the pivot and is pulled in along the line to the pivot when something stands between
/// the camera and the pivot or the character's chest, and is held above the floor when the pitch takes it there.
/// </summary>
internal sealed class PivotCameraClearance : Component
{
    /// <summary>How far the camera stays from a surface; more than the camera's near plane.</summary>
    public const float Clearance = 0.2f;

    /// <summary>Layers whose colliders the camera keeps out of.</summary>
    public int SolidLayers = ~0;

    /// <summary>The character's root (its feet); the chest is taken half-way up to the pivot.</summary>
    public Transform? Character;

    private Transform? _pivot;
    private Vector3 _authored;

    protected override void OnStart()
    {
        _pivot = Transform.Parent;
        _authored = Transform.LocalPosition;
    }

    // Late: the pivot has been pitched and the character moved this frame.
    protected override void OnLateUpdate()
    {
        if (_pivot is null) return;
        var pivot = _pivot.Position;
        var desired = _pivot.TransformPoint(_authored);
        if (Character is not null)
        {
            // A wall top or a slab edge can pass between the chest and the camera while the head is still in
            // sight: the camera then comes in as far along the pivot's line as the chest's line is free.
            var chest = (Character.Position + pivot) / 2;
            var toCamera = desired - chest;
            var length = toCamera.Length();
            if (length > 1e-4f && PhysicsWorld.Raycast(chest, toCamera, out var hit, length + Clearance, SolidLayers, QueryTriggers.Ignore))
            {
                desired = Vector3.Lerp(pivot, desired, Math.Max(hit.Distance - Clearance, 0) / length);
            }
        }
        var kept = CameraPlacement.KeepInFrontOfSurfaces(pivot, desired, Clearance, SolidLayers);
        Transform.LocalPosition = _pivot.InverseTransformPoint(kept);
    }
}
