using System.Numerics;

namespace Engine;

/// <summary>How a motion moves its part over the state's time.</summary>
public enum MotionKind
{
    /// <summary>Moves back and forth along <see cref="AnimatorMotion.axis"/> by up to <see cref="AnimatorMotion.amplitude"/> units (a sine).</summary>
    Bob,

    /// <summary>Turns back and forth about the axis by up to amplitude degrees (a sine).</summary>
    Swing,

    /// <summary>Kicks along the axis by amplitude units in the first fifth of each cycle, then eases back.</summary>
    Recoil,

    /// <summary>Turns about the axis by amplitude degrees per cycle, steadily.</summary>
    Spin,

    /// <summary>Scales by 1 + amplitude·sine on the axis components ([1,1,1] for an even pulse).</summary>
    Pulse,

    /// <summary>Turns about the axis from 0 to amplitude degrees over the cycle, easing out, and stays (falling over).</summary>
    Tilt,

    /// <summary>Moves along the axis from 0 to amplitude units over the cycle, easing in, and stays (sinking away).</summary>
    Sink,
}

/// <summary>
/// One procedural motion of a model part: the child at <see cref="target"/> (a path below the animator's
/// object) moves relative to the pose it had when the animator first took hold of it.
/// </summary>
public sealed class AnimatorMotion
{
    /// <summary>Slash-separated path of the moved child, relative to the animator's object.</summary>
    public string target = "";

    public MotionKind kind = MotionKind.Bob;

    /// <summary>Direction of the move, axis of the turn, or the scaled components of a pulse (local space of the part's parent).</summary>
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Units for moves, degrees for turns, a fraction for pulses.</summary>
    public float amplitude = 0.1f;

    /// <summary>Cycles of this motion per length of the state.</summary>
    public float cycles = 1f;

    /// <summary>Offset into the cycle, in cycles (0.25 starts a sine at its peak).</summary>
    public float phase;
}

/// <summary>When the animator leaves a state by itself.</summary>
public sealed class AnimatorTransition
{
    /// <summary>The state to go to.</summary>
    public string to = "";

    /// <summary>An integer parameter that must equal <see cref="equals"/>; empty means no parameter condition.</summary>
    public string parameter = "";

    public int equals;

    /// <summary>Only once the state has played to its end (normalised time 1).</summary>
    public bool atEnd;
}

/// <summary>A named state of an animator: its length, whether it loops, its part motions, hooks and transitions.</summary>
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>Seconds of one play-through at speed 1.</summary>
    public float length = 1f;

    public bool loop = true;

    public List<AnimatorMotion> motions = new();

    /// <summary>Names of <see cref="AnimatorStateHook"/> kinds that watch this state.</summary>
    public List<string> hooks = new();

    /// <summary>Checked in order every frame; the first that holds is taken.</summary>
    public List<AnimatorTransition> transitions = new();
}

/// <summary>
/// Watches one state of one animator. A template names hooks by class name in a state's "hooks"; the
/// kind must be registered with <see cref="ComponentRegistry.RegisterStateHook"/> (registering an
/// assembly registers its hooks too). Each animator makes its own hook objects.
/// </summary>
public abstract class AnimatorStateHook
{
    /// <summary>The state was entered (also when it is played again from the start).</summary>
    public virtual void OnStateEnter(Animator animator, string state) { }

    /// <summary>Every frame the state plays, after its time advanced.</summary>
    public virtual void OnStateUpdate(Animator animator, string state, float normalizedTime) { }

    /// <summary>The animator left the state.</summary>
    public virtual void OnStateExit(Animator animator, string state) { }
}
