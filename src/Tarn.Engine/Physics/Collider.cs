using System.Numerics;

namespace Tarn.Engine;

/// <summary>Base of the shapes physics collides and queries. The physics world owns the simulation.</summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive && GameObject is { IsPrototype: false, ActiveInHierarchy: true })
            {
                if (value) OnComponentEnable(); else OnComponentDisable();
            }
        }
    }

    internal override bool LifecycleEnabled => _enabled;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; OnShapeChanged(); } }

    /// <summary>Called when a shape setting changes so the physics world can rebuild the body.</summary>
    protected virtual void OnShapeChanged() { }
}

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision callback receives: the other collider, contact points, relative velocity.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; init; }
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = [];
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int i) => Contacts[i];
    public Vector3 Impulse { get; init; }
}
