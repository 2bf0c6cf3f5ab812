using System.Numerics;
using Delve.Engine.Input;
using Delve.Engine.Physics;
using Delve.Gameplay.Common;

namespace Delve.Gameplay.Characters;

public sealed partial class AdvancedCharacterController
{
    private const string LadderTag = "Ladder";

    /// <summary>How far in front of the ladder, along its forward axis, the climber stands.</summary>
    private const float ClimbStandOff = 0.3f;

    /// <summary>How far from its climbing place the character steps when it leaves a ladder.</summary>
    private const float ExitStepBack = 0.6f;

    /// <summary>Reused by the search, which runs every walking frame.</summary>
    private readonly List<Collider> _ladderCandidates = [];

    /// <summary>Writes the climbing phase to the active rig.</summary>
    public void SetClimbState(int state) => GetActiveAnimator().SetInteger(P.ClimbState, state);

    /// <summary>
    /// Finds the nearest climbable ladder within reach. A ladder being climbed is kept until an exit, or until it
    /// is destroyed or disabled: a tall ladder's collider may lie out of reach of the climber near its top.
    /// </summary>
    private void SearchLadder()
    {
        if (isOnLadder && currentLadder is { IsActiveAndEnabled: true })
        {
            nearLadder = true;
            return;
        }

        nearLadder = false;
        currentLadder = null;
        var own = Transform.Position;
        var best = float.MaxValue;
        PhysicsWorld.OverlapSphere(own, interactDistance, _ladderCandidates, ladderLayer);
        foreach (var collider in _ladderCandidates)
        {
            if (!collider.Owner.CompareTag(LadderTag)) continue;
            // A tagged collider without a usable Ladder gives nothing to climb; it must not hide a real one.
            if (collider.Owner.GetComponent<Ladder>() is not { IsActiveAndEnabled: true } ladder) continue;
            var distance = Vector3.DistanceSquared(collider.ClosestPoint(own), own);
            if (distance >= best) continue;
            best = distance;
            currentLadder = ladder;
            nearLadder = true;
        }
    }

    private void EnterLadder()
    {
        var ladder = currentLadder!;
        isOnLadder = true;
        if (isCrouching) StandUp();
        isCameraCrouching = false;

        ladderForward = ladder.Transform.Forward;
        var ladderPosition = ladder.Transform.Position;
        var own = Transform.Position;
        Transform.Position = new Vector3(ladderPosition.X + ladderForward.X * ClimbStandOff, own.Y, ladderPosition.Z + ladderForward.Z * ClimbStandOff);

        if (TryFacingLadder(out var facing)) Transform.Rotation = facing;

        velocity.Y = 0;
        SetClimbState(0);
    }

    private void ClimbStep()
    {
        var v = InputState.GetAxis("Vertical");
        var current = GetActiveAnimator().GetInteger(P.ClimbState);
        var ladder = currentLadder!;

        if (MathF.Abs(v) > 0.1f)
        {
            SetClimbState(v > 0 ? NextClimbUp(current) : NextClimbDown(current));

            var own = Transform.Position;
            var targetY = own.Y + v * climbSpeed * DeltaTime;
            if (ladder.top is not null) targetY = MathF.Min(targetY, ladder.top.Transform.Position.Y);
            if (ladder.bottom is not null) targetY = MathF.Max(targetY, ladder.bottom.Transform.Position.Y);
            var ladderPosition = ladder.Transform.Position;
            Mover.Move(new Vector3(
                ladderPosition.X + ladderForward.X * ClimbStandOff - own.X,
                targetY - own.Y,
                ladderPosition.Z + ladderForward.Z * ClimbStandOff - own.Z));
        }
        else
        {
            SetClimbState(ClimbRest(current));
        }

        if (TryFacingLadder(out var facing)) Transform.Rotation = Rotations.Slerp(Transform.Rotation, facing, DeltaTime * 10f);
    }

    internal static int NextClimbUp(int state) => state == 0 ? 1 : 0;

    internal static int NextClimbDown(int state) => state == 2 ? 3 : 2;

    internal static int ClimbRest(int state) => state switch
    {
        0 or 4 => 4,
        1 or 5 => 5,
        2 or 6 => 6,
        3 or 7 => 7,
        _ => 4,
    };

    private void AutoExitLadder()
    {
        if (currentLadder is not { } ladder) return;
        var y = Transform.Position.Y;
        var axis = InputState.GetAxis("Vertical");
        if (ladder.top is not null && y >= ladder.top.Transform.Position.Y - 0.1f && axis > 0.1f) LeaveLadder(atTop: true);
        else if (ladder.bottom is not null && y <= ladder.bottom.Transform.Position.Y + 0.1f && axis < -0.1f) LeaveLadder(atTop: false);
    }

    private void KeyExitLadder()
    {
        if (!InputState.GetKeyDown(interactKey) || currentLadder is not { } ladder) return;
        var nearTop = ladder.top is not null && Transform.Position.Y >= ladder.top.Transform.Position.Y - 0.6f;
        LeaveLadder(atTop: nearTop);
    }

    /// <summary>Steps 0.6 back from the ladder on the climbing side, at the exit point's height when close to that end.</summary>
    private void LeaveLadder(bool atTop)
    {
        if (currentLadder is not { } ladder)
        {
            LetGoOfLadder();
            return;
        }

        var horizontal = new Vector3(-ladderForward.X, 0, -ladderForward.Z);
        var d = horizontal.Length() < 0.1f ? Vector3.UnitZ : Vector3.Normalize(horizontal);

        var own = Transform.Position;
        var limit = atTop ? ladder.top : ladder.bottom;
        var exitPoint = atTop ? ladder.exitTop : ladder.exitBottom;
        var y = own.Y;
        if (exitPoint is not null && limit is not null && MathF.Abs(own.Y - limit.Transform.Position.Y) < 0.3f) y = exitPoint.Transform.Position.Y;

        Transform.Position = new Vector3(own.X - d.X * ExitStepBack, y, own.Z - d.Z * ExitStepBack);
        Transform.Rotation = Rotations.LookRotation(d);
        LetGoOfLadder();
    }

    private void LetGoOfLadder()
    {
        isOnLadder = false;
        nearLadder = false;
        currentLadder = null;
        GetActiveAnimator().SetBool(P.IsClimbing, false);
        velocity.Y = 0;
    }

    /// <summary>The rotation that faces the ladder, when its forward axis is not close to vertical.</summary>
    private bool TryFacingLadder(out Quaternion facing)
    {
        var horizontal = new Vector3(ladderForward.X, 0, ladderForward.Z);
        if (horizontal.Length() > 0.1f)
        {
            facing = Rotations.LookRotation(-Vector3.Normalize(horizontal));
            return true;
        }
        facing = Quaternion.Identity;
        return false;
    }
}
