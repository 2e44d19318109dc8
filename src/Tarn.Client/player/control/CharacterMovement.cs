using System.Numerics;
using Tarn.Engine;

/// <summary>The left stick's state as the controllers read it.</summary>
public sealed class JoystickBuoy
{
    /// <summary>The stick's angle in degrees.</summary>
    public float moveAngle;
}

/// <summary>Base of the character controllers (walking, vehicles, cars).</summary>
public class CharacterMovement : MonoBehaviour
{
    /// <summary>The role's scene object; its position is the player's.</summary>
    public GameObject? playerPrafeb;
    public float moveSpeed;
    public Vector3 momentum;
    public JoystickBuoy leftJoystickBuoy = new();
    /// <summary>The search button's handler.</summary>
    public SearchSystem searchSystem = new();
}
