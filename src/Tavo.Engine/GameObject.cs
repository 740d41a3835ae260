/*
 * Models one node of the scene tree, storing its transform relative to the parent and computing
 * world values on demand by walking up the ancestors. Moves made by code end in TransformChanged,
 * which stamps the object with the scene's next transform version and teleports its physics body.
 * Moves coming from physics enter through SetPositionFromBody, which does neither. Changes of tag,
 * layer, activity and parent are reported to the Scene or its physics, while the internal raw
 * setters and CopyTransform write state without any report.
 */
using System.Numerics;

namespace Tavo.Engine;

/// <summary>A scene object: a node of the hierarchy with a 2D transform and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    internal readonly List<GameObject> children = [];
    internal readonly List<Component> components = [];

    private string tag = Untagged;
    private int layer;
    private Vector2 localPosition;
    private Vector2 localScale = Vector2.One;
    private float rotation;
    private int sortingOrder;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    /// <summary>Stable identity within the scene; creation order.</summary>
    public int InstanceId { get; internal set; }

    public string Tag
    {
        get => tag;
        set
        {
            // Null and empty both become Untagged, so this setter never stores either.
            var next = string.IsNullOrEmpty(value) ? Untagged : value;
            if (next == tag)
            {
                return;
            }

            // The scene is told after the change, when the object no longer knows its old tag, so
            // it is passed along.
            var old = tag;
            tag = next;
            Scene.Retagged(this, old);
        }
    }

    /// <summary>Physics layer, 0 to 31; a change takes effect on contacts at once.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            }

            if (value == layer)
            {
                return;
            }

            layer = value;
            Scene.Physics.LayerChanged(this);
        }
    }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>
    /// A stored value, not computed from the parents here; it changes only through
    /// SetActiveInHierarchy.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public bool IsDestroyed { get; internal set; }

    public GameObject? Parent { get; private set; }

    /// <summary>
    /// This is the live list, so changing the hierarchy while enumerating it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>Draw order among siblings; lower first. Ties keep creation order.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public Vector2 LocalPosition
    {
        get => localPosition;
        set
        {
            // There is no equality check: assigning the same position still raises the stamp and
            // teleports the body.
            localPosition = value;
            TransformChanged();
        }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            TransformChanged();
        }
    }

    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            rotation = value;
            TransformChanged();
        }
    }

    /// <summary>Rotation in the world, in degrees.</summary>
    public float WorldRotation => Parent is null ? rotation : Parent.WorldRotation + rotation;

    /// <summary>
    /// Scales multiply per axis and ignore rotation: a parent of (2, 1) and a child of (0.5, 3)
    /// give (1, 3).
    /// </summary>
    public Vector2 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>World position in screen pixels (y up). Setting it also teleports the object's body.</summary>
    public Vector2 Position
    {
        get => Parent is null ? localPosition : Parent.TransformPoint(localPosition);
        set
        {
            localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            TransformChanged();
        }
    }

    internal Rigidbody2D? Body { get; set; }

    /// <summary>Scene transform version of this object's last code move.</summary>
    internal int Stamp { get; private set; }

    /// <summary>The latest code move of this object or any ancestor.</summary>
    internal int ChainStamp
    {
        // Moving an ancestor moves this object without touching its own Stamp, so the highest
        // stamp on the way up counts. Own 5, parent 9 and grandparent 7 give 9.
        get
        {
            int stamp = Stamp;
            for (var p = Parent; p is not null; p = p.Parent)
            {
                if (p.Stamp > stamp)
                {
                    stamp = p.Stamp;
                }
            }

            return stamp;
        }
    }

    /// <summary>
    /// The order is scale, rotate, then translate. For an object at (10, 0) with scale 2 and
    /// rotation 90, local (1, 0) becomes (2, 0), then (0, 2), then (10, 2), up to float rounding.
    /// </summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * LossyScale;
        float r = WorldRotation;
        if (r != 0f)
        {
            scaled = Rotate(scaled, r);
        }

        return Position + scaled;
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, then scale.
    /// </summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var d = world - Position;
        float r = WorldRotation;
        if (r != 0f)
        {
            d = Rotate(d, -r);
        }

        var s = LossyScale;
        // An axis scaled to zero has no inverse, so it yields 0 instead of infinity or NaN.
        return new Vector2(s.X == 0f ? 0f : d.X / s.X, s.Y == 0f ? 0f : d.Y / s.Y);
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        Scene.ActivityChanged(this);
    }

    public void SetParent(GameObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // The walk starts at the new parent itself, so parenting an object to itself is refused
        // too. A cycle would make the recursive world getters never end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        if (parent is not null && parent.Scene != Scene)
        {
            throw new InvalidOperationException("Objects of different scenes cannot be parented.");
        }

        // World values must be read before Reparent, because the getters go through the current
        // Parent.
        var world = Position;
        var worldScale = LossyScale;
        var worldRotation = WorldRotation;
        Scene.Reparent(this, parent);
        if (keepWorldPosition)
        {
            // Writes the fields directly so that the body is teleported once, below, and not for
            // each value. A world scale of 2 under a parent scale of 4 becomes 0.5, and a world
            // rotation of 90 under 30 becomes 60. Without keepWorldPosition the local values stay,
            // so the object may jump.
            var parentScale = parent?.LossyScale ?? Vector2.One;
            localScale = new Vector2(
                parentScale.X == 0f ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0f ? worldScale.Y : worldScale.Y / parentScale.Y);
            rotation = worldRotation - (parent?.WorldRotation ?? 0f);
            localPosition = parent is null ? world : parent.InverseTransformPoint(world);
        }

        TransformChanged();
        Scene.ActivityChanged(this);
        Scene.Physics.HierarchyChanged(this);
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public GameObject? FindChild(string childName)
    {
        // All direct children are checked before any is searched deeper, so a direct child wins
        // over a grandchild of the same name under an earlier sibling.
        foreach (var c in children)
        {
            if (c.Name == childName)
            {
                return c;
            }
        }

        foreach (var c in children)
        {
            var found = c.FindChild(childName);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }

        // The constructor runs before the component has an owner, so it cannot use gameObject or
        // Scene.
        var c = new T();
        Scene.AddComponentTo(this, c);
        return c;
    }

    /// <summary>
    /// Returns the first match in list order, disabled components included; T may also be an
    /// interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public IReadOnlyList<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>
    /// This object's or a descendant's component, depth first. Hidden objects are searched too unless
    /// <paramref name="includeInactive"/> is false (templates and closed panels are usually inactive).
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        // An inactive object ends the search of its whole branch, not just of itself.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Components on this object and all descendants, depth first; hidden ones unless told otherwise.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        // The list is filled before returning, so callers may change the hierarchy while going
        // through the result.
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// The search begins with this object and includes inactive ones.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void SetActiveSelfRaw(bool value) => ActiveSelf = value;

    /// <summary>
    /// Sets only the upward link; the caller must keep the parents' child lists in step.
    /// </summary>
    internal void AttachParent(GameObject? parent) => Parent = parent;

    /// <summary>
    /// Bypasses the setters, so the scene hears of no new tag or layer, no stamp is taken and no
    /// body moves. Name and parent are not copied.
    /// </summary>
    internal void CopyTransform(GameObject source)
    {
        localPosition = source.localPosition;
        localScale = source.localScale;
        rotation = source.rotation;
        sortingOrder = source.sortingOrder;
        tag = source.tag;
        layer = source.layer;
        ActiveSelf = source.ActiveSelf;
    }

    /// <summary>Moves the object to follow its body after a physics step; the body itself stays put.</summary>
    internal void SetPositionFromBody(Vector2 world, float worldRotationDegrees, bool rotate)
    {
        // Skips TransformChanged on purpose: it would teleport the body again and count the
        // physics step as a code move.
        localPosition = Parent is null ? world : Parent.InverseTransformPoint(world);
        if (rotate)
        {
            rotation = worldRotationDegrees - (Parent?.WorldRotation ?? 0f);
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        foreach (var child in children)
        {
            child.CollectInChildren(list, includeInactive);
        }
    }

    private void TransformChanged()
    {
        // The counter is shared by the scene, so stamps of different objects can be compared. Only
        // this object's own Body is told here; descendants show the move through ChainStamp.
        Stamp = ++Scene.TransformVersion;
        Body?.TeleportToObject();
    }

    /// <summary>
    /// Positive angles turn counter-clockwise: (1, 0) by 90 degrees gives (0, 1), up to rounding.
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad);
        float s = MathF.Sin(rad);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }
}
