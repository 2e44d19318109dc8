using System.Numerics;
using Tarn.Engine;

/// <summary>The field's ball: a player running at it within 35° of their heading kicks it away; leaving the
/// "BallBorder" volume puts it back on the field, rolling on as it was.</summary>
public sealed class Ball : MonoBehaviour
{
    public const string Border = "BallBorder";
    public const float KickAngle = 35f;
    public static readonly Vector3 Restart = new(42, 1, 0);

    public float speed;
    private Rigidbody? _body;

    protected override void Update() => _body ??= GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        var player = collision.GameObject;
        if (!player.CompareTag("Player")) return;
        _body ??= GetComponent<Rigidbody>();
        if (_body is null || player.GetComponent<Rigidbody>() is not { } playerBody) return;
        var away = Transform.Position - player.Transform.Position;
        if (away.LengthSquared() < 1e-8f) return;
        var d = Vector3.Normalize(away);
        if (Kicks(player.Transform.Forward, d, playerBody.Velocity)) _body.AddForce(d * speed, ForceMode.VelocityChange);
    }

    /// <summary>Whether a player moving at <paramref name="velocity"/> with heading <paramref name="forward"/> kicks
    /// a ball that lies along <paramref name="toBall"/>.</summary>
    public static bool Kicks(Vector3 forward, Vector3 toBall, Vector3 velocity)
    {
        if (velocity.Length() <= 0.01f) return false;
        var cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(toBall));
        var angle = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        return angle <= KickAngle;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name != Border) return;
        Transform.Position = Restart;
        Transform.Rotation = Quaternion.Identity;
    }
}
