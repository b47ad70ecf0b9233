/*
 * Pins down which lifecycle calls a component receives, in what order and how often, as objects
 * are activated, moved, disabled and destroyed. Add attaches a Recorder that writes entries such
 * as "a.Update" to the shared log, and Take returns the entries so far as one string and empties
 * the log, so each assertion covers just what happened since the last Take. Hooks such as OnUpdate
 * let a test act in the middle of a frame. The expected strings are exact, so a change in dispatch
 * order shows up here.
 */
using Ostravane.Platform;

namespace Ostravane.Platform.Tests;

public class LifecycleTests
{
    readonly List<string> log = new();

    /// <summary>
    /// Recorders log their fixed updates only where a test asks for them with fixedCalls, which
    /// keeps the other expected strings short.
    /// </summary>
    Recorder Add(GameObject go, string name, bool fixedCalls = false) => go.AddComponent(new Recorder(log, name, fixedCalls));

    string Take() => Recorder.Take(log);

    [Fact]
    public void A_component_wakes_enables_and_starts_before_its_first_update()
    {
        using var t = new TestWorld();
        var go = new GameObject("a");
        Add(go, "a", fixedCalls: true);
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal("a.Awake a.OnEnable", Take());

        t.World.Step(0.02f);
        Assert.Equal("a.Start a.FixedUpdate a.Update a.LateUpdate", Take());
        // A step of 0.02 s ran one fixed update, while 0.01 s is too short for another. Start
        // isn't repeated.
        t.World.Step(0.01f);
        Assert.Equal("a.Update a.LateUpdate", Take());
    }

    [Fact]
    public void Activity_changes_raise_each_call_once_and_cascade_to_children_that_are_active_themselves()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent", active: false);
        var child = new GameObject("child");
        var grandchild = new GameObject("grandchild");
        var sleeper = new GameObject("sleeper", active: false);
        child.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(child.Transform);
        sleeper.Transform.SetParent(parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        Add(grandchild, "g");
        Add(sleeper, "s");
        // Nothing wakes below an inactive parent, even where the object's own flag is on.
        Assert.Equal("", Take());
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(grandchild.ActiveSelf);

        parent.SetActive(true);
        // Waking goes from parent to child, and each component gets its Awake and OnEnable
        // together before the next one is touched.
        Assert.Equal("p.Awake p.OnEnable c.Awake c.OnEnable g.Awake g.OnEnable", Take());
        Assert.True(grandchild.ActiveInHierarchy);
        Assert.False(sleeper.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal("", Take());

        t.World.Step(0.01f);
        // Each pass runs through all the components before the next begins, so every Start here
        // comes before the first Update.
        Assert.Equal("p.Start c.Start g.Start p.Update c.Update g.Update p.LateUpdate c.LateUpdate g.LateUpdate", Take());

        child.SetActive(false);
        Assert.Equal("c.OnDisable g.OnDisable", Take());
        parent.SetActive(false);
        Assert.Equal("p.OnDisable", Take());
        // Under an inactive parent this changes only the child's own flag. The calls follow when
        // the parent is switched on.
        child.SetActive(true);
        Assert.Equal("", Take());
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal("p.OnEnable c.OnEnable g.OnEnable", Take());

        // Re-activation does not start again; the sleeper wakes only when it is activated itself.
        t.World.Step(0.01f);
        Assert.Equal("p.Update c.Update g.Update p.LateUpdate c.LateUpdate g.LateUpdate", Take());
        sleeper.SetActive(true);
        Assert.Equal("s.Awake s.OnEnable", Take());
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_moving_it_out_enables_it()
    {
        using var t = new TestWorld();
        var hidden = new GameObject("hidden", active: false);
        var go = new GameObject("go");
        Add(go, "a");
        Take();
        // Reparenting changes the effective activity without SetActive, so it has to raise the
        // same calls.
        go.Transform.SetParent(hidden.Transform);
        Assert.Equal("a.OnDisable", Take());
        Assert.False(go.ActiveInHierarchy);
        go.Transform.SetParent(null);
        Assert.Equal("a.OnEnable", Take());
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_calls_without_touching_its_neighbours()
    {
        using var t = new TestWorld();
        var go = new GameObject("go");
        var a = Add(go, "a");
        Add(go, "b");
        t.World.Step(0.01f);
        Take();

        a.Enabled = false;
        Assert.Equal("a.OnDisable", Take());
        Assert.False(a.IsActiveAndEnabled);
        t.World.Step(0.01f);
        Assert.Equal("b.Update b.LateUpdate", Take());

        // Toggling the object while the behaviour is off raises nothing for it.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal("b.OnDisable b.OnEnable", Take());
        go.SetActive(false);
        Assert.Equal("b.OnDisable", Take());
        // Enabling a behaviour on an inactive object raises nothing yet. When the object returns,
        // both are enabled in the order they were added.
        a.Enabled = true;
        Assert.Equal("", Take());
        go.SetActive(true);
        Assert.Equal("a.OnEnable b.OnEnable", Take());
    }

    [Fact]
    public void A_behaviour_switched_off_and_on_again_during_a_pass_is_not_called_twice_in_it()
    {
        using var t = new TestWorld();
        var first = new GameObject("first");
        var a = Add(first, "a", fixedCalls: true);
        var b = Add(new GameObject("second"), "b", fixedCalls: true);
        t.World.Step(0.02f);
        Take();

        b.OnUpdate = () =>
        {
            // By now a has had its Update in this pass. Switching it off and on moves it behind b
            // in the order, where a plain walk of the list would reach it a second time.
            first.SetActive(false);
            first.SetActive(true);
        };
        t.World.Step(0.02f);
        Assert.Equal("a.FixedUpdate b.FixedUpdate a.Update b.Update a.OnDisable a.OnEnable b.LateUpdate a.LateUpdate", Take());
        b.OnUpdate = null;
        // 0.04 s makes two fixed updates, and the new order of b before a holds in each pass of
        // later frames.
        t.World.Step(0.04f);
        Assert.Equal("b.FixedUpdate a.FixedUpdate b.FixedUpdate a.FixedUpdate b.Update a.Update b.LateUpdate a.LateUpdate", Take());
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_when_first_enabled()
    {
        using var t = new TestWorld();
        var go = new GameObject("go");
        var a = Add(go, "a");
        // Awake and OnEnable have already run at this point, so disabling adds an OnDisable and
        // only Start remains outstanding.
        a.Enabled = false;
        t.World.Run(3, 0.01f);
        Assert.Equal("a.Awake a.OnEnable a.OnDisable", Take());
        // Toggling before the first frame raises each enable and disable call, but Start still
        // comes just once, in the next step.
        a.Enabled = true;
        a.Enabled = false;
        a.Enabled = true;
        t.World.Step(0.01f);
        Assert.Equal("a.OnEnable a.OnDisable a.OnEnable a.Start a.Update a.LateUpdate", Take());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_disables_and_destroys_the_whole_tree_once()
    {
        using var t = new TestWorld();
        var root = new GameObject("root");
        var child = new GameObject("child");
        var asleep = new GameObject("asleep", active: false);
        var neverAwoken = new GameObject("never", active: false);
        child.Transform.SetParent(root.Transform);
        asleep.Transform.SetParent(root.Transform);
        neverAwoken.Transform.SetParent(root.Transform);
        var r = Add(root, "r");
        Add(child, "c");
        Add(asleep, "s");
        Add(neverAwoken, "n");
        // Wakes the object and puts it back to sleep. It has therefore been awake but is disabled
        // at the end, which earns it OnDestroy without another OnDisable; the one that never woke
        // gets neither.
        asleep.SetActive(true);
        asleep.SetActive(false);
        t.World.Step(0.01f);
        Take();

        r.OnUpdate = () =>
        {
            GameObject.Destroy(root);
            // The second request for the same object must not produce a second round of calls. The
            // object still exists until the frame is over.
            GameObject.Destroy(root);
            Assert.True(root.Exists);
        };
        t.World.Step(0.01f);
        // The frame completes first, with the LateUpdate of both. Then the whole tree is disabled
        // before the first OnDestroy runs.
        Assert.Equal("r.Update c.Update r.LateUpdate c.LateUpdate r.OnDisable c.OnDisable r.OnDestroy c.OnDestroy s.OnDestroy", Take());
        Assert.All(new[] { root, child, asleep, neverAwoken }, go => Assert.True(go.IsDestroyed));
        Assert.Null(t.World.Find("child"));
        Assert.DoesNotContain(child, t.World.Objects);
        // No destroyed behaviour may stay registered for dispatch, or later frames would go on
        // calling it.
        Assert.Equal((0, 0, 0), t.World.DispatchCounts);

        t.World.Step(0.01f);
        Assert.Equal("", Take());
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var t = new TestWorld();
        var go = new GameObject("go");
        var a = Add(go, "a");
        var b = Add(go, "b");
        t.World.Step(0.01f);
        Take();
        Component.Destroy(a);
        // Destruction is deferred, so the lookup still finds a until the step ends; after that it
        // finds b.
        Assert.Same(a, go.GetComponent<Recorder>());
        t.World.Step(0.01f);
        Assert.Equal("a.Update b.Update a.LateUpdate b.LateUpdate a.OnDisable a.OnDestroy", Take());
        Assert.Same(b, go.GetComponent<Recorder>());
        Assert.True(go.Exists);
        Assert.False(a.Exists);
    }

    [Fact]
    public void A_failing_component_is_logged_and_counted_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        // With rethrowing off, errors are counted and logged, and the rest of the frame can be
        // observed.
        t.World.RethrowComponentErrors = false;
        var faulty = Add(new GameObject("faulty"), "f");
        Add(new GameObject("fine"), "ok");
        faulty.OnUpdate = () => throw new InvalidOperationException("boom");
        faulty.OnStart = () => throw new InvalidOperationException("bad start");
        var errors = LogLines.OnThisThread((level, line) => level == LogLevel.Error && line.Contains("faulty"));
        using (errors)
            t.World.Run(2, 0.01f);

        // One failed Start in the first frame and a failed Update in each of the two frames make
        // three. A failed Start doesn't keep the component from being updated, and a failed Update
        // doesn't cost it its LateUpdate.
        Assert.Equal(3, t.World.ComponentErrorCount);
        var lines = errors.Lines;
        Assert.Equal(3, lines.Count);
        Assert.Contains("bad start", lines[0]);
        Assert.Contains("boom", lines[1]);
        Assert.Equal(2, log.Count(l => l == "ok.Update"));
        Assert.Equal(2, log.Count(l => l == "f.LateUpdate"));
    }

    [Fact]
    public void Lookups_search_children_on_request_including_inactive_ones_and_parents_nearest_first()
    {
        using var t = new TestWorld();
        var root = new GameObject("root");
        var off = new GameObject("off", active: false);
        var deep = new GameObject("deep");
        off.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(off.Transform);
        var deepRecorder = Add(deep, "d");
        var rootRecorder = Add(root, "r");

        // The search begins at the object itself, so the root's own recorder comes before the
        // deeper one.
        Assert.Same(rootRecorder, root.GetComponentInChildren<Recorder>());
        Assert.Same(deepRecorder, off.GetComponentInChildren<Recorder>(includeInactive: true));
        // Without the flag inactive objects are skipped, and everything from off downwards is
        // inactive.
        Assert.Null(off.GetComponentInChildren<Recorder>());
        var all = new List<Recorder>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new[] { rootRecorder, deepRecorder }, all);
        all.Clear();
        root.GetComponentsInChildren(all);
        Assert.Equal(new[] { rootRecorder }, all);

        // The recorder on deep is itself passed over, because its object is inactive through its
        // parent. The search climbs on to the root.
        Assert.Same(rootRecorder, deep.GetComponentInParent<Recorder>());
        Assert.Same(deepRecorder, deep.GetComponentInParent<Recorder>(includeInactive: true));
        // The path names one child per segment and passes through the inactive object; a missing
        // segment gives null.
        Assert.Same(deep.Transform, root.Transform.Find("off/deep"));
        Assert.Null(root.Transform.Find("off/nothing"));
    }
}
