using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Gameplay.Characters;

namespace Delve.Desktop.Samples;

/// <summary>
/// The floor over a ladder's shaft where the ladder meets a balcony. The top exit faces the ladder, so a character
/// still walking forward would step back into the shaft; the hatch stays shut (solid and drawn) and opens only while
/// the character climbs, which is when the shaft must be free.
/// </summary>
internal sealed class LadderHatch : Component
{
    /// <summary>The character whose climbing opens the hatch.</summary>
    public AdvancedCharacterController? Climber;

    private BoxCollider? _collider;
    private SceneObject? _slab;

    protected override void OnStart()
    {
        _collider = GetComponent<BoxCollider>();
        _slab = Owner.FindChild("Mesh");
    }

    // Late: the controller has moved the character this frame, so the hatch is already right for the next move.
    protected override void OnLateUpdate()
    {
        if (_collider is null) return;
        var open = Climber is { IsActiveAndEnabled: true } climber && climber.GetActiveAnimator().GetBool("IsClimbing");
        if (_collider.Enabled != open) return;
        _collider.Enabled = !open;
        _slab?.SetActive(!open);
    }
}
