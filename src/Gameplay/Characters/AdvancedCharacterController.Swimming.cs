/*
 * Surface swimming runs as a mode beside walking: ToggleSwimState flips isSwimming, and while it
 * is set OnUpdate runs SwimStep in place of NormalStep. Entering first ends climbing and crouching
 * and clears fall and velocity, then places the character at the surface. Each SwimStep then turns
 * the raw axes into an animator direction through SurfaceDirection, and moves the capsule with a
 * pull back to that surface.
 */
using System.Globalization;
using System.Numerics;
using Delve.Engine.Diagnostics;
using Delve.Engine.Input;

namespace Delve.Gameplay.Characters;

public sealed partial class AdvancedCharacterController
{
    /// <summary>Starts or ends surface swimming; there is no water detection, the call alone decides.</summary>
    public void ToggleSwimState()
    {
        var a = GetActiveAnimator();
        if (isSwimming)
        {
            isSwimming = false;
            a.SetBool(P.IsSwimming, false);
            a.SetInteger(P.SwimDirection, 0);
            Log.Info("[SWIM] 退出水面游泳状态 - SwimDirection 重置为 0", this);
            return;
        }

        isSwimming = true;
        if (isOnLadder) LeaveLadder(atTop: false);
        if (isCrouching) StandUp();
        fallingTimer = 0;
        isFalling = false;
        velocity = Vector3.Zero;
        currentSwimDirection = targetSwimDirection = SwimDirection.None;
        a.SetInteger(P.SwimDirection, 0);
        var own = Transform.Position;
        // Same rest height as the buoyancy in SwimStep, so the first swimming frame starts without
        // a vertical jerk. It comes after LeaveLadder so that this height is the final one.
        Transform.Position = new Vector3(own.X, swimHeight + Mover.Radius, own.Z);
        isCameraCrouching = false;
        Log.Info("[SWIM] 进入水面游泳状态 - 方向重置为 None", this);
    }

    private void SwimStep()
    {
        var a = GetActiveAnimator();
        a.SetBool(P.IsSwimming, true);
        a.SetBool(P.IsGrounded, false);
        a.SetBool(P.IsClimbing, false);
        a.SetBool(P.IsCrouching, false);
        a.SetBool(P.Falling, false);

        var h = InputState.GetAxisRaw("Horizontal");
        var v = InputState.GetAxisRaw("Vertical");
        targetSwimDirection = SurfaceDirection(h, v);
        // The parameter is sent only on a change; this holds because entering resets both
        // directions and the parameter to None, and CatchUpActiveRig resends it after a view flip.
        if (targetSwimDirection != currentSwimDirection)
        {
            currentSwimDirection = targetSwimDirection;
            a.SetInteger(P.SwimDirection, (int)currentSwimDirection);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[SWIM] 方向切换: {0} ({1})", currentSwimDirection, (int)currentSwimDirection), this);
        }

        var dt = DeltaTime;
        var direction = Transform.TransformDirection(new Vector3(h, 0, v));
        // A displacement, not a speed: 0.2 below the surface with dt 0.02 and force 5 gives 0.02
        // upward.
        var buoyancy = Math.Clamp(dt * buoyancyForce * (swimHeight + Mover.Radius - Transform.Position.Y), -2f, 2f);
        Mover.Move(direction * swimSpeed * dt + new Vector3(0, buoyancy, 0));
        velocity.Y = 0;

        fallingTimer = 0;
        isFalling = false;
    }

    /// <summary>The direction of the raw axes; only deflections beyond 0.5 count.</summary>
    internal static SwimDirection SurfaceDirection(float h, float v)
    {
        var right = h > 0.5f;
        var left = h < -0.5f;
        // The forward axis is tested first, so h = -1, v = 1 gives ForwardLeft (5); exactly 0.5
        // counts as no deflection.
        if (v > 0.5f) return right ? SwimDirection.ForwardRight : left ? SwimDirection.ForwardLeft : SwimDirection.Forward;
        if (v < -0.5f) return right ? SwimDirection.BackwardRight : left ? SwimDirection.BackwardLeft : SwimDirection.Backward;
        return right ? SwimDirection.Right : left ? SwimDirection.Left : SwimDirection.None;
    }
}
