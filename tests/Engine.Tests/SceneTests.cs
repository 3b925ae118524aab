/*
 * Runs behaviours, game objects, scenes and transforms through the engine and checks the order of
 * what happens. Probe components append one string per lifecycle call to a static list, and the
 * lifecycle tests compare that list with an exact expected sequence. Frames advance when a test
 * asks Host to run them, so a test controls what happens before, between and after frames. The
 * constructor empties the shared list, and tests clear it again once setup has added entries they
 * don't want to compare. The transform tests work without frames and compare vectors through
 * AssertNear.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SceneTests : EngineTest
{
    /// <summary>
    /// Tag is read at the moment of each call, so an entry also shows whether the tag had been set
    /// by then: ":awake" before, "a:start" after.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so that several probes and the other test behaviours write into one list and
        /// their relative order can be checked.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag = "";
        protected override void Awake() => Calls.Add(Tag + ":awake");
        protected override void OnEnable() => Calls.Add(Tag + ":enable");
        protected override void Start() => Calls.Add(Tag + ":start");
        protected override void Update() => Calls.Add(Tag + ":update");
        protected override void OnDisable() => Calls.Add(Tag + ":disable");
        protected override void OnDestroy() => Calls.Add(Tag + ":destroy");
        protected override void OnApplicationQuit() => Calls.Add(Tag + ":quit");
    }

    /// <summary>
    /// Adds a component in the middle of the update phase. The null check limits it to one spawn,
    /// so a second frame adds no further entries to the log.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Probe? Spawned;
        protected override void Update()
        {
            if (Spawned is not null) return;
            Spawned = new GameObject("late").AddComponent<Probe>();
        }
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the static list
    /// before each one.
    /// </summary>
    public SceneTests() => Probe.Calls.Clear();

    [Fact]
    public void LifecycleRunsInOrderAndDestructionWaitsForTheFrameEnd()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        p.Tag = "a";
        Assert.Equal(new[] { ":awake", ":enable" }, Probe.Calls); // tag set after Awake/OnEnable ran
        Probe.Calls.Clear();

        Host.RunFrames(2);
        Assert.Equal(new[] { "a:start", "a:update", "a:update" }, Probe.Calls);
        Probe.Calls.Clear();

        // No frame runs between these two calls and the check, so disable and enable must be
        // reported at once. Start is not repeated on enabling.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "a:disable", "a:enable" }, Probe.Calls);
        Probe.Calls.Clear();

        // The killer sits on an object of its own and is added after the probe. Target is filled
        // in before the frame, when Update reads it.
        var killer = new GameObject("k").AddComponent<Killer>();
        killer.Target = go;
        Host.RunFrame();
        // Destroyed during the update phase, the object still took its update and went at the frame's end.
        Assert.Equal(new[] { "a:update", "a:disable", "a:destroy" }, Probe.Calls);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;
        protected override void Update() => Destroy(Target);
    }

    // A kind that inherits its frame calls from the kind above it, and one whose own base has none.
    private class LateProbe : Behaviour
    {
        /// <summary>
        /// GetType() gives the runtime kind, so a call inherited by InheritedLateProbe is logged
        /// under that name and not as LateProbe.
        /// </summary>
        protected override void LateUpdate() => Probe.Calls.Add(GetType().Name + ":late");
    }

    /// <summary>
    /// Declares no method itself. Looking for frame calls only among a kind's own methods would
    /// miss its LateUpdate.
    /// </summary>
    private sealed class InheritedLateProbe : LateProbe;

    private sealed class StartOnly : Behaviour
    {
        protected override void Start() => Probe.Calls.Add("startOnly:start");
    }

    [Fact]
    public void InheritedFrameCallsRunAndAKindWithoutUpdatesStillStarts()
    {
        var go = new GameObject("a");
        go.AddComponent<InheritedLateProbe>();
        go.AddComponent<StartOnly>();
        Host.RunFrames(2);
        // StartOnly was added second but logs first, because starting comes before the late update
        // within a frame. Two frames then give two late entries and no second start.
        Assert.Equal(new[] { "startOnly:start", "InheritedLateProbe:late", "InheritedLateProbe:late" }, Probe.Calls);
    }

    /// <summary>
    /// Overrides none of the per-frame calls. It has a Tag of its own, since it does not derive
    /// from Probe, but writes to the same list.
    /// </summary>
    private sealed class QuietProbe : Behaviour
    {
        public string Tag = "";
        protected override void Start() => Probe.Calls.Add(Tag + ":start");
        protected override void OnDestroy() => Probe.Calls.Add(Tag + ":destroy");
        protected override void OnApplicationQuit() => Probe.Calls.Add(Tag + ":quit");
    }

    [Fact]
    public void BehavioursWithoutFrameCallsLeaveTheWalkButStillHearQuitInTheOrderAdded()
    {
        // Quiet ones (start only) leave the frame's walk once started; quit still reaches all in order.
        new GameObject("a").AddComponent<QuietProbe>().Tag = "a";
        // A probe with updates sits between two quiet ones, so the quit order a, b, d can't come
        // out right by handling the two sorts as separate groups.
        new GameObject("b").AddComponent<Probe>().Tag = "b";
        var c = new GameObject("c");
        c.AddComponent<QuietProbe>().Tag = "c";
        Host.RunFrames(2);
        Assert.Equal(new[] { "a:start", "b:start", "c:start", "b:update", "b:update" }, Probe.Calls.Where(x => x.EndsWith(":start") || x.EndsWith(":update")));
        // A quiet one destroyed after leaving the walk is gone from the quit broadcast.
        Engine.Object.Destroy(c);
        // Destruction is carried out at a frame's end, so c needs this frame to be gone before the
        // quit.
        Host.RunFrames(1);
        // Added after the last frame, d has not started when the quit comes, yet it must be told,
        // and last.
        new GameObject("d").AddComponent<QuietProbe>().Tag = "d";
        Probe.Calls.Clear();
        Host.Quit();
        Assert.Equal(new[] { "a:quit", "b:quit", "d:quit" }, Probe.Calls.Where(x => x.EndsWith(":quit")));
    }

    [Fact]
    public void ComponentsAddedDuringUpdateStartNextFrame()
    {
        var spawner = new GameObject("s").AddComponent<Spawner>();
        Host.RunFrame();
        Assert.NotNull(spawner.Spawned);
        // The spawner never sets a tag, so the entry would be exactly ":start".
        Assert.DoesNotContain(":start", Probe.Calls);
        Host.RunFrame();
        // The list is not cleared between the frames: awake and enable come from the first, start
        // and update from the second.
        Assert.Equal(new[] { ":awake", ":enable", ":start", ":update" }, Probe.Calls);
    }

    private sealed class Broken : Behaviour
    {
        public int Calls;
        protected override void Update()
        {
            // Counted before the throw, so Calls gives the number of attempts.
            Calls++;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndTheFrameGoesOn()
    {
        using var cap = Log.Capture();
        var broken = new GameObject("b").AddComponent<Broken>();
        new GameObject("after").AddComponent<Probe>().Tag = "after";
        // Drops the ":awake" and ":enable" entries logged before the tag was set.
        Probe.Calls.Clear();
        Host.RunFrames(2);
        // Two frames, two calls: a behaviour that threw is called again in the next frame.
        Assert.Equal(2, broken.Calls);
        Assert.Equal(new[] { "after:start", "after:update", "after:update" }, Probe.Calls);
        // The message starts with object name, kind and method, here "b/Broken.Update", and
        // carries the exception's text. One error is expected per frame.
        Assert.Equal(2, cap.Errors.Count(e => e.StartsWith("b/Broken.Update failed: ") && e.Contains("broken on purpose")));
    }

    [Fact]
    public void InactiveParentKeepsChildAsleepUntilActivated()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The parenting must come before AddComponent. On an active object the probe would wake up
        // while being added, and the list would not be empty below.
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(Probe.Calls);
        Host.RunFrame();
        Assert.Empty(Probe.Calls);
        parent.SetActive(true);
        Host.RunFrame();
        Assert.Equal(new[] { ":awake", ":enable", ":start", ":update" }, Probe.Calls);
        Assert.Same(p, parent.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void SceneLoadKeepsOnlyObjectsMarkedToPersist()
    {
        var kept = new GameObject("kept");
        // Only the root is marked. The child survives through its parent, which the checks below
        // confirm.
        Object.DontDestroyOnLoad(kept);
        var child = new GameObject("child");
        child.transform.SetParent(kept.transform);
        var gone = new GameObject("gone");
        Scene.LoadEmpty();
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(gone.IsDestroyed);
        Assert.Same(child, GameObject.Find("child"));
    }

    [Fact]
    public void QuitPathTellsEveryBehaviourThenDestroysIt()
    {
        new GameObject("q").AddComponent<Probe>().Tag = "q";
        Probe.Calls.Clear();
        Host.Quit();
        // No frame has run, so quit, disable and destroy reach a behaviour that never started, and
        // there is no start entry.
        Assert.Equal(new[] { "q:quit", "q:disable", "q:destroy" }, Probe.Calls);
        Assert.Empty(Scene.Roots);
    }

    [Fact]
    public void TransformComposesParentAndChild()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 0, 2);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        // With worldPositionStays false the child keeps its local values and takes on the parent's
        // placement, turn and scale.
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +z towards +x; the parent's scale doubles the offset.
        AssertNear(new Vector3(3, 0, 2), child.position);
        AssertNear(new Vector3(1, 0, 0), child.forward);

        // Setting a world position works back through the parent: (1, 4, 2) minus (1, 0, 2) is (0,
        // 4, 0), the yaw leaves y alone, and halving for the scale gives (0, 2, 0).
        child.position = new Vector3(1, 4, 2);
        AssertNear(new Vector3(0, 2, 0), child.localPosition);

        // Detaching keeps the world placement by default, so the parent's scale of 2 moves into
        // the child's own local scale.
        child.SetParent(null);
        AssertNear(new Vector3(1, 4, 2), child.position);
        AssertNear(new Vector3(2, 2, 2), child.localScale);
        Assert.Same(child, Transform_FindRoot(child));
    }

    private static Transform Transform_FindRoot(Transform t) => t.root;

    /// <summary>
    /// Compares turned axes and not the angles, because different angle triples can describe the
    /// same rotation. Forward alone would miss a roll about z, so up is checked too.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 0f)]
    [InlineData(0f, 200f, 10f)]
    [InlineData(350f, 0f, 90f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("e").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        var back = Transform.FromEuler(t.localEulerAngles);
        AssertNear(Vector3.Transform(Vector3.UnitZ, t.localRotation), Vector3.Transform(Vector3.UnitZ, back));
        AssertNear(Vector3.Transform(Vector3.UnitY, t.localRotation), Vector3.Transform(Vector3.UnitY, back));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = new GameObject("cam").transform;
        t.position = new Vector3(0, 10, -10);
        t.LookAt(Vector3.Zero);
        AssertNear(Vector3.Normalize(new Vector3(0, -10, 10)), t.forward);
        // The forward direction leaves the roll open; this rules out a camera hanging upside down.
        Assert.True(t.up.Y > 0);
    }

    [Fact]
    public void LookingAgainAtTheSameTargetTurnsBackWhatWasTurnedInBetween()
    {
        var parent = new GameObject("tower").transform;
        var t = new GameObject("arrow").transform;
        t.SetParent(parent);
        t.position = new Vector3(1, 0, 0);
        var target = new Vector3(1, 0, 5);
        t.LookAt(target);
        // Turns the arrow away without LookAt. Skipping the second LookAt because its target is
        // unchanged would leave the arrow pointing here.
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        t.LookAt(target);
        AssertNear(Vector3.UnitZ, t.forward);
        parent.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f); // the child turns with it
        // The parent's turn also swung the child around the origin. Putting it back makes +z the
        // right direction to the target again.
        t.position = new Vector3(1, 0, 0);
        t.LookAt(target);
        AssertNear(Vector3.UnitZ, t.forward);
    }

    [Fact]
    public void ARootsTurnShowsInEveryReadAndInThePartsBelowIt()
    {
        // A monster turns as it walks; the muzzle part sits half a unit ahead of it.
        var unit = new GameObject("unit").transform;
        var arm = new GameObject("arm").transform;
        arm.SetParent(unit, worldPositionStays: false);
        var muzzle = new GameObject("muzzle").transform;
        muzzle.SetParent(arm, worldPositionStays: false);
        muzzle.localPosition = new Vector3(0, 0, 0.5f);
        AssertNear(new Vector3(0, 0, 0.5f), muzzle.position);

        // Several turns and moves before anybody reads: the last turn counts, made from where it was asked.
        unit.LookAt(new Vector3(-5, 0, 0));
        unit.LookAt(new Vector3(5, 0, 0));
        // The turn was asked for at the origin, towards +x. Working it out only now, from (0, 0,
        // 3), would give the direction (5, 0, -3) instead.
        unit.position = new Vector3(0, 0, 3);
        AssertNear(new Vector3(0.5f, 0, 3), muzzle.position);
        AssertNear(Vector3.UnitX, unit.forward);

        // Read through the euler angles, a rotation set over a pending turn, and a turn read as a matrix.
        unit.LookAt(new Vector3(0, 0, -10));
        Assert.Equal(180f, unit.localEulerAngles.Y, 3);
        unit.LookAt(new Vector3(10, 0, 3));
        // The rotation set last wins over the turn before it, so the muzzle lies at z = 3 + 0.5.
        unit.rotation = Quaternion.Identity;
        AssertNear(new Vector3(0, 0, 3.5f), muzzle.position);
        unit.LookAt(new Vector3(-10, 0, 3));
        AssertNear(new Vector3(-0.5f, 0, 3), Vector3.Transform(Vector3.Zero, muzzle.localToWorldMatrix));

        // The same turn asked again (also right after being made) changes nothing.
        var before = unit.rotation;
        unit.LookAt(new Vector3(-10, 0, 3));
        // Exact equality, not AssertNear: repeating the turn must not even shift the rounding.
        Assert.Equal(before, unit.rotation);
    }

    [Fact]
    public void FindByPathAndByType()
    {
        var root = new GameObject("root");
        var a = new GameObject("A");
        a.transform.SetParent(root.transform);
        var b = new GameObject("B");
        b.transform.SetParent(a.transform);
        var probe = b.AddComponent<Probe>();
        Assert.Same(b.transform, root.transform.Find("A/B"));
        Assert.Null(root.transform.Find("A/C"));
        // A renamed object (a copy given its own name) is found by its new name.
        b.name = "C";
        Assert.Same(b.transform, root.transform.Find("A/C"));
        Assert.Null(root.transform.Find("A/B"));
        b.name = "B";
        // PathFrom is the reverse of Find: both leave out the name of the object they start from.
        Assert.Equal("A/B", b.transform.PathFrom(root.transform));
        Assert.Same(probe, GameObject.FindObjectOfType<Probe>());
        b.SetActive(false);
        Assert.Null(GameObject.FindObjectOfType<Probe>());
        Assert.Same(probe, GameObject.FindObjectOfType<Probe>(includeInactive: true));
    }

    /// <summary>
    /// Float rotations leave rounding errors, so points closer than 0.0001 count as equal. A NaN
    /// coordinate fails, since its comparison is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
