using System.Numerics;
using Tarn.Engine;
using TarnSDK;

public sealed partial class ControlManage
{
    public MovementSystemController movementSystemCtr = new();
    /// <summary>The walking controller.</summary>
    public CharacterMovement? characterMovement;

    private Rigidbody? RoleBody => movementSystemCtr.currentMovement?.playerPrafeb?.GetComponent<Rigidbody>()
        ?? PlayerPhotonManager.LocalPlayerInstance?.GetComponent<Rigidbody>();

    /// <summary>"isMove": false holds the role in place, true lets it move (rotation stays frozen).</summary>
    public void controlerMove(bool canMove)
    {
        if (RoleBody is not { } body) return;
        if (canMove) body.Constraints = RigidbodyConstraints.FreezeRotation;
        else
        {
            body.Velocity = Vector3.Zero;
            body.Constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    /// <summary>The current movement's speed back to the role's speed; the avatar stops.</summary>
    public void ResetRoleMoveSpeed()
    {
        if (movementSystemCtr.currentMovement is { } m) m.moveSpeed = Player.roleMoveSpeed;
        if (RoleBody is { } body) body.Velocity = Vector3.Zero;
    }

    /// <summary>Stops the current movement: no momentum, no speed, no velocity.</summary>
    public void InitializeRoleMoveSpeed()
    {
        if (movementSystemCtr.currentMovement is { } m)
        {
            m.momentum = Vector3.Zero;
            m.moveSpeed = 0;
        }
        if (RoleBody is { } body) body.Velocity = Vector3.Zero;
    }
}
