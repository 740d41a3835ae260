/*
 * Gives game scripts their base class and works out which per-frame and contact hooks a script
 * type really overrides. FindHooks inspects a type by reflection and returns a Hooks mask, the
 * form in which HookMask keeps the answer on an instance. Runnable combines the Started flag with
 * the enabled and active state to decide whether per-frame hooks apply. Clock, random numbers,
 * input, log and routines are reached through the Scene, so they throw until the behaviour is
 * attached to an object.
 */
namespace Tavo.Engine;

[Flags]
internal enum Hooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Collision = 8,
    Trigger = 16,
    CollisionStay = 32,
    TriggerStay = 64,
}

/// <summary>
/// Game logic attached to an object. The scene calls the hooks; a hook that a type does not override
/// is never called (found once per type), so empty hooks cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal bool QueuedStart { get; set; }

    internal Hooks HookMask { get; set; }

    /// <summary>Ready for per-frame hooks: started, enabled, active and not destroyed.</summary>
    internal bool Runnable => Started && Enabled && IsLive && gameObject.ActiveInHierarchy;

    public EngineTime Time => Scene.Time;

    public GameRandom Random => Scene.Random;

    public InputState Input => Scene.Input;

    public ILog Log => Scene.Log;

    /// <summary>
    /// Passes this behaviour as the routine's owner, the same key StopAllRoutines hands to the
    /// scene.
    /// </summary>
    public Routine StartRoutine(IEnumerator<IYield?> body) => Scene.StartRoutine(body, this);

    public void StopRoutine(Routine? routine) => Scene.StopRoutine(routine);

    public void StopAllRoutines() => Scene.StopRoutinesOf(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision)
    {
    }

    protected internal virtual void OnCollisionStay2D(Collision2D collision)
    {
    }

    protected internal virtual void OnCollisionExit2D(Collision2D collision)
    {
    }

    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerStay2D(Collider2D other)
    {
    }

    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>
    /// Awake, Start, OnEnable, OnDisable, OnDestroy and OnApplicationFocus have no flag, so
    /// overriding them leaves the mask unchanged.
    /// </summary>
    internal static Hooks FindHooks(Type type)
    {
        var hooks = Hooks.None;
        if (Overrides(type, nameof(Update)))
        {
            hooks |= Hooks.Update;
        }

        if (Overrides(type, nameof(FixedUpdate)))
        {
            hooks |= Hooks.FixedUpdate;
        }

        if (Overrides(type, nameof(LateUpdate)))
        {
            hooks |= Hooks.LateUpdate;
        }

        // Enter and exit share one bit, so overriding either sets it.
        if (Overrides(type, nameof(OnCollisionEnter2D)) || Overrides(type, nameof(OnCollisionExit2D)))
        {
            hooks |= Hooks.Collision;
        }

        if (Overrides(type, nameof(OnCollisionStay2D)))
        {
            // Stay brings the plain collision bit with it: a type overriding only
            // OnCollisionStay2D gets 32 + 8 = 40.
            hooks |= Hooks.CollisionStay | Hooks.Collision;
        }

        if (Overrides(type, nameof(OnTriggerEnter2D)) || Overrides(type, nameof(OnTriggerExit2D)))
        {
            hooks |= Hooks.Trigger;
        }

        if (Overrides(type, nameof(OnTriggerStay2D)))
        {
            hooks |= Hooks.TriggerStay | Hooks.Trigger;
        }

        return hooks;
    }

    /// <summary>
    /// An override inherited from an intermediate game class counts too, since its declaring type
    /// is not Behaviour. The lookup is by name alone, so a hook name must not be overloaded with
    /// other parameters: GetMethod would throw AmbiguousMatchException.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
