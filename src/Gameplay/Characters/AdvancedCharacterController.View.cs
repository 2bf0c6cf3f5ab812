/*
 * Mouse look, capsule size and camera height are updated here once per frame, after the walking or
 * swimming step has settled the state they read. Pitch accumulates into sharedPitch, which both
 * views use, so a view flip keeps the look angle; SetPerspectiveMode reapplies it through
 * ApplyPitch. UpdateCapsule and UpdateCameraOffset ease towards targets that the crouch, jump,
 * fall and swim code only sets.
 */
using System.Numerics;
using Delve.Engine.Input;
using Delve.Gameplay.Common;

namespace Delve.Gameplay.Characters;

public sealed partial class AdvancedCharacterController
{
    private void Turn()
    {
        // Heading is frozen on a ladder and in water; pitch still works there.
        if (isOnLadder || isSwimming) return;
        var degrees = InputState.GetAxis("Mouse X") * mouseSensitivity;
        if (invertMouseX) degrees = -degrees;
        // About the character's own up axis: the turn is applied in local space, before the current rotation.
        Transform.LocalRotation *= Rotations.AboutY(degrees);
    }

    private void Pitch()
    {
        var d = InputState.GetAxis("Mouse Y") * (isThirdPerson ? lookSensitivity : verticalLookSensitivity);
        var invert = isThirdPerson ? invertMouseY : invertMouseYForFps;
        if (!invert) d = -d;
        sharedPitch = Math.Clamp(sharedPitch + d, verticalLookLimits.X, verticalLookLimits.Y);
        ApplyPitch();
    }

    /// <summary>
    /// The rotation is rebuilt from a rest pose each time, so no error accumulates. In first
    /// person, pitch 50 gives 40 degrees and -50 gives 140, so the default limits just fill the
    /// clamp.
    /// </summary>
    private void ApplyPitch()
    {
        if (isThirdPerson)
        {
            if (lookTarget is not null) lookTarget.Transform.LocalRotation = initialLookRot * Rotations.AboutX(sharedPitch);
        }
        else if (fpsCamObj is not null)
        {
            // The first-person camera group rests at 90 degrees about X; the pitch is measured from that pose.
            fpsCamObj.Transform.LocalRotation = Rotations.AboutX(Math.Clamp(90f - sharedPitch, 40f, 140f));
        }
    }

    private void UpdateCapsule()
    {
        if (isSwimming)
        {
            targetHeight = originalHeight;
            targetCenter = originalCenter;
        }
        // Speed 10 at dt 0.02 closes 0.2 of the gap: height 2 towards 1 becomes 1.8, then 1.64.
        // The cap at 1 stops a long frame from overshooting.
        var f = Math.Clamp(DeltaTime * crouchTransitionSpeed, 0f, 1f);
        Mover.Height += (targetHeight - Mover.Height) * f;
        Mover.Center += (targetCenter - Mover.Center) * f;
    }

    private void UpdateCameraOffset()
    {
        // Recorded on the first call, before any offset has been applied; later frames would
        // capture a lowered position.
        if (!cameraStandingPosRecorded)
        {
            if (tpsCamObj is not null) tpsCamStandingPos = tpsCamObj.Transform.LocalPosition;
            if (fpsCamObj is not null) fpsCamStandingPos = fpsCamObj.Transform.LocalPosition;
            cameraStandingPosRecorded = true;
        }

        var tpsTarget = tpsCamStandingPos;
        var fpsTarget = fpsCamStandingPos;
        if (isCameraCrouching)
        {
            tpsTarget.Y -= cameraCrouchOffset;
            if (fpsUseZAxisForCrouch) fpsTarget.Z -= cameraCrouchOffset;
            else fpsTarget.Y -= cameraCrouchOffset;
        }

        var f = Math.Clamp(DeltaTime * cameraCrouchSpeed, 0f, 1f);
        if (tpsCamObj is not null) tpsCamObj.Transform.LocalPosition = Vector3.Lerp(tpsCamObj.Transform.LocalPosition, tpsTarget, f);
        if (fpsCamObj is not null) fpsCamObj.Transform.LocalPosition = Vector3.Lerp(fpsCamObj.Transform.LocalPosition, fpsTarget, f);
    }
}
