/*
 * Runs a game as a series of frames over a tree of objects. Step drives each frame in a fixed
 * order and calls behaviour hooks inside catches that report through Fail, so a hook that throws
 * does not end the frame. Objects enter through CreateObject or Instantiate, and their components
 * are sorted into the per-hook lists that the frame loops walk. Removal is deferred: Destroy only
 * marks and queues, and FlushDestroyed runs the teardown and shrinks the lists once the loops are
 * over. Work from other threads comes in through Post, because the other collections have no
 * locking.
 */
using System.Numerics;
using Tavo.Engine.UI;

namespace Tavo.Engine;

/// <summary>
/// Owns every object of one game: hierarchy, behaviours, physics, clock, input, routines and services.
/// Nothing here is static, so many scenes run side by side.
/// </summary>
public sealed class Scene
{
    /// <summary>
    /// Slack in seconds for rounding in the accumulator: a sum that lands a hair below a whole
    /// fixed step still counts as that step.
    /// </summary>
    private const double StepEpsilon = 1e-9;

    private static readonly Predicate<Behaviour> DeadBehaviour = b => !b.IsLive;
    private static readonly Predicate<GameObject> DeadObject = o => o.IsDestroyed;
    private static readonly Predicate<Routine> FinishedRoutine = r => r.IsDone;
    private static readonly Predicate<Component> DeadComponent = c => !c.IsLive;

    private readonly List<GameObject> objects = [];
    private readonly List<GameObject> roots = [];
    /// <summary>
    /// Holds every registered behaviour; the next three lists hold those whose hook mask has the
    /// matching flag, so a frame loop visits only behaviours with that hook.
    /// </summary>
    private readonly List<Behaviour> behaviours = [];
    private readonly List<Behaviour> updates = [];
    private readonly List<Behaviour> fixedUpdates = [];
    private readonly List<Behaviour> lateUpdates = [];
    /// <summary>
    /// Trades places with the spare on each pass of RunPendingStarts, so a Start that queues
    /// another behaviour adds to a list that is not being walked.
    /// </summary>
    private List<Behaviour> pendingStart = [];
    private List<Behaviour> pendingStartSpare = [];
    private readonly List<Animator> animators = [];
    private readonly List<Button> buttons = [];
    private readonly List<GameObject> destroyQueue = [];
    private readonly List<Routine> routines = [];
    private readonly Dictionary<Type, object> services = [];
    /// <summary>
    /// Each list stays sorted by InstanceId, which IndexTag sees to; that order decides which
    /// object FindWithTag returns.
    /// </summary>
    private readonly Dictionary<string, List<GameObject>> tagIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Hooks> hookCache = [];
    private readonly Cloner cloner = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    /// <summary>
    /// Scratch buffer that RecomputeActivity fills and ActivityChanged empties before it calls any
    /// hook.
    /// </summary>
    private readonly List<GameObject> activityChanges = [];
    private readonly float maxDeltaTime;
    /// <summary>
    /// Objects and components draw from the same counter, so an id is unique across both and a
    /// higher id means a later registration.
    /// </summary>
    private int nextId = 1;
    /// <summary>
    /// Time not yet used by fixed steps, carried from one frame to the next.
    /// </summary>
    private double fixedAccumulator;
    private bool stepping;

    public Scene(SceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScreenWidth <= 0 || options.ScreenHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The screen needs a positive size.");
        }

        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        maxDeltaTime = options.MaxDeltaTime;
        LogSink = options.LogSink ?? new NullLogSink();
        Log = new SinkLog(LogSink);
        Audio = options.AudioBackend ?? new NullAudioBackend();
        DeviceClock = options.DeviceClock ?? new SystemDeviceClock();
        Random = new GameRandom(options.Seed);
        Time = new EngineTime { fixedDeltaTime = options.FixedDeltaTime };
        Input = new InputState();
        // The scene hands itself out while still being built: Ui and MainThread are null at this
        // point, so the physics constructor must not rely on them.
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        MainThread = new MainThreadContext(this);
    }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public EngineTime Time { get; }

    public GameRandom Random { get; }

    public InputState Input { get; }

    public PhysicsWorld Physics { get; }

    public ILog Log { get; }

    public ILogSink LogSink { get; }

    public IAudioBackend Audio { get; }

    public IDeviceClock DeviceClock { get; }

    public AnimationLibrary Animations { get; set; } = new();

    /// <summary>
    /// Runs posted work on the game loop: continuations awaited under it resume at the start of the
    /// next frame, on the thread that steps the scene.
    /// </summary>
    public SynchronizationContext MainThread { get; }

    /// <summary>Objects without a parent, in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Raised when a hook throws, after the error is logged (diagnostics, tests).</summary>
    public event Action<Exception>? HookFailed;

    /// <summary>Bumped by every transform change, so physics knows when to look for moved objects.</summary>
    internal int TransformVersion { get; set; }

    internal IReadOnlyList<Button> Buttons => buttons;

    /// <summary>Layouts, scroll views, text fields and the shared UI hit test.</summary>
    internal UiSystem Ui { get; }

    // ---------- objects ----------

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        Register(o);
        if (parent is not null)
        {
            CheckSameScene(parent);
            o.AttachParent(parent);
            parent.children.Add(o);
            // Under an inactive parent the new object starts inactive too, and AddComponentTo then
            // holds back Awake until the object becomes active.
            o.SetActiveInHierarchy(parent.ActiveInHierarchy);
        }
        else
        {
            roots.Add(o);
        }

        return o;
    }

    /// <summary>
    /// Copies the template's hierarchy (children, components, field values) to a new active object at a
    /// world position. References into the template's own hierarchy point at the copy's counterparts.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector2 position, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        return InstantiateCore(template, parent, position).Root;
    }

    /// <summary>Copies the template under a parent, keeping the template's local position.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        // With no parent the template's world position is applied to the copy; with one, null is
        // passed and InstantiateCore leaves the copied local transform alone.
        return InstantiateCore(template, parent, parent is null ? template.Position : null).Root;
    }

    /// <summary>Copies the component's object and returns the copy's counterpart of the component.</summary>
    public T Instantiate<T>(T component, Vector2 position, GameObject? parent) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        var (_, map) = InstantiateCore(component.gameObject, parent, position);
        // The map is keyed by source reference, so the right copy is found even when the object
        // carries several components of the same type.
        return (T)map[component];
    }

    /// <summary>Marks the object and its children destroyed at once; they leave the scene at the end of the step.</summary>
    public void Destroy(GameObject? o)
    {
        // MarkDestroyed flags the whole subtree, so a second call, or a call on a child of a
        // destroyed object, ends here and queues nothing.
        if (o is null || o.IsDestroyed)
        {
            return;
        }

        CheckSameScene(o);
        MarkDestroyed(o);
        destroyQueue.Add(o);
    }

    public GameObject? FindWithTag(string tag)
    {
        if (!tagIndex.TryGetValue(tag, out var list))
        {
            return null;
        }

        // The list runs in InstanceId order, so the active object registered first wins.
        foreach (var o in list)
        {
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                return o;
            }
        }

        return null;
    }

    public IEnumerable<GameObject> FindAllWithTag(string tag)
    {
        // Collects into a new list, so the caller can retag objects while enumerating the result
        // without disturbing the index.
        var result = new List<GameObject>();
        if (tagIndex.TryGetValue(tag, out var list))
        {
            foreach (var o in list)
            {
                if (o.ActiveInHierarchy && !o.IsDestroyed)
                {
                    result.Add(o);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Walks all objects in creation order, so the cost grows with the scene; a lookup by tag goes
    /// through an index instead.
    /// </summary>
    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public IReadOnlyList<T> FindObjectsOfType<T>() where T : Component
    {
        var result = new List<T>();
        foreach (var o in objects)
        {
            if (o.ActiveInHierarchy && !o.IsDestroyed)
            {
                foreach (var c in o.components)
                {
                    // Matches types derived from T, and disabled components as well: only the
                    // object's own state was tested.
                    if (c is T t)
                    {
                        result.Add(t);
                    }
                }
            }
        }

        return result;
    }

    /// <summary>The first active object with this name; "Parent/Child" walks a path from a root.</summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Empty parts are dropped, so "/Menu" becomes just "Menu" and matches roots only,
            // whereas "Menu" without a slash matches an object at any depth.
            var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            foreach (var root in roots)
            {
                var found = FindPath(root, parts);
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }

        foreach (var o in objects)
        {
            if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Active objects in drawing order: parents before children, siblings by SortingOrder then creation.</summary>
    public void CollectDrawOrder(List<GameObject> into)
    {
        into.Clear();
        CollectDrawOrder(roots, into, 0);
    }

    /// <summary>
    /// Queues work from any thread (a web request's completion, a stream event) to run on the game
    /// loop at the start of the next frame, before any behaviour sees the frame.
    /// </summary>
    public void Post(Action action)
    {
        // Rejected here while the caller is still on the stack; inside RunPosted a null would only
        // show up as a logged failure.
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue(action);
    }

    // ---------- services ----------

    public void Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        // The key is the type argument, not the runtime type: an instance registered as an
        // interface is found under that interface and not under its class. Registering the same
        // type again replaces the earlier instance.
        services[typeof(T)] = instance;
    }

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered in the scene.");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------- routines ----------

    public Routine StartRoutine(IEnumerator<IYield?> body) => StartRoutine(body, null);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            // Only ends the routine; its entry stays in the list until RunRoutines sweeps it, so
            // stopping one from inside that loop does not shift the indexes.
            FinishRoutine(routine);
        }
    }

    internal Routine StartRoutine(IEnumerator<IYield?> body, Behaviour? owner)
    {
        ArgumentNullException.ThrowIfNull(body);
        // Advance below runs the body up to its first yield at once. Storing the current frame
        // makes RunRoutines skip the routine until the next one; otherwise a routine started in
        // Update would move twice in a frame.
        var r = new Routine(body, owner) { LastFrame = Time.frameCount };
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void StopRoutinesOf(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                // The finished entry is left for RunRoutines to remove, since removing it here
                // would break the enumeration.
                FinishRoutine(r);
            }
        }
    }

    // ---------- the frame ----------

    /// <summary>
    /// One frame: time, pending Starts, fixed steps (FixedUpdate, physics, contacts), UI input, Update,
    /// routines, animation, LateUpdate, deferred destruction, then the input ages.
    /// </summary>
    public void Step(float dt)
    {
        // A nested step would shrink lists that the outer step's loops are still indexing.
        if (stepping)
        {
            throw new InvalidOperationException("Scene.Step cannot run inside a step.");
        }

        // Written as a negation so that NaN, which fails every comparison, becomes 0 along with
        // negative values. A zero step still runs the whole frame.
        if (!(dt > 0f))
        {
            dt = 0f;
        }

        // Bounds the catch-up after a stall: with a cap of 0.1 and a fixed step of 0.02, a pause
        // of 3 seconds advances the game by 0.1 and costs about five fixed steps, not 150.
        dt = MathF.Min(dt, maxDeltaTime);
        stepping = true;
        try
        {
            Time.Advance(dt);
            Time.deltaTime = dt;
            // Must rise before any work runs, because routines started during the frame store this
            // number to show that they have already moved in it.
            Time.frameCount++;
            RunPosted();
            RunPendingStarts();

            float fixedDt = Time.fixedDeltaTime;
            fixedAccumulator += dt;
            // Runs as many whole steps as fit and keeps the rest: with a fixed step of 0.02 and
            // frames of 0.05, the first frame runs two steps and leaves 0.01, and the second has
            // 0.06 and runs three.
            while (fixedAccumulator + StepEpsilon >= fixedDt)
            {
                fixedAccumulator -= fixedDt;
                FixedStep(fixedDt);
            }

            // FixedStep put the fixed step length into deltaTime; Update and the later phases need
            // the frame's own.
            Time.deltaTime = dt;
            // Fixed steps may have created or enabled behaviours, and this pass gives them their
            // Start before the Update loop.
            RunPendingStarts();
            RouteButtons();
            RunUpdates();
            RunRoutines();
            RunAnimators(dt);
            RunLateUpdates();
            Ui.EndOfFrame();
            // Comes after the hook loops because it shrinks the lists they index. Input ages after
            // it, so OnDestroy still sees this frame's input.
            FlushDestroyed();
            Input.EndFrame();
        }
        finally
        {
            stepping = false;
        }
    }

    public void SetFocus(bool focused)
    {
        // Indexing with a count taken up front tolerates handlers that add behaviours, where
        // foreach would throw; the added ones are not told of this change.
        for (int i = 0, n = behaviours.Count; i < n; i++)
        {
            var b = behaviours[i];
            // A behaviour hears of focus only after its Awake, so its handler can count on what
            // Awake sets up.
            if (b.Awoken && b.Enabled && b.IsLive && b.gameObject.ActiveInHierarchy)
            {
                try
                {
                    b.OnApplicationFocus(focused);
                }
                catch (Exception e)
                {
                    Fail(b, nameof(Behaviour.OnApplicationFocus), e);
                }
            }
        }
    }

    internal void Fail(Behaviour b, string hook, Exception e)
    {
        Log.Error($"{SafeName(b)} ({b.GetType().Name}).{hook} failed", e);
        HookFailed?.Invoke(e);
    }

    internal void Fail(string where, Exception e)
    {
        Log.Error(where + " failed", e);
        HookFailed?.Invoke(e);
    }

    // ---------- internals used by GameObject and components ----------

    internal void AddComponentTo(GameObject o, Component c)
    {
        // The order matters: binding gives the component its object, registering gives it an id
        // and a place in the hook lists, and attaching follows. On an active object Awake and
        // OnEnable then run before this call returns, while Start is only queued.
        c.Bind(o);
        o.components.Add(c);
        RegisterComponent(c);
        AttachComponent(c);
        if (o.ActiveInHierarchy)
        {
            ActivateComponent(c);
        }
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.gameObject.ActiveInHierarchy)
            {
                // Nothing to do yet: when the object becomes active, ActivityChanged calls
                // ActivateComponent, which reads Enabled afresh.
                return;
            }

            if (b.Enabled)
            {
                ActivateComponent(b);
            }
            else
            {
                DeactivateBehaviour(b);
            }
        }
        else
        {
            c.OnLiveChanged(c.Enabled && c.gameObject.ActiveInHierarchy);
        }
    }

    internal void ActivityChanged(GameObject o)
    {
        // Remembers where this call's entries begin, so that only those are taken out of the
        // shared buffer.
        int start = activityChanges.Count;
        RecomputeActivity(o);
        int end = activityChanges.Count;
        // Copy out before notifying: hooks may change activity again and reuse the buffer.
        if (end == start)
        {
            return;
        }

        var changed = activityChanges.GetRange(start, end - start);
        activityChanges.RemoveRange(start, end - start);
        foreach (var obj in changed)
        {
            // A hook of an object earlier in the list may have destroyed this one.
            if (obj.IsDestroyed)
            {
                continue;
            }

            // Read afresh because an earlier hook may have switched the object again. Behaviours
            // then get hooks for the present state, and their EnabledCalled flag keeps a repeated
            // visit from calling the same hook twice.
            bool active = obj.ActiveInHierarchy;
            // Indexed with a live count because hooks may add components to this object while it
            // is being walked.
            for (int i = 0; i < obj.components.Count; i++)
            {
                var c = obj.components[i];
                if (active)
                {
                    ActivateComponent(c);
                }
                else if (c is Behaviour b)
                {
                    DeactivateBehaviour(b);
                }
                else
                {
                    c.OnLiveChanged(false);
                }
            }
        }
    }

    internal void Reparent(GameObject o, GameObject? parent)
    {
        // Leaves the old list first: AttachParent replaces o.Parent, which is what tells the list
        // that holds the object.
        if (o.Parent is null)
        {
            roots.Remove(o);
        }
        else
        {
            o.Parent.children.Remove(o);
        }

        o.AttachParent(parent);
        if (parent is null)
        {
            roots.Add(o);
        }
        else
        {
            parent.children.Add(o);
        }
    }

    /// <summary>
    /// Expects o.Tag to hold the new tag already, as IndexTag reads it from the object; oldTag
    /// serves only to find the list to leave.
    /// </summary>
    internal void Retagged(GameObject o, string oldTag)
    {
        if (tagIndex.TryGetValue(oldTag, out var old))
        {
            old.Remove(o);
        }

        IndexTag(o);
    }

    internal void RegisterButton(Button b) => buttons.Add(b);

    internal void RegisterAnimator(Animator a) => animators.Add(a);

    // ---------- implementation ----------

    private (GameObject Root, Dictionary<object, object> Map) InstantiateCore(GameObject template, GameObject? parent, Vector2? position)
    {
        // Copies in phases, each needing the previous one complete: objects, components,
        // references, registration, placement, activity, attachment and finally hooks. No Awake
        // runs before the whole copy is in the scene, so a hook can reach any part of it.
        CheckSameScene(template);
        if (parent is not null)
        {
            CheckSameScene(parent);
        }

        // Compares by reference, so two sources that consider themselves equal still keep separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject Source, GameObject Copy)>();
        var root = CopyObjects(template, map, pairs);
        // Set before activity is computed below, so an inactive template still gives an active
        // copy, provided the parent is active.
        root.SetActiveSelfRaw(true);

        var components = new List<(Component Source, Component Copy)>();
        foreach (var (source, copy) in pairs)
        {
            foreach (var c in source.components)
            {
                if (!c.IsLive)
                {
                    continue;
                }

                var k = c.CloneRaw();
                k.Bind(copy);
                if (k is Behaviour kb)
                {
                    // Clears the lifecycle state a raw copy may bring along from a running
                    // template; with Awoken still true, the copy would never get its Awake.
                    kb.Awoken = false;
                    kb.Started = false;
                    kb.EnabledCalled = false;
                    kb.QueuedStart = false;
                }

                copy.components.Add(k);
                map[c] = k;
                components.Add((c, k));
            }
        }

        // Starts only when the map is complete, because a component may refer to an object or
        // component that was copied after it.
        foreach (var (source, copy) in components)
        {
            cloner.Remap(copy, map);
            copy.OnCloned(source, map);
        }

        foreach (var (_, copy) in pairs)
        {
            Register(copy);
        }

        if (parent is null)
        {
            roots.Add(root);
        }
        else
        {
            root.AttachParent(parent);
            parent.children.Add(root);
        }

        // Waits until the parent is attached, since a world position can be turned into a local
        // one only against the final parent.
        if (position is { } p)
        {
            root.Position = p;
        }

        // The pairs list parents before their children, so the parent's state is already final
        // when a child reads it.
        foreach (var (_, copy) in pairs)
        {
            bool parentActive = copy.Parent?.ActiveInHierarchy ?? true;
            copy.SetActiveInHierarchy(copy.ActiveSelf && parentActive);
        }

        foreach (var (_, copy) in components)
        {
            RegisterComponent(copy);
        }

        // Bodies first, so that colliders find the body they belong to.
        foreach (var (_, copy) in components)
        {
            if (copy is Rigidbody2D)
            {
                AttachComponent(copy);
            }
        }

        foreach (var (_, copy) in components)
        {
            if (copy is not Rigidbody2D)
            {
                AttachComponent(copy);
            }
        }

        foreach (var (_, copy) in pairs)
        {
            // Hooks of copies activated earlier in this loop may have switched this one off or
            // destroyed it.
            if (!copy.ActiveInHierarchy || copy.IsDestroyed)
            {
                continue;
            }

            // Awake may add components, which lengthens this list. AddComponentTo activates those
            // itself, and the lifecycle flags keep a behaviour from being awakened again when the
            // loop reaches it.
            for (int i = 0; i < copy.components.Count; i++)
            {
                ActivateComponent(copy.components[i]);
            }
        }

        return (root, map);
    }

    /// <summary>
    /// Records each object before descending into its children, which gives the parent-first order
    /// that InstantiateCore relies on for ids and activity. Components are not copied here, only
    /// the objects and their transforms.
    /// </summary>
    private GameObject CopyObjects(GameObject source, Dictionary<object, object> map, List<(GameObject, GameObject)> pairs)
    {
        var copy = new GameObject(this, source.Name);
        copy.CopyTransform(source);
        map[source] = copy;
        pairs.Add((source, copy));
        foreach (var child in source.children)
        {
            // A destroyed child stays in the list until the end of the step; copying it would
            // bring it back to life.
            if (child.IsDestroyed)
            {
                continue;
            }

            var c = CopyObjects(child, map, pairs);
            c.AttachParent(copy);
            copy.children.Add(c);
        }

        return copy;
    }

    private void Register(GameObject o)
    {
        // The id has to be set before IndexTag, which sorts by it.
        o.InstanceId = nextId++;
        objects.Add(o);
        IndexTag(o);
    }

    private void IndexTag(GameObject o)
    {
        if (!tagIndex.TryGetValue(o.Tag, out var list))
        {
            list = [];
            tagIndex[o.Tag] = list;
        }

        // Searches from the end because a new object has the highest id and stops at once; only a
        // retagged one moves further. With ids 3, 8 and 12 in the list, object 5 passes 12 and 8
        // and goes in at index 1.
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > o.InstanceId)
        {
            i--;
        }

        list.Insert(i, o);
    }

    private void RegisterComponent(Component c)
    {
        c.InstanceId = nextId++;
        if (c is Behaviour b)
        {
            var type = b.GetType();
            // FindHooks is given nothing but the type, so one lookup serves all instances of it in
            // this scene.
            if (!hookCache.TryGetValue(type, out var hooks))
            {
                hooks = Behaviour.FindHooks(type);
                hookCache[type] = hooks;
            }

            b.HookMask = hooks;
            behaviours.Add(b);
            if ((hooks & Hooks.Update) != 0)
            {
                updates.Add(b);
            }

            if ((hooks & Hooks.FixedUpdate) != 0)
            {
                fixedUpdates.Add(b);
            }

            if ((hooks & Hooks.LateUpdate) != 0)
            {
                lateUpdates.Add(b);
            }
        }
    }

    private static void AttachComponent(Component c) => c.OnAttached();

    /// <summary>
    /// Brings a component up to the state its object and its Enabled flag call for, and may be
    /// called repeatedly. For a behaviour, Awake runs once even if it is disabled, OnEnable runs
    /// once per enabled spell, and Start is queued for RunPendingStarts.
    /// </summary>
    private void ActivateComponent(Component c)
    {
        if (!c.IsLive || !c.gameObject.ActiveInHierarchy)
        {
            return;
        }

        if (c is not Behaviour b)
        {
            c.OnLiveChanged(c.Enabled);
            return;
        }

        if (!b.Awoken)
        {
            // Set before the call, so an activation triggered from within Awake does not run it
            // again, and an Awake that throws is not retried.
            b.Awoken = true;
            try
            {
                b.Awake();
            }
            catch (Exception e)
            {
                Fail(b, nameof(Behaviour.Awake), e);
            }
        }

        // Tested after Awake, which may have disabled the behaviour, destroyed it or switched its
        // object off.
        if (b.Enabled && !b.EnabledCalled && b.IsLive && b.gameObject.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            try
            {
                b.OnEnable();
            }
            catch (Exception e)
            {
                Fail(b, nameof(Behaviour.OnEnable), e);
            }
        }

        // Start is put off so that all objects awakened together get their Awake before any of
        // them starts. RunPendingStarts checks again whether the behaviour is still fit to start.
        if (b.Enabled && !b.Started && !b.QueuedStart && b.IsLive)
        {
            b.QueuedStart = true;
            pendingStart.Add(b);
        }
    }

    private void DeactivateBehaviour(Behaviour b)
    {
        // Pairs the hooks: without an earlier OnEnable there is no OnDisable. Clearing the flag
        // before the call also makes a nested deactivation return here.
        if (!b.EnabledCalled)
        {
            return;
        }

        b.EnabledCalled = false;
        try
        {
            b.OnDisable();
        }
        catch (Exception e)
        {
            Fail(b, nameof(Behaviour.OnDisable), e);
        }
    }

    private void RecomputeActivity(GameObject o)
    {
        bool parentActive = o.Parent?.ActiveInHierarchy ?? true;
        bool next = o.ActiveSelf && parentActive;
        // If an object's state does not change, neither does that of its descendants, so the whole
        // subtree is skipped. Switching off a parent, for example, leaves a child alone that was
        // already off.
        if (next == o.ActiveInHierarchy)
        {
            return;
        }

        o.SetActiveInHierarchy(next);
        activityChanges.Add(o);
        foreach (var child in o.children)
        {
            RecomputeActivity(child);
        }
    }

    private void MarkDestroyed(GameObject o)
    {
        // Flags the subtree at once, so lookups that test IsDestroyed pass over it although the
        // lists hold it until FlushDestroyed.
        o.IsDestroyed = true;
        foreach (var c in o.children)
        {
            MarkDestroyed(c);
        }
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        // Starts may queue more Starts; those run in this same pass.
        var list = pendingStart;
        pendingStart = pendingStartSpare;
        pendingStartSpare = list;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Cleared before the checks, so that a behaviour skipped now, say because it was
            // disabled after being queued, can be queued again at its next activation.
            b.QueuedStart = false;
            if (b.Started || !b.IsLive || !b.Enabled || !b.gameObject.ActiveInHierarchy)
            {
                continue;
            }

            // Set before the call, so a Start that throws is logged once and not repeated.
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                Fail(b, nameof(Behaviour.Start), e);
            }
        }

        // Has to be empty before the recursive call, which makes this very list the new
        // pendingStart.
        list.Clear();
        if (pendingStart.Count > 0)
        {
            RunPendingStarts();
        }
    }

    private void RunPosted()
    {
        // Only what was queued before the frame began; work posted meanwhile waits for the next one.
        int count = posted.Count;
        for (int i = 0; i < count && posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Fail("Posted work", e);
            }
        }
    }

    private void FixedStep(float fixedDt)
    {
        Time.deltaTime = fixedDt;
        Time.fixedTime = Time.time;
        // Repeated for each fixed step, so behaviours created by the previous step or its contacts
        // start before this FixedUpdate loop.
        RunPendingStarts();
        for (int i = 0, n = fixedUpdates.Count; i < n; i++)
        {
            var b = fixedUpdates[i];
            if (!b.Runnable)
            {
                continue;
            }

            try
            {
                b.FixedUpdate();
            }
            catch (Exception e)
            {
                Fail(b, nameof(Behaviour.FixedUpdate), e);
            }
        }

        // Follows the FixedUpdate hooks, so what they change is in place when physics moves.
        Physics.Step(fixedDt);
    }

    private void RunUpdates()
    {
        // The count is taken up front, so a behaviour created by an Update is first visited here
        // in the next frame, after its Start has had its turn. The list cannot shrink meanwhile,
        // because only FlushDestroyed removes from it.
        for (int i = 0, n = updates.Count; i < n; i++)
        {
            var b = updates[i];
            if (!b.Runnable)
            {
                continue;
            }

            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                Fail(b, nameof(Behaviour.Update), e);
            }
        }
    }

    private void RunLateUpdates()
    {
        // Runs after routines and animators, so these hooks see what both changed in this frame.
        for (int i = 0, n = lateUpdates.Count; i < n; i++)
        {
            var b = lateUpdates[i];
            if (!b.Runnable)
            {
                continue;
            }

            try
            {
                b.LateUpdate();
            }
            catch (Exception e)
            {
                Fail(b, nameof(Behaviour.LateUpdate), e);
            }
        }
    }

    private void RunRoutines()
    {
        int frame = Time.frameCount;
        bool anyDone = false;
        for (int i = 0, n = routines.Count; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone)
            {
                anyDone = true;
                continue;
            }

            // Tests only whether the owner is alive: this check does not end the routines of an
            // owner that is merely disabled.
            if (r.Owner is not null && !r.Owner.IsLive)
            {
                FinishRoutine(r);
                anyDone = true;
                continue;
            }

            if (r.LastFrame == frame)
            {
                continue;
            }

            // With nothing to wait for, because the body yielded null, the routine resumes in this
            // frame.
            if (r.Waiting is { } w)
            {
                bool wait;
                try
                {
                    // A WaitSeconds of 1 begun at time 10 lets go in the first frame whose time is
                    // 11 or more. When the wait is for another routine, list order counts: one
                    // started by the waiting body stands after it, so its end is noticed a frame
                    // later.
                    wait = w.KeepWaiting(this);
                }
                catch (Exception e)
                {
                    RoutineFailed(r, e);
                    anyDone = true;
                    continue;
                }

                if (wait)
                {
                    continue;
                }
            }

            r.LastFrame = frame;
            Advance(r);
            anyDone |= r.IsDone;
        }

        // Swept after the loop, since removing entries during it would shift the indexes and skip
        // routines.
        if (anyDone)
        {
            routines.RemoveAll(FinishedRoutine);
        }
    }

    /// <summary>
    /// Runs the body to its next yield and stores what it yielded. An exception from the body or
    /// from Begin ends this routine only.
    /// </summary>
    private void Advance(Routine r)
    {
        try
        {
            if (!r.Body.MoveNext())
            {
                FinishRoutine(r);
                return;
            }

            var y = r.Body.Current;
            r.Waiting = y;
            // Called at every yield, so a WaitSeconds object yielded a second time measures its
            // span anew.
            y?.Begin(this);
        }
        catch (Exception e)
        {
            RoutineFailed(r, e);
        }
    }

    private void RoutineFailed(Routine r, Exception e)
    {
        // An owned routine is logged through OwnerName, which copes with an owner that is already
        // destroyed.
        if (r.Owner is not null)
        {
            Log.Error($"{r.OwnerName} ({r.Owner.GetType().Name}) routine failed", e);
            HookFailed?.Invoke(e);
        }
        else
        {
            Fail("Routine", e);
        }

        // An iterator that threw cannot go on, so the routine is closed; whatever waits for it
        // sees IsDone and continues.
        FinishRoutine(r);
    }

    private void FinishRoutine(Routine r)
    {
        try
        {
            // Finish disposes the iterator, which runs the body's finally blocks, and those may
            // throw. IsDone is set before that, so the routine counts as ended even then.
            r.Finish();
        }
        catch (Exception e)
        {
            Fail("Stopping a routine", e);
        }
    }

    private void RunAnimators(float dt)
    {
        bool dead = false;
        for (int i = 0, n = animators.Count; i < n; i++)
        {
            var a = animators[i];
            if (!a.IsLive)
            {
                dead = true;
                continue;
            }

            if (a.Enabled && a.gameObject.ActiveInHierarchy)
            {
                a.Advance(dt);
            }
        }

        if (dead)
        {
            animators.RemoveAll(DeadComponent);
        }
    }

    /// <summary>
    /// Placed before Update in the frame, so Update sees the outcome of a press in the same frame.
    /// Without a touch or a touch edge there is nothing to route.
    /// </summary>
    private void RouteButtons()
    {
        if (buttons.Count == 0 || Input.touchCount == 0 || !Input.HasTouchEdges)
        {
            return;
        }

        ButtonRouter.Route(this, buttons);
    }

    private void FlushDestroyed()
    {
        if (destroyQueue.Count == 0)
        {
            return;
        }

        // OnDestroy may destroy more objects; keep going until the queue stays empty.
        while (destroyQueue.Count > 0)
        {
            // Walks a copy, because OnDestroy may call Destroy and add to the queue during the
            // loop.
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                RemoveTree(o);
                if (o.Parent is null)
                {
                    roots.Remove(o);
                }
                else if (!o.Parent.IsDestroyed)
                {
                    o.Parent.children.Remove(o);
                }
            }
        }

        // Each list is swept once after all batches, which costs one pass per list however many
        // objects were destroyed.
        objects.RemoveAll(DeadObject);
        behaviours.RemoveAll(DeadBehaviour);
        updates.RemoveAll(DeadBehaviour);
        fixedUpdates.RemoveAll(DeadBehaviour);
        lateUpdates.RemoveAll(DeadBehaviour);
        animators.RemoveAll(DeadComponent);
        buttons.RemoveAll(DeadComponent);
    }

    /// <summary>
    /// Takes the components in two passes: first OnDisable and OnDestroy for all behaviours, then
    /// OnRemoved. An OnDestroy hook therefore runs before any component of its object has been told
    /// of its removal.
    /// </summary>
    private void RemoveTree(GameObject o)
    {
        for (int i = 0; i < o.components.Count; i++)
        {
            if (o.components[i] is Behaviour b)
            {
                DeactivateBehaviour(b);
                // A behaviour that never awoke has set nothing up, so it gets no OnDestroy.
                if (b.Awoken)
                {
                    try
                    {
                        b.OnDestroy();
                    }
                    catch (Exception e)
                    {
                        Fail(b, nameof(Behaviour.OnDestroy), e);
                    }
                }
            }
        }

        foreach (var c in o.components)
        {
            c.OnRemoved();
            if (c is Behaviour b)
            {
                // Done after OnDestroy, so a routine started in that hook for this behaviour is
                // stopped as well.
                StopRoutinesOf(b);
            }
        }

        if (tagIndex.TryGetValue(o.Tag, out var list))
        {
            list.Remove(o);
        }

        foreach (var child in o.children)
        {
            RemoveTree(child);
        }
    }

    private void CollectDrawOrder(List<GameObject> level, List<GameObject> into, int depth)
    {
        // Looks for a descending neighbour first, so a level that is already in order is walked
        // directly, without the copy that SortSiblings makes.
        bool sorted = true;
        for (int i = 1; i < level.Count; i++)
        {
            if (level[i].SortingOrder < level[i - 1].SortingOrder)
            {
                sorted = false;
                break;
            }
        }

        IEnumerable<GameObject> ordered = sorted ? level : SortSiblings(level);
        foreach (var o in ordered)
        {
            // Leaving an object out leaves out its whole subtree, since only the objects added
            // here are descended into.
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                continue;
            }

            into.Add(o);
            if (o.children.Count > 0)
            {
                // Descends before the next sibling, so SortingOrder competes only within one
                // level: root A with order 0 and a child X with order 100, beside root B with
                // order 1, gives A, X, B.
                CollectDrawOrder(o.children, into, depth + 1);
            }
        }
    }

    private static List<GameObject> SortSiblings(List<GameObject> level)
    {
        // Sorts a copy, because the list passed in is the scene's own root or child list.
        // List.Sort is not stable, so the comparison settles equal SortingOrder values by
        // InstanceId.
        var copy = new List<GameObject>(level);
        copy.Sort(static (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
        });
        return copy;
    }

    private static GameObject? FindPath(GameObject root, string[] parts)
    {
        if (root.Name != parts[0] || !root.ActiveInHierarchy)
        {
            return null;
        }

        var current = root;
        for (int i = 1; i < parts.Length && current is not null; i++)
        {
            GameObject? next = null;
            // Takes the first active child with the right name at each level and does not come
            // back to try a later one of the same name.
            foreach (var c in current.children)
            {
                if (c.Name == parts[i] && c.ActiveInHierarchy && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    /// <summary>
    /// Lists, ids and physics belong to one scene, so an object from another must not be linked
    /// into them.
    /// </summary>
    private void CheckSameScene(GameObject o)
    {
        if (o.Scene != this)
        {
            throw new InvalidOperationException($"'{o.Name}' belongs to another scene.");
        }
    }

    private static string SafeName(Behaviour b)
    {
        // The fallback keeps the report of one failure from raising another when the behaviour's
        // object can no longer be read.
        try
        {
            return b.gameObject.Name;
        }
        catch (InvalidOperationException)
        {
            return "?";
        }
    }

    private sealed class MainThreadContext : SynchronizationContext
    {
        private readonly Scene scene;

        public MainThreadContext(Scene scene) => this.scene = scene;

        /// <summary>
        /// Queues even when called on the game thread, so a continuation never runs inside the code
        /// that posted it.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => scene.Post(() => d(state));

        public override void Send(SendOrPostCallback d, object? state) =>
            throw new NotSupportedException("The game loop takes posted work only; it cannot block for it.");

        /// <summary>
        /// The scene reference is its only state, so sharing the instance is as good as copying it.
        /// </summary>
        public override SynchronizationContext CreateCopy() => this;
    }
}
