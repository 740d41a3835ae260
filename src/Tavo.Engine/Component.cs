namespace Tavo.Engine;

/// <summary>A part attached to a scene object. Engine parts and game behaviours both derive from it.</summary>
public abstract class Component
{
    private GameObject? owner;
    private bool enabled = true;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Scene Scene => gameObject.Scene;

    /// <summary>The object's name, read straight from a component as the game's behaviours do.</summary>
    public string name => gameObject.Name;

    public string tag => gameObject.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (owner is not null && !owner.IsDestroyed)
            {
                owner.Scene.ComponentEnabledChanged(this);
            }
        }
    }

    /// <summary>Stable identity of this component within its scene (never reused).</summary>
    public int InstanceId { get; internal set; }

    internal int Order { get; set; }

    internal bool IsLive => owner is not null && !owner.IsDestroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal void Bind(GameObject o) => owner = o;

    internal Component CloneRaw() => (Component)MemberwiseClone();

    /// <summary>Called once the component sits on its object in the scene (bodies, fixtures, registries).</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the object's hierarchy activity or this component's Enabled flag changes.</summary>
    internal virtual void OnLiveChanged(bool live)
    {
    }

    /// <summary>Called when the object is finally removed from the scene.</summary>
    internal virtual void OnRemoved()
    {
    }

    /// <summary>Lets engine parts drop engine state that MemberwiseClone copied from the template.</summary>
    internal virtual void OnCloned(Component source, IReadOnlyDictionary<object, object> map)
    {
    }
}
