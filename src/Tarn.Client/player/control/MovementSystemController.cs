using Tarn.Engine;

public enum RoleMoveType
{
    RoleMove = 0,
    MountMove = 1,
}

/// <summary>Holder of the player's current movement, the object it moves and the camera that follows it.</summary>
public sealed class MovementSystemController
{
    public CharacterMovement? currentMovement;
    public GameObject? RoleObj;
    public GameObject? cameraObj;
    public RoleMoveType currenttMoveType = RoleMoveType.RoleMove;

    public void SetMovement(CharacterMovement? movement) => currentMovement = movement;
}

/// <summary>Delegates of the on-screen touches; nothing raises them.</summary>
public sealed class ControlEvent
{
    public delegate void MoveTouch();
    public delegate void MoveTouchDrag();
    public delegate void MoveTouchLeave();
    public delegate void CamareTouch();
    public delegate void CamareTouchDrag();
    public delegate void CamareTouchLeave();

    public MoveTouch? moveTouch;
    public MoveTouchDrag? moveDrag;
    public MoveTouchLeave? moveLeave;
}

namespace Vosk
{
    /// <summary>Base of the movement family: the moved body and the movement kit's parts on it.</summary>
    public abstract class MovementBase
    {
        public Rigidbody? playerRig;
        public IGroundSensor? mover;
        public ICeilingDetector? ceilingDetector;
        public CharacterInput? characterInput;
    }
}
