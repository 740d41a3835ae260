/*
 * Checks the order in which a scene calls its behaviours' hooks, and what destroying,
 * deactivating, throwing, posting and focus changes do to it; the last tests cover lookups and
 * transforms. Recorder writes each hook into its Journal as "name.Hook", with "@" and the frame
 * number for Start, Update and LateUpdate, and the tests compare that list after host.RunFrames.
 * Spawner, Thrower and FocusProbe each provoke or record one special case.
 */
using System.Numerics;

namespace Tavo.Engine.Tests;

public sealed class LifecycleTests
{
    [Fact]
    public void Awake_runs_at_once_Start_runs_once_before_the_first_Update_then_hooks_follow_the_frame_order()
    {
        var (scene, host, _) = TestScenes.Create();
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        // Both hooks run inside AddComponent, before any frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], r.Journal);

        host.RunFrames(2);

        // The first 1/60 s frame is shorter than one 0.02 s physics step; the second makes one.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.FixedUpdate", "a.Update@2", "a.LateUpdate@2"],
            r.Journal);
    }

    [Fact]
    public void An_object_made_during_Update_starts_before_its_own_first_Update_and_updates_follow_creation_order()
    {
        var (scene, host, _) = TestScenes.Create();
        var journal = new List<string>();
        var spawner = scene.CreateObject("spawner").AddComponent<Spawner>();
        spawner.Journal = journal;
        var later = scene.CreateObject("later").AddComponent<Recorder>();
        // The list is swapped after AddComponent, so later's own Awake and OnEnable went to its
        // old list and the expected journal begins with its Start.
        later.Journal = journal;

        host.RunFrames(2);

        // The object spawned during the updates of frame 1 gets neither Start nor Update until
        // frame 2. There its Start comes before the updates of older objects. FixedUpdate entries
        // are filtered out because they depend on the physics step and not on creation order.
        Assert.Equal(
            ["later.Start@1", "spawned.Awake", "spawned.OnEnable", "later.Update@1", "later.LateUpdate@1", "spawned.Start@2", "later.Update@2", "spawned.Update@2", "later.LateUpdate@2", "spawned.LateUpdate@2"],
            journal.Where(j => !j.Contains("Fixed")).ToList());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_step_and_destroyed_objects_get_no_more_callbacks()
    {
        var (scene, host, _) = TestScenes.Create();
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        var r = child.AddComponent<Recorder>();
        parent.Tag = "Panel";
        host.RunFrames(1);
        int updates = r.Updates;

        // Marks the parent and its child as destroyed at once and hides them from tag lookups,
        // while removal from the scene's lists and the last hooks wait for the step to end.
        scene.Destroy(parent);

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(scene.FindWithTag("Panel"));
        Assert.Contains(parent, scene.RootObjects); // still there until the step ends
        host.RunFrames(3);
        Assert.Equal(updates, r.Updates);
        // The child is disabled before it is destroyed, although only its parent was passed to
        // Destroy.
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], r.Journal.TakeLast(2));
        Assert.DoesNotContain(parent, scene.RootObjects);
        Assert.DoesNotContain(child, scene.Objects);
    }

    [Fact]
    public void Deactivating_an_object_pauses_its_behaviours_and_reactivating_resumes_them_without_a_second_Start()
    {
        var (scene, host, _) = TestScenes.Create();
        var panel = scene.CreateObject("panel");
        var r = scene.CreateObject("row", panel).AddComponent<Recorder>();
        host.RunFrames(1);

        panel.SetActive(false);
        Assert.False(r.gameObject.ActiveInHierarchy);
        Assert.True(r.gameObject.ActiveSelf);
        host.RunFrames(2);
        // Read while the panel is still off: the value must be 1, from the frame before, as the
        // two paused frames add nothing.
        int updates = r.Updates;
        panel.SetActive(true);
        host.RunFrames(1);

        Assert.Equal(1, updates);
        Assert.Equal(2, r.Updates);
        Assert.Single(r.Journal, j => j.Contains("Start"));
        // "able" matches both OnEnable and OnDisable; Skip(1) drops the OnEnable that came with
        // AddComponent.
        Assert.Equal(["row.OnDisable", "row.OnEnable"], r.Journal.Where(j => j.Contains("able")).Skip(1));
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_object_and_hook_and_the_others_still_run()
    {
        var (scene, host, log) = TestScenes.Create();
        scene.CreateObject("broken").AddComponent<Thrower>();
        var fine = scene.CreateObject("fine").AddComponent<Recorder>();

        host.RunFrames(3);

        Assert.Equal(3, fine.Updates);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToList();
        Assert.Contains(errors, e => e.Contains("broken") && e.Contains("Start") && e.Contains("start failed"));
        // Three frames give three errors, so neither the failed Start nor a failed Update stops
        // later calls. The dot keeps LateUpdate from matching.
        Assert.Equal(3, errors.Count(e => e.Contains("broken") && e.Contains(".Update") && e.Contains("update failed")));
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_next_frame_before_behaviours()
    {
        var (scene, host, log) = TestScenes.Create();
        var r = scene.CreateObject("a").AddComponent<Recorder>();
        host.RunFrames(1);

        await Task.Run(() =>
        {
            scene.Post(() => r.Journal.Add("posted"));
            // The exception must end up in the log and not break the frame that runs the posted
            // work.
            scene.Post(() => throw new InvalidOperationException("posted broke"));
        });
        // The awaited task has finished, so both actions are queued by now, yet posting alone runs
        // nothing.
        Assert.DoesNotContain("posted", r.Journal);
        host.RunFrames(1);

        // Skips the five entries of the first frame: Awake, OnEnable, Start, Update and
        // LateUpdate. Posted work comes ahead of even the physics step.
        Assert.Equal(["posted", "a.FixedUpdate", "a.Update@2"], r.Journal.Skip(5).Take(3));
        Assert.Contains(log.Lines, l => l.Contains("posted broke"));
    }

    [Fact]
    public void Focus_changes_reach_every_active_behaviour()
    {
        var (scene, host, _) = TestScenes.Create();
        var a = scene.CreateObject("a").AddComponent<FocusProbe>();
        var hidden = scene.CreateObject("hidden");
        var b = hidden.AddComponent<FocusProbe>();
        hidden.SetActive(false);
        host.RunFrames(1);

        // SetFocus calls the hooks directly, so no frame is needed before checking what was seen.
        scene.SetFocus(false);
        scene.SetFocus(true);

        Assert.Equal([false, true], a.Seen);
        Assert.Empty(b.Seen);
    }

    [Fact]
    public void Tags_names_types_and_services_are_found_among_active_objects()
    {
        var (scene, _, _) = TestScenes.Create();
        var first = scene.CreateObject("platform");
        first.Tag = "Platform";
        var second = scene.CreateObject("platform");
        second.Tag = "Platform";
        var inactive = scene.CreateObject("template");
        inactive.Tag = "Platform";
        inactive.SetActive(false);
        var root = scene.CreateObject("UI");
        var deep = scene.CreateObject("Button", scene.CreateObject("Menu", root));

        // With several matches the object created first wins, and the inactive one is left out.
        Assert.Same(first, scene.FindWithTag("Platform"));
        Assert.Equal([first, second], scene.FindAllWithTag("Platform"));
        // Lookups follow the current tag, so a retagged object gives way to the next one.
        first.Tag = "Used";
        Assert.Same(second, scene.FindWithTag("Platform"));
        Assert.Null(scene.Find("template"));
        // Find takes a path from the root, while FindChild reaches a grandchild by its bare name.
        Assert.Same(deep, scene.Find("UI/Menu/Button"));
        Assert.Same(deep, root.FindChild("Button"));

        var r = deep.AddComponent<Recorder>();
        Assert.Same(r, scene.FindObjectOfType<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>());

        scene.Register(r);
        Assert.Same(r, scene.Get<Recorder>());
        // For a type that was not registered TryGet returns null, whereas Get throws.
        Assert.Null(scene.TryGet<Thrower>());
        Assert.Throws<InvalidOperationException>(() => scene.Get<Thrower>());
    }

    [Fact]
    public void World_position_and_scale_compose_through_the_hierarchy()
    {
        var (scene, _, _) = TestScenes.Create();
        var panel = scene.CreateObject("panel");
        panel.Position = new Vector2(100, 200);
        panel.LocalScale = new Vector2(2, 2);
        var child = scene.CreateObject("child", panel);
        child.LocalPosition = new Vector2(10, 5);
        child.LocalScale = new Vector2(0.5f, 3);

        // The parent's scale applies to the offset: 100 + 2 × 10 = 120 and 200 + 2 × 5 = 210.
        // Scales multiply per axis: 2 × 0.5 = 1 and 2 × 3 = 6.
        Assert.Equal(new Vector2(120, 210), child.Position);
        Assert.Equal(new Vector2(1, 6), child.LossyScale);

        // Setting the world position solves for the local one: (140 - 100) / 2 = 20 and (240 -
        // 200) / 2 = 20.
        child.Position = new Vector2(140, 240);
        Assert.Equal(new Vector2(20, 20), child.LocalPosition);

        // Detaching keeps the child where it is and as large as it is, so the old world scale (1,
        // 6) becomes its local scale.
        child.SetParent(null);
        Assert.Equal(new Vector2(140, 240), child.Position);
        Assert.Equal(new Vector2(1, 6), child.LocalScale);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = [];

        protected internal override void Update()
        {
            if (Time.frameCount == 1)
            {
                var o = Scene.CreateObject("spawned");
                var r = o.AddComponent<Recorder>();
                r.Journal = Journal;
                // Written by hand: the recorder's own entries for these two hooks went to the list
                // it had before the swap above.
                Journal.Add("spawned.Awake");
                Journal.Add("spawned.OnEnable");
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Start() => throw new InvalidOperationException("start failed");

        protected internal override void Update() => throw new InvalidOperationException("update failed");
    }

    private sealed class FocusProbe : Behaviour
    {
        public List<bool> Seen = [];

        protected internal override void OnApplicationFocus(bool focused) => Seen.Add(focused);
    }
}
