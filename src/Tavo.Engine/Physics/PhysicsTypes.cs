using System.Numerics;

namespace Tavo.Engine;

public enum BodyKind
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>Surface settings of a collider: friction and bounciness (0 no rebound, 1 full rebound).</summary>
public sealed class PhysicsMaterial2D
{
    public const float DefaultFriction = 0.4f;

    public PhysicsMaterial2D()
    {
    }

    public PhysicsMaterial2D(float friction, float bounciness)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; } = string.Empty;

    public float Friction { get; set; } = DefaultFriction;

    public float Bounciness { get; set; }
}

/// <summary>One side's view of a contact: the other collider, its object and body, and the normal towards us.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 normal, Vector2 point, Vector2 relativeVelocity)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        Normal = normal;
        Point = point;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }

    /// <summary>The other collider's object (for a compound body: the child that carries the collider).</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>Our collider.</summary>
    public Collider2D otherCollider { get; }

    /// <summary>The other collider's body, if it has one.</summary>
    public Rigidbody2D? rigidbody => collider.AttachedRigidbody;

    /// <summary>Contact normal pointing from the other collider towards ours.</summary>
    public Vector2 Normal { get; }

    /// <summary>A contact point in screen pixels.</summary>
    public Vector2 Point { get; }

    /// <summary>Our velocity relative to the other's, in pixels per second, at the time of the contact.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>Stable identity of the other collider.</summary>
    public int ColliderId => collider.InstanceId;

    public string tag => collider.gameObject.Tag;
}

public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance);
