/*
 * Tests the engine's Animator: states read from a template, playback time, motions applied to
 * child parts, hooks, transitions and the refusal of bad state lists. Most tests call Make, which
 * instantiates the Unit template, and then move time on either with Host frames or with Advance on
 * the animator directly. ResetStateHook is attached by name from the template's attack state and
 * reports through a static list, which Make clears first. The last test measures that steady
 * playback allocates no memory.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Sets "state" to 0 once the attack has played nearly through, as the game's attack hook does.</summary>
public sealed class ResetStateHook : AnimatorStateHook
{
    /// <summary>
    /// Static because the template names the hook by type and the tests hold no reference to the
    /// instance; they read the calls here.
    /// </summary>
    public static readonly List<string> Calls = new();

    public override void OnStateEnter(Animator animator, string state) => Calls.Add("enter " + state);

    public override void OnStateUpdate(Animator animator, string state, float normalizedTime)
    {
        // A little below 1, since frame times added up as floats may stop just short of it.
        // Setting "state" to 0 meets the condition of the attack's transition to idle.
        if (normalizedTime >= 0.99f) animator.SetInteger("state", 0);
    }

    public override void OnStateExit(Animator animator, string state) => Calls.Add("exit " + state);
}

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// The expected numbers in the tests come from this template: Body rests at height 1, idle
    /// lasts 2 s, walk 0.5 s, and the other two states 1 s without looping. Changing a length,
    /// phase or amplitude here changes those results.
    /// </summary>
    private const string Unit = """
        {
          "name": "Unit",
          "components": [
            { "type": "Animator", "speed": 1,
              "states": [
                { "name": "idle", "length": 2, "loop": true,
                  "motions": [ { "target": "Body", "kind": "bob", "axis": [0, 1, 0], "amplitude": 0.1, "phase": 0.25 } ] },
                { "name": "walk", "length": 0.5, "loop": true,
                  "motions": [ { "target": "Body/LegL", "kind": "swing", "axis": [1, 0, 0], "amplitude": 30 },
                               { "target": "Body/LegR", "kind": "swing", "axis": [1, 0, 0], "amplitude": 30, "phase": 0.5 } ] },
                { "name": "attack", "length": 1, "loop": false, "hooks": ["ResetStateHook"],
                  "motions": [ { "target": "Body", "kind": "recoil", "axis": [0, 0, -1], "amplitude": 0.2 } ],
                  "transitions": [ { "to": "idle", "parameter": "state", "equals": 0 } ] },
                { "name": "dead", "length": 1, "loop": false,
                  "motions": [ { "target": "Body", "kind": "tilt", "axis": [1, 0, 0], "amplitude": 90 },
                               { "target": "Body", "kind": "sink", "axis": [0, 1, 0], "amplitude": -0.5 } ] }
              ] }
          ],
          "children": [
            { "name": "Body", "position": [0, 1, 0], "children": [
              { "name": "LegL", "position": [-0.2, -0.5, 0] }, { "name": "LegR", "position": [0.2, -0.5, 0] } ] },
            { "name": "Head", "children": [ { "name": "AttackStartPos" } ] }
          ]
        }
        """;

    /// <summary>
    /// The hook type must be registered before the template is instantiated, because an unknown
    /// hook name is refused.
    /// </summary>
    private Animator Make(out GameObject root)
    {
        ComponentRegistry.RegisterStateHook<ResetStateHook>();
        ResetStateHook.Calls.Clear();
        root = Template.Parse(Unit, "unit.prefab").Instantiate();
        return root.GetComponent<Animator>()!;
    }

    [Fact]
    public void StatesComeFromTheTemplateAndTheFirstPlaysOnStart()
    {
        var a = Make(out _);
        Assert.Equal(["idle", "walk", "attack", "dead"], a.states.Select(s => s.name));
        var walk = a.states[1];
        Assert.Equal(0.5f, walk.length);
        Assert.Equal(MotionKind.Swing, walk.motions[1].kind);
        Assert.Equal(new Vector3(1, 0, 0), walk.motions[1].axis);
        Assert.Equal(0.5f, walk.motions[1].phase);
        Assert.Equal("ResetStateHook", a.states[2].hooks.Single());
        Assert.False(a.states[2].loop);

        // Instantiating does not start playback; the first frame does, with the first state in the
        // list.
        Assert.Null(a.currentStateName);
        Host.RunFrame();
        Assert.Equal("idle", a.currentStateName);
        Assert.True(a.HasState("dead"));
        Assert.False(a.HasState("Idle"));
    }

    [Fact]
    public void PlayKeepsARunningStateUnlessAskedToStartOver()
    {
        var a = Make(out _);
        a.Play("walk");
        // Six frames of 0.05 s make 0.3 s, which is 0.6 of the 0.5 s walk.
        Host.RunFrames(6, 0.05f);
        Assert.Equal(0.6f, a.normalizedTime, 3);

        a.Play("walk");                      // already playing: keeps going
        Assert.Equal(0.6f, a.normalizedTime, 3);
        a.Play("walk", 0, 0f);               // from the start
        Assert.Equal(0f, a.normalizedTime);
        a.Play("walk", 0, 0.5f);
        Assert.Equal(0.5f, a.normalizedTime, 3);
        a.Play("idle");                      // another state starts from its beginning
        Assert.Equal(("idle", 0f), (a.currentStateName, a.normalizedTime));
        // The second argument is a layer index, and only layer 0 is accepted here.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Play("idle", 1));
    }

    [Fact]
    public void AnUnknownStateIsLoggedOnceAndTheCurrentOneGoesOn()
    {
        var a = Make(out _);
        a.Play("walk");
        // Capture starts after the valid Play, so the log holds only what the two unknown names
        // cause.
        using var log = Log.Capture();
        a.Play("fly");
        a.Play("fly");
        Assert.Equal("walk", a.currentStateName);
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("'fly'", errors[0].Text);
    }

    /// <summary>
    /// The expected value is speed times seconds divided by the state's length of 0.5 s: 2 × 0.25 /
    /// 0.5 gives 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 0.5f)]      // length 0.5 s: 0.25 s is half of it
    [InlineData(2f, 0.25f, 1f)]
    [InlineData(0.5f, 0.25f, 0.25f)]
    [InlineData(1f, 0.75f, 1.5f)]      // a looping state counts on past 1
    [InlineData(0f, 0.75f, 0f)]        // speed 0 holds it
    public void NormalisedTimeFollowsSpeed(float speed, float seconds, float expected)
    {
        var a = Make(out _);
        a.Play("walk");
        a.speed = speed;
        Host.RunFrames(5, seconds / 5);
        Assert.Equal(expected, a.normalizedTime, 3);
    }

    [Fact]
    public void MotionsMoveOnlyTheNamedChildParts()
    {
        var a = Make(out var root);
        var body = root.transform.Find("Body")!;
        var legL = root.transform.Find("Body/LegL")!;
        var legR = root.transform.Find("Body/LegR")!;

        // Idle bobs the body along y, a quarter cycle ahead: at time 0 it is at its top.
        a.Play("idle");
        // Advancing by zero applies the pose without moving time. The phase of 0.25 puts the sine
        // at 1, so the height is 1 + 0.1.
        a.Advance(0f);
        Assert.Equal(1.1f, body.localPosition.Y, 4);
        a.Advance(1f);                                       // half of a 2 s cycle later: bottom
        Assert.Equal(0.9f, body.localPosition.Y, 4);
        Assert.Equal(Vector3.Zero, root.transform.position);

        // Walking swings the legs against each other and puts the body back at rest.
        a.Play("walk");
        // 0.125 s is a quarter of the 0.5 s cycle, so the left leg is at its full 30 degrees. The
        // right leg is half a cycle ahead, at 0.75, and so at -30.
        a.Advance(0.125f);
        Assert.Equal(new Vector3(0, 1, 0), body.localPosition);
        float left = Transform.ToEuler(legL.localRotation).X, right = Transform.ToEuler(legR.localRotation).X;
        Assert.Equal(30f, left, 2);
        Assert.Equal(-30f, NormaliseDegrees(right), 2);

        // Dying tilts and sinks the body and holds that pose past the end.
        a.Play("dead");
        // Three times the state's length: without looping, the tilt must stop at 90 degrees rather
        // than go on or start again.
        a.Advance(3f);
        Assert.Equal(90f, Transform.ToEuler(body.localRotation).X, 1);
        // The legs belong to the walk state, so leaving it must return them to rest even though
        // "dead" does not move them.
        Assert.Equal(Quaternion.Identity, legL.localRotation);
        Assert.Equal(Vector3.Zero, root.transform.position);
    }

    /// <summary>
    /// Brings an angle above 180 into the negative range, so 330 compares as -30 while 30 stays as
    /// it is.
    /// </summary>
    private static float NormaliseDegrees(float d) => d > 180f ? d - 360f : d;

    [Fact]
    public void HooksSeeTheStateAndAParameterTransitionEndsTheAttack()
    {
        var a = Make(out _);
        var seen = new List<(string, float)>();
        a.stateUpdate += (s, t) => seen.Add((s, t));
        // A parameter that was never set reads as 0, which would meet the attack's transition
        // condition at once. Any other value holds the state.
        a.SetInteger("state", 2);
        a.Play("attack", 0, 0f);
        Host.RunFrames(5, 0.1f);
        Assert.Equal("attack", a.currentStateName);
        Assert.Equal(2, a.GetInteger("state"));
        // Rounded because the times are float sums. The hook event fires once per frame, after
        // that frame's time has been added.
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f, 0.5f], seen.Select(x => MathF.Round(x.Item2, 3)));
        Assert.All(seen, x => Assert.Equal("attack", x.Item1));

        Host.RunFrames(5, 0.1f);             // reaches 1.0: the hook sets state 0, the transition goes to idle
        Assert.Equal(0, a.GetInteger("state"));
        Assert.Equal("idle", a.currentStateName);
        Assert.Equal(["enter attack", "exit attack"], ResetStateHook.Calls);

        a.Play("attack", 0, 0f);            // playing it again from the start enters it again
        // Only the last call is checked, since the earlier enter and exit are still in the list.
        Assert.Equal("enter attack", ResetStateHook.Calls[^1]);
        Assert.Equal(0, a.GetInteger("never set"));
    }

    /// <summary>
    /// Each row pairs a state list that breaks one rule with a fragment the error message must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> BadStates => new()
    {
        { """[{ "name": "a", "motions": [ { "target": "" } ] }]""", "own object" },
        { """[{ "name": "a", "motions": [ { "target": "Head/AttackStartPos" } ] }]""", "AttackStartPos" },
        { """[{ "name": "a", "motions": [ { "target": "Head" } ] }]""", "holding it" },
        { """[{ "name": "a", "motions": [ { "target": "Body/Tail" } ] }]""", "no child 'Body/Tail'" },
        { """[{ "name": "a" }, { "name": "a" }]""", "two states" },
        { """[{ "name": "a", "length": 0 }]""", "length" },
        { """[{ "name": "a", "transitions": [ { "to": "b" } ] }]""", "'b'" },
        { """[{ "name": "a", "hooks": ["Nope"] }]""", "Nope" },
        { """[{ "length": 1 }]""", "no name" },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void ABadStateListIsRefusedWithTheTemplateNamed(string states, string problem)
    {
        // The rows are put in by text replacement, so the braces of the JSON need no escaping.
        string json = """
            { "name": "Unit", "components": [ { "type": "Animator", "states": STATES } ],
              "children": [ { "name": "Body" }, { "name": "Head", "children": [ { "name": "AttackStartPos" } ] } ] }
            """.Replace("STATES", states);
        // Parsing and instantiating share one lambda, so the refusal may come from either step.
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, "bad.prefab").Instantiate());
        Assert.Contains("bad.prefab", e.Message);
        Assert.Contains(problem, e.Message);
        // A refused template must not leave a half-built object in the scene.
        Assert.Empty(Scene.Roots);
    }

    [Fact]
    public void ARefusedListLeavesTheOldStatesInPlace()
    {
        var a = Make(out _);
        a.Play("walk");
        var before = a.states;
        // Set from code, a bad list raises ArgumentException; through a template the same kind of
        // mistake arrives as a TemplateException that names the file.
        var bad = new List<AnimatorState> { new() { name = "x", motions = [new AnimatorMotion { target = "Missing" }] } };
        Assert.Throws<ArgumentException>(() => a.states = bad);
        // The same list instance must still be there, so the new one has to be checked in full
        // before anything is replaced.
        Assert.Same(before, a.states);
        Assert.Equal("walk", a.currentStateName);
        // One more frame shows that playback still works after the refusal, not just that the name
        // was kept.
        Host.RunFrame();
        Assert.Equal("walk", a.currentStateName);
    }

    [Fact]
    public void PlayingStatesFrameAfterFrameAllocatesNothing()
    {
        // The test hook records its calls in strings; this one counts frames only.
        var template = Template.Parse(Unit.Replace("\"hooks\": [\"ResetStateHook\"],", ""), "unit.prefab");
        var animators = Enumerable.Range(0, 50).Select(_ => template.Instantiate().GetComponent<Animator>()!).ToList();
        float seen = 0;
        foreach (var a in animators)
        {
            a.stateUpdate += (_, t) => seen += t;
            a.SetInteger("state", 1);
        }
        // Warm-up frames: start-up work, such as entering the first state, may allocate and must
        // happen before the count is taken.
        Host.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each frame restarts one animator while all 50 keep running. The mix covers both outcomes
        // of the attack: at f = 1 "state" is 1 and it plays on, at f = 4 "state" is 0 and the
        // transition to idle is taken.
        for (int f = 0; f < 60; f++)
        {
            var a = animators[f % animators.Count];
            a.Play(f % 3 == 0 ? "walk" : f % 3 == 1 ? "attack" : "dead", 0, 0f);
            a.SetInteger("state", f % 2);
            Host.RunFrame();
        }
        // The counter covers the current thread only, so other threads cannot disturb the figure,
        // but the frames must run on this one.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"60 frames of 50 animators allocated {bytes} bytes");
        // Shows that the animators really were updated; without it, frames that did nothing would
        // also allocate nothing.
        Assert.True(seen > 0);
    }
}
