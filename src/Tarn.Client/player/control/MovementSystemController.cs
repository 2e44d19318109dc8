using Tarn.Engine;

public enum RoleMoveType
{
    RoleMove = 0,
    MountMove = 1,
}

/// <summary>Holder of the player's current movement and the camera that follows it.</summary>
public sealed class MovementSystemController
{
    public CharacterMovement? currentMovement;
    public RoleMoveType currenttMoveType = RoleMoveType.RoleMove;
    public GameObject? cameraObj;
}
