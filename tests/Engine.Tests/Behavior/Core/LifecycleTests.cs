/*
 * Pins down the order in which the engine calls component callbacks, and what loading, finding,
 * destroying and copying objects do to them. Probe components append entries such as "a.Awake" to
 * the shared journal j, which most tests compare with an exact sequence. A test often clears j
 * after a warm-up step, so that only the calls under study remain. Expected orders depend on the
 * order in which objects are created, so moving a line in the setup can change them.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class LifecycleTests : IDisposable
{
    readonly TestWorld tw = new();
    readonly List<string> j = new();

    public LifecycleTests() { Probe.AmbientJournal = j; }
    /// <summary>
    /// The ambient journal is static and would otherwise still point at this test's list after the
    /// test has ended.
    /// </summary>
    public void Dispose() { Probe.AmbientJournal = null; tw.Dispose(); }

    /// <summary>
    /// The id must be set first: on an active object Awake runs inside AddComponent and already
    /// writes to the journal.
    /// </summary>
    static T Add<T>(GameObject go, string id) where T : Probe, new() { Probe.NextId = id; return go.AddComponent<T>(); }

    [Fact]
    public void A_component_wakes_at_once_starts_next_frame_then_runs_fixed_update_late()
    {
        var go = new GameObject("a");
        Add<Probe>(go, "a");
        Assert.Equal(["a.Awake", "a.OnEnable"], j);
        j.Clear();
        tw.Step(1, 0.02); // exactly one fixed step
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], j);
    }

    [Fact]
    public void Every_component_of_a_built_scene_wakes_and_enables_before_any_starts()
    {
        tw.World.Scenes.RegisterBuilder("S", _ =>
        {
            var a = new GameObject("a"); Add<Probe>(a, "a");
            var b = new GameObject("b"); Add<Probe>(b, "b");
            Assert.Empty(j); // nothing wakes while the scene is being built
        });
        tw.World.Scenes.LoadScene("S");
        // 0.001 s is far less than the fixed step of 0.02 s, so no FixedUpdate entry gets into the
        // expected list. The other tests that pass 0.001 rely on this too.
        tw.Step(1, 0.001);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], j);
    }

    [Fact]
    public void Objects_created_during_update_start_on_the_next_frame()
    {
        var spawner = new GameObject("s");
        var p = Add<Probe>(spawner, "s");
        bool spawned = false;
        // The flag limits this to one spawn, as the callback runs again in the second step.
        p.onUpdate = _ => { if (!spawned) { spawned = true; Add<Probe>(new GameObject("c"), "c"); } };
        tw.Step(1, 0.001);
        // The new object wakes in the middle of s.Update, but gets no Start, Update or LateUpdate
        // in that frame.
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "c.Awake", "c.OnEnable", "s.LateUpdate"], j);
        j.Clear();
        tw.Step(1, 0.001);
        // c.Start comes ahead of s.Update although s is older: pending starts run before the
        // update pass.
        Assert.Equal(["c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate"], j);
    }

    [Fact]
    public void Enabling_another_component_inside_awake_wakes_it_immediately()
    {
        tw.World.Scenes.RegisterBuilder("S", _ =>
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            Probe.NextId = "b";
            var pb = b.AddComponent<Probe>();
            // Nothing has woken yet during the build, so b enters the load disabled and without a
            // journal entry.
            pb.Enabled = false;
            Probe.NextId = "a";
            var pa = a.AddComponent<Probe>();
            pa.onAwake = _ => pb.Enabled = true;
        });
        // Starts follow the order of enabling, not of creation: b is enabled inside a's Awake,
        // before a's own OnEnable, so b starts first. Take(6) cuts off the update entries that
        // follow.
        tw.World.Scenes.LoadScene("S");
        tw.Step(1, 0.001);
        // a wakes first (created first); its Awake enables b, which wakes and enables inside that call.
        Assert.Equal(["a.Awake", "b.Awake", "b.OnEnable", "a.OnEnable", "b.Start", "a.Start"], j.Take(6));
    }

    [Fact]
    public void Awake_runs_for_a_disabled_component_but_start_waits_for_enable()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var p = Add<Probe>(go, "a");
        p.Enabled = false;
        Assert.Empty(j);
        go.SetActive(true);
        Assert.Equal(["a.Awake"], j);
        // Several frames, to show that Start does not slip in later while the component is
        // disabled.
        tw.Step(3, 0.001);
        Assert.Equal(["a.Awake"], j);
        p.Enabled = true;
        tw.Step(1, 0.001);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_re_enables_without_new_awake_or_start()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        Add<Probe>(child, "c");
        tw.Step(1, 0.001);
        j.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // This frame runs while the parent is inactive and must add nothing to the journal. After
        // reactivation the child goes straight to Update, since Awake and Start are once in a
        // lifetime.
        tw.Step(1, 0.001);
        parent.SetActive(true);
        tw.Step(1, 0.001);
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate"], j);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_calls_disable_then_destroy()
    {
        var go = new GameObject("a");
        var p = Add<Probe>(go, "a");
        var other = new GameObject("b");
        var q = Add<Probe>(other, "b");
        tw.Step(1, 0.001);
        j.Clear();
        // A destroyed object converts to false, so the check keeps Destroy from being called on it
        // again. b updates after a, so a has already had its Update when it is destroyed.
        q.onUpdate = _ => { if (go) EngineObject.Destroy(go); };
        tw.Step(1, 0.001);
        // still alive through the rest of the frame (its LateUpdate ran), gone afterwards
        Assert.Contains("a.LateUpdate", j);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], j.TakeLast(2));
        // The variable still holds a reference; the engine's own == reports a destroyed object as
        // null. The component goes with its object.
        Assert.True(go == null);
        Assert.True(p == null);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Destroying_a_never_activated_object_does_not_call_on_destroy()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        Add<Probe>(go, "a");
        // The object was never active, so Awake never ran, and without Awake there is neither
        // OnDisable nor OnDestroy.
        EngineObject.Destroy(go);
        tw.Step();
        Assert.Empty(j);
        Assert.True(go == null);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_frame_goes_on()
    {
        var a = Add<Probe>(new GameObject("a"), "a");
        Add<Probe>(new GameObject("b"), "b");
        // a comes before b in the update pass, so the entries of b prove that the pass went on
        // after the throw.
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        tw.Step(1, 0.001);
        Assert.Contains("b.Update", j);
        Assert.Contains("b.LateUpdate", j);
        Assert.Equal(1, tw.CountLogs("boom"));
    }

    [Fact]
    public void Disabling_a_component_during_the_update_pass_skips_its_update_that_frame()
    {
        var a = Add<Probe>(new GameObject("a"), "a");
        var b = Add<Probe>(new GameObject("b"), "b");
        tw.Step(1, 0.001);
        j.Clear();
        // b is disabled from within a.Update, before its own turn. Its OnDisable follows at once,
        // and both its Update and its LateUpdate drop out.
        a.onUpdate = _ => b.Enabled = false;
        tw.Step(1, 0.001);
        Assert.Equal(["a.Update", "b.OnDisable", "a.LateUpdate"], j);
    }

    [Fact]
    public void Dont_destroy_on_load_objects_survive_a_single_load_and_others_are_destroyed()
    {
        tw.World.Scenes.RegisterBuilder("One", _ => { Add<Probe>(new GameObject("keep"), "keep"); Add<Probe>(new GameObject("lose"), "lose"); });
        // Scene Two builds nothing, so a "keep" found after the load can only be the object from
        // scene One.
        tw.World.Scenes.RegisterBuilder("Two", _ => { });
        tw.World.Scenes.LoadScene("One");
        tw.Step();
        var keep = GameObject.Find("keep")!;
        EngineObject.DontDestroyOnLoad(keep);
        tw.World.Scenes.LoadScene("Two");
        tw.Step();
        Assert.NotNull(GameObject.Find("keep"));
        Assert.Null(GameObject.Find("lose"));
        Assert.Contains("lose.OnDestroy", j);
        Assert.DoesNotContain("keep.OnDestroy", j);
        Assert.Equal("Two", tw.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Find_by_type_name_tag_and_path()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid"); mid.Transform.SetParent(root.Transform, false);
        var leaf = new GameObject("Leaf") { Tag = "Player" }; leaf.Transform.SetParent(mid.Transform, false);
        Add<Probe>(leaf, "leaf");
        // An inactive object is invisible to Find and to the plain type search; only
        // includeInactive counts it, which makes two probes instead of one.
        var hidden = new GameObject("Hidden"); hidden.SetActive(false); Add<Probe>(hidden, "h");

        Assert.Same(leaf, GameObject.Find("Leaf"));
        Assert.Same(leaf, GameObject.Find("Root/Mid/Leaf"));
        Assert.Null(GameObject.Find("Mid/Leaf")); // a path starts at a root
        Assert.Same(leaf.Transform, root.Transform.Find("Mid/Leaf"));
        Assert.Same(leaf, GameObject.FindWithTag("Player"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
        Assert.Same(leaf.GetComponent<Probe>(), root.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_repoints_inner_references()
    {
        var src = new GameObject("Truck");
        var wheel = new GameObject("Wheel"); wheel.Transform.SetParent(src.Transform, false);
        wheel.Transform.LocalPosition = new(1, 2, 3);
        var holder = src.AddComponent<RefHolder>();
        holder.target = wheel.Transform;
        holder.outside = GameObject.Find("Truck")!; // points at the original root: re-pointed to the copy's root
        holder.values = [1, 2, 3];
        holder.speed = 7;

        var copy = EngineObject.Instantiate(src);
        var ch = copy.GetComponent<RefHolder>()!;
        Assert.Equal("Truck(Clone)", copy.Name);
        // The reference to the original's wheel must become the wheel at the same place in the
        // copy; otherwise the copy would steer the original's parts.
        Assert.Same(copy.Transform.Find("Wheel"), ch.target);
        Assert.Same(copy, ch.outside);
        Assert.Equal(7, ch.speed);
        Assert.Equal([1, 2, 3], ch.values);
        // Equal contents in a separate list, so that changing the copy's values leaves the
        // original's alone.
        Assert.NotSame(holder.values, ch.values);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), ch.target!.LocalPosition);
        Assert.True(ch.awoke);
    }

    /// <summary>
    /// Has one field of each kind that copying treats differently: references to a component and to
    /// an object, a list, and plain values.
    /// </summary>
    public sealed class RefHolder : Behaviour
    {
        public Transform? target;
        public GameObject? outside;
        public List<int> values = new();
        public float speed;
        public bool awoke;
        protected override void Awake() => awoke = true;
    }
}
