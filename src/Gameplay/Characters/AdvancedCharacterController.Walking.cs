/*
 * On-foot movement lives here, with NormalStep as the frame's driver while the character is not
 * swimming. CheckGround settles isGrounded first, because ladder entry, crouch, movement, jump and
 * falling all depend on it. Crouch and Jump change only targets, flags and vertical velocity; Move
 * turns velocity into displacement, and UpdateCapsule resizes the capsule later in the frame.
 * AnimateWalking and UpdateFalling come last so that the rig is told the frame's final state.
 */
using System.Numerics;
using Delve.Engine.Input;
using Delve.Engine.Physics;

namespace Delve.Gameplay.Characters;

public sealed partial class AdvancedCharacterController
{
    /// <summary>
    /// Walking (and climbing) frame: ground check, ladder search; on a ladder the climbing step and both exits,
    /// else ladder entry, crouch, movement and jump; then the animation and falling steps.
    /// </summary>
    private void NormalStep()
    {
        CheckGround();

        SearchLadder();
        GetActiveAnimator().SetBool(P.NearLadder, nearLadder);

        if (isOnLadder && currentLadder is null)
        {
            // The ladder was destroyed or disabled: without it no exit could ever fire, so the character lets go
            // where it is instead of hanging in the climb state for good.
            LetGoOfLadder();
        }

        if (isOnLadder)
        {
            var a = GetActiveAnimator();
            a.SetBool(P.IsClimbing, true);
            a.SetBool(P.IsGrounded, false);
            ClimbStep();
            AutoExitLadder();
            KeyExitLadder();
        }
        else
        {
            var a = GetActiveAnimator();
            a.SetBool(P.IsClimbing, false);
            a.SetBool(P.IsGrounded, isGrounded);
            if (InputState.GetKeyDown(interactKey) && nearLadder && currentLadder is not null && isGrounded)
            {
                a.SetBool(P.IsClimbing, true);
                a.SetBool(P.IsGrounded, false);
                a.SetBool(P.NearLadder, false);
                EnterLadder();
            }
            Crouch();
            Move();
            Jump();
        }

        // The flag is read again because the branches above can change it; a character that has
        // just left the ladder is animated as walking in the same frame.
        if (!isOnLadder) AnimateWalking();
        UpdateFalling();
    }

    private void CheckGround()
    {
        var position = Transform.Position;
        Vector3 origin;
        float length;
        if (useCustomGroundCheck)
        {
            origin = position + Vector3.UnitY * customRayOffset;
            length = customRayLength;
        }
        else
        {
            // With radius 0.3 the ray starts 0.35 above the position and, at the default length
            // 0.4, reaches 0.05 below it.
            origin = position + Vector3.UnitY * (Mover.Radius + 0.05f);
            length = groundCheckDistance;
        }

        if (PhysicsWorld.Raycast(origin, -Vector3.UnitY, out _, length, groundLayer, QueryTriggers.Ignore))
        {
            isGrounded = true;
            currentGroundedTime = groundedTimer;
        }
        else
        {
            // A short grace period bridges single missed rays: from 0.02 s, a miss at dt 0.01
            // leaves 0.01 and still counts as grounded, the second leaves 0 and does not. A frame
            // of 0.02 s or longer gets no grace.
            currentGroundedTime -= DeltaTime;
            isGrounded = currentGroundedTime > 0;
        }
    }

    private void Crouch()
    {
        if (!isGrounded || !InputState.GetKeyDown(crouchKey)) return;
        // Under a low obstacle the key press is ignored and the character stays crouched;
        // crouching down needs no such check.
        if (isCrouching && !HasHeadroom()) return;
        isCrouching = !isCrouching;
        targetHeight = isCrouching ? crouchHeight : originalHeight;
        targetCenter = isCrouching ? crouchCenter : originalCenter;
        GetActiveAnimator().SetBool(P.IsCrouching, isCrouching);
        isCameraCrouching = isCrouching;
    }

    /// <summary>Room to stand up: the standing capsule would not enter anything solid (a low beam above, say).</summary>
    private bool HasHeadroom() => Mover.Fits(originalHeight, originalCenter);

    /// <summary>
    /// Leaves isCameraCrouching alone, so callers must clear it themselves, as Jump and
    /// ToggleSwimState do.
    /// </summary>
    private void StandUp()
    {
        isCrouching = false;
        targetHeight = originalHeight;
        targetCenter = originalCenter;
        GetActiveAnimator().SetBool(P.IsCrouching, false);
    }

    private void Move()
    {
        var h = InputState.GetAxisRaw("Horizontal");
        var v = InputState.GetAxisRaw("Vertical");
        var speed = isCrouching ? moveSpeed * crouchSpeedMultiplier : moveSpeed;
        // Not normalised: a diagonal input moves faster, as the rigs were tuned for.
        var direction = Transform.TransformDirection(new Vector3(h, 0, v));

        var dt = DeltaTime;
        // Only downward speed is cleared. Jump runs after Move, so its upward speed is first used
        // in the next frame, when the ground ray may still hit; clearing it here would cancel the
        // jump. Gravity is added afterwards and keeps pressing the capsule lightly onto the
        // ground.
        if (isGrounded && velocity.Y < 0) velocity.Y = 0;
        velocity.Y += gravity * dt;
        Mover.Move(direction * speed * dt + new Vector3(0, velocity.Y * dt, 0));
    }

    /// <summary>
    /// While crouched, the jump button only stands the character up. If there is no headroom it
    /// returns early, so the camera stays lowered along with the body.
    /// </summary>
    private void Jump()
    {
        if (!isGrounded || !InputState.GetButtonDown("Jump")) return;
        if (isCrouching)
        {
            if (!HasHeadroom()) return;
            StandUp();
        }
        else
        {
            velocity.Y = jumpForce;
            GetActiveAnimator().SetTrigger(P.Jump);
        }
        isCameraCrouching = false;
    }

    private void AnimateWalking()
    {
        var dt = DeltaTime;
        // The exponential makes smoothing independent of frame rate: speed 5 at dt 0.02 closes
        // about 0.095 of the gap, and two frames of 0.01 close the same for a steady input.
        var t = Math.Clamp(1f - MathF.Exp(-inputResponseSpeed * dt), 0f, 1f);
        smoothedVertical += (InputState.GetAxis("Vertical") - smoothedVertical) * t;
        smoothedHorizontal += (InputState.GetAxis("Horizontal") - smoothedHorizontal) * t;

        var m = MathF.Sqrt(smoothedVertical * smoothedVertical + smoothedHorizontal * smoothedHorizontal);
        moving = isGrounded && m > 0.1f;
        var a = GetActiveAnimator();
        a.SetBool(P.Moving, moving);

        // A full diagonal has magnitude 1.41 and is capped to 1; crouching then scales it to 0.4
        // by default.
        var speed = MathF.Min(m, 1f);
        if (isCrouching) speed *= crouchSpeedMultiplier;
        a.SetFloat(P.VerticalInput, smoothedVertical, animatorDampTime, dt);
        a.SetFloat(P.HorizontalInput, smoothedHorizontal, animatorDampTime, dt);
        a.SetFloat(P.Speed, speed, animatorDampTime, dt);
        a.SetBool(P.IsCrouching, isCrouching);
        a.SetFloat(P.VerticalVelocity, velocity.Y);
    }

    private void UpdateFalling()
    {
        if (isSwimming || isOnLadder || isGrounded)
        {
            fallingTimer = 0;
            isFalling = false;
        }
        else
        {
            // Time off the ground counts, rising included. A default jump on flat ground lasts
            // about 0.8 s (2 * 8 / 20), so it passes the 0.5 s threshold before landing, while
            // short drops do not.
            fallingTimer += DeltaTime;
            var wasFalling = isFalling;
            isFalling = fallingTimer >= fallingThresholdTime;
            // Done once, as the fall begins: the camera rises to its standing place although
            // isCrouching is unchanged.
            if (isFalling && !wasFalling) isCameraCrouching = false;
        }
        GetActiveAnimator().SetBool(P.Falling, isFalling);
    }
}
