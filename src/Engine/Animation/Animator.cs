using System.Numerics;

namespace Engine;

/// <summary>
/// The animation controller of one model: named states on layer 0, each a set of procedural motions of
/// the model's child parts (bob, swing, recoil, spin, pulse, tilt, sink), integer parameters, per-state
/// hooks and transitions. Presentation only: it advances on the engine frame and moves only child parts,
/// never its own object nor an object named <see cref="ProtectedPartName"/> (or a part holding one), so
/// what the battle reads stays where the battle put it.
/// <para>Normalised time is seconds played × speed ÷ length: 0 at the start, 1 at the end of the first
/// play-through; it goes on counting past 1 (a looping state's whole part counts its loops, a state that
/// does not loop holds its last pose). The first state is entered when the animator starts, unless a
/// state was played before.</para>
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The part a tower shoots from; the battle reads its position, so no motion may move it.</summary>
    public const string ProtectedPartName = "AttackStartPos";

    private List<AnimatorState> _states = new();
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private HashSet<string>? _reportedMissing;

    // Bound form of the states: the moved parts resolved to transforms, with the pose each had at rest.
    private BoundState[] _bound = Array.Empty<BoundState>();
    private bool _boundValid;
    private readonly List<Transform> _parts = new();
    private readonly List<Pose> _rest = new();
    private Vector3[] _offset = Array.Empty<Vector3>();
    private Quaternion[] _turn = Array.Empty<Quaternion>();
    private Vector3[] _scale = Array.Empty<Vector3>();

    private int _current = -1;
    private float _seconds;

    /// <summary>Playback speed; 1 plays a state in its length.</summary>
    public float speed = 1f;

    /// <summary>Each frame a state plays: its name and normalised time.</summary>
    public event Action<string, float>? stateUpdate;

    /// <summary>
    /// The states (template field "states"). Names must be unique and non-empty, lengths positive,
    /// transitions must name states of the list, hooks registered kinds, and motions must target child
    /// parts; on an object that already has its children, every target must exist. A bad list is refused
    /// whole with an <see cref="ArgumentException"/>, and the animator keeps the states it had. The list is a
    /// definition only read here: instances of one template share it, so it must not be changed in place.
    /// </summary>
    [TemplateShared]
    public List<AnimatorState> states
    {
        get => _states;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var problem = FirstProblem(value);
            if (problem is not null) throw new ArgumentException(problem, nameof(states));
            string? previous = currentStateName;
            var old = _states;
            _states = value;
            _boundValid = false;
            try
            {
                if (IsAttached) Bind();
            }
            catch
            {
                _states = old;
                _boundValid = false;
                throw;
            }
            _current = previous is null ? -1 : IndexOf(previous);
        }
    }

    /// <summary>The state playing on layer 0, or null before any plays.</summary>
    public string? currentStateName => _current >= 0 && _current < _states.Count ? _states[_current].name : null;

    /// <summary>Normalised time of the state playing on layer 0 (0 when none plays).</summary>
    public float normalizedTime => _current >= 0 ? _seconds / _states[_current].length : 0f;

    public bool HasState(string name) => IndexOf(name) >= 0;

    /// <summary>
    /// Plays a state on layer 0 (the only layer). With <paramref name="normalizedTime"/> left out, a state
    /// already playing keeps going and another starts from its beginning; with 0 it starts from its
    /// beginning even when playing already; another value starts it at that point. An unknown state is
    /// logged as an error (once per name) and the current state keeps playing.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "an animator has only layer 0");
        int index = IndexOf(stateName);
        if (index < 0)
        {
            _reportedMissing ??= new HashSet<string>(StringComparer.Ordinal);
            if (_reportedMissing.Add(stateName ?? ""))
                Log.Error($"animator on '{DescribeObject()}' has no state '{stateName}' (it has {string.Join(", ", _states.Select(s => s.name))})");
            return;
        }
        if (float.IsNegativeInfinity(normalizedTime) && index == _current) return;
        float start = float.IsNegativeInfinity(normalizedTime) || float.IsNaN(normalizedTime) ? 0f : normalizedTime;
        Enter(index, start);
    }

    public void SetInteger(string name, int value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parameters[name] = value;
    }

    /// <summary>An integer parameter; 0 for one never set.</summary>
    public int GetInteger(string name) => _parameters.TryGetValue(name, out int v) ? v : 0;

    protected override void Update()
    {
        if (_states.Count == 0) return;
        if (!_boundValid) Bind();
        if (_current < 0) Enter(0, 0f);
        _seconds = MathF.Max(0f, _seconds + Time.deltaTime * speed);
        Evaluate();
    }

    /// <summary>Advances the current state by <paramref name="seconds"/> at the current speed (tests and previews).</summary>
    public void Advance(float seconds)
    {
        if (_states.Count == 0) return;
        if (!_boundValid) Bind();
        if (_current < 0) Enter(0, 0f);
        _seconds = MathF.Max(0f, _seconds + seconds * speed);
        Evaluate();
    }

    private void Evaluate()
    {
        var bound = _bound[_current];
        float t = _seconds / bound.State.length;
        ApplyPose(bound, t);

        string name = bound.State.name;
        var hooks = bound.Hooks;
        for (int i = 0; i < hooks.Length; i++) hooks[i].OnStateUpdate(this, name, t);
        stateUpdate?.Invoke(name, t);
        // A hook may have played another state.
        if (_bound[_current] != bound) return;

        var transitions = bound.State.transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            if (tr.atEnd && t < 1f) continue;
            if (tr.parameter.Length > 0 && GetInteger(tr.parameter) != tr.equals) continue;
            Enter(IndexOf(tr.to), 0f);
            return;
        }
    }

    private void Enter(int index, float normalizedStart)
    {
        if (!_boundValid) Bind();
        if (_current >= 0)
        {
            var old = _bound[_current];
            for (int i = 0; i < old.Hooks.Length; i++) old.Hooks[i].OnStateExit(this, old.State.name);
        }
        _current = index;
        var b = _bound[index];
        _seconds = MathF.Max(0f, normalizedStart) * b.State.length;
        for (int i = 0; i < b.Hooks.Length; i++) b.Hooks[i].OnStateEnter(this, b.State.name);
    }

    private void ApplyPose(BoundState bound, float t)
    {
        int n = _parts.Count;
        for (int i = 0; i < n; i++)
        {
            _offset[i] = Vector3.Zero;
            _turn[i] = Quaternion.Identity;
            _scale[i] = Vector3.One;
        }
        float u = bound.State.loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        var motions = bound.State.motions;
        for (int m = 0; m < motions.Count; m++)
        {
            int p = bound.Parts[m];
            if (p < 0) continue;
            var mo = motions[m];
            float c = u * mo.cycles + mo.phase;
            switch (mo.kind)
            {
                case MotionKind.Bob:
                    _offset[p] += mo.axis * (mo.amplitude * Wave(c));
                    break;
                case MotionKind.Recoil:
                    _offset[p] += mo.axis * (mo.amplitude * Kick(c));
                    break;
                case MotionKind.Sink:
                {
                    float s = Math.Clamp(c, 0f, 1f);
                    _offset[p] += mo.axis * (mo.amplitude * s * s);
                    break;
                }
                case MotionKind.Swing:
                    _turn[p] *= Turn(mo.axis, mo.amplitude * Wave(c));
                    break;
                case MotionKind.Spin:
                    _turn[p] *= Turn(mo.axis, mo.amplitude * c);
                    break;
                case MotionKind.Tilt:
                {
                    float s = 1f - Math.Clamp(c, 0f, 1f);
                    _turn[p] *= Turn(mo.axis, mo.amplitude * (1f - s * s));
                    break;
                }
                case MotionKind.Pulse:
                    _scale[p] *= Vector3.One + mo.axis * (mo.amplitude * Wave(c));
                    break;
            }
        }
        for (int i = 0; i < n; i++)
        {
            var part = _parts[i];
            if (part.IsDestroyed) continue;
            var rest = _rest[i];
            // Moves and turns are in the part's own frame at rest: a barrel recoils along its own axis.
            // Unchanged values are not written, so a part at rest does not make its subtree recompute.
            var position = rest.Position + Vector3.Transform(_offset[i], rest.Rotation);
            var rotation = rest.Rotation * _turn[i];
            var scale = rest.Scale * _scale[i];
            if (part.localPosition != position) part.localPosition = position;
            if (part.localRotation != rotation) part.localRotation = rotation;
            if (part.localScale != scale) part.localScale = scale;
        }
    }

    private static float Wave(float cycles) => MathF.Sin(cycles * 2f * MathF.PI);

    /// <summary>0 → 1 in the first fifth of a cycle, then back to 0, easing.</summary>
    private static float Kick(float cycles)
    {
        float f = cycles - MathF.Floor(cycles);
        if (f < 0.2f) return f / 0.2f;
        float back = (f - 0.2f) / 0.8f;
        return (1f - back) * (1f - back);
    }

    private static Quaternion Turn(Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
    }

    private int IndexOf(string? name)
    {
        if (name is null) return -1;
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].name == name) return i;
        return -1;
    }

    private string DescribeObject() => IsAttached ? gameObject.name : "(detached)";

    /// <summary>Resolves the motion targets to parts and makes the hooks; a part seen first is remembered at its current pose.</summary>
    private void Bind()
    {
        var me = transform;
        var bound = new BoundState[_states.Count];
        for (int s = 0; s < _states.Count; s++)
        {
            var st = _states[s];
            var parts = new int[st.motions.Count];
            for (int m = 0; m < st.motions.Count; m++)
            {
                string target = st.motions[m].target;
                var part = me.Find(target);
                string? problem = part is null ? $"no child '{target}' below '{me.name}'" : ProtectedProblem(part, me);
                if (problem is not null)
                    throw new ArgumentException($"state '{st.name}', motion {m}: {problem}", nameof(states));
                int index = _parts.IndexOf(part!);
                if (index < 0)
                {
                    index = _parts.Count;
                    _parts.Add(part!);
                    _rest.Add(new Pose(part!.localPosition, part.localRotation, part.localScale));
                }
                parts[m] = index;
            }
            var hooks = new AnimatorStateHook[st.hooks.Count];
            for (int h = 0; h < hooks.Length; h++)
                hooks[h] = (AnimatorStateHook)Activator.CreateInstance(ComponentRegistry.GetStateHook(st.hooks[h]))!;
            bound[s] = new BoundState(st, parts, hooks);
        }
        _bound = bound;
        if (_offset.Length < _parts.Count)
        {
            _offset = new Vector3[_parts.Count];
            _turn = new Quaternion[_parts.Count];
            _scale = new Vector3[_parts.Count];
        }
        _boundValid = true;
    }

    /// <summary>Why a part may not be moved: it is the animator's own object, or it is or holds the part the battle shoots from.</summary>
    private static string? ProtectedProblem(Transform part, Transform animatorObject)
    {
        if (part == animatorObject) return "a motion cannot move the animator's own object";
        if (HoldsProtected(part)) return $"a motion cannot move '{ProtectedPartName}' or a part holding it (the battle reads its position)";
        return null;
    }

    private static bool HoldsProtected(Transform t)
    {
        if (t.name == ProtectedPartName) return true;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (HoldsProtected(children[i])) return true;
        return false;
    }

    /// <summary>The first fault of a state list that does not depend on the object tree, or null.</summary>
    public static string? FirstProblem(IReadOnlyList<AnimatorState> list)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int s = 0; s < list.Count; s++)
        {
            var st = list[s];
            if (st is null) return $"state {s} is null";
            if (string.IsNullOrEmpty(st.name)) return $"state {s} has no name";
            if (!names.Add(st.name)) return $"two states are named '{st.name}'";
            if (!(st.length > 0f) || float.IsInfinity(st.length)) return $"state '{st.name}' has length {st.length}; it must be a positive number of seconds";
            if (st.motions is null || st.hooks is null || st.transitions is null) return $"state '{st.name}' has a null list";
            for (int m = 0; m < st.motions.Count; m++)
            {
                var mo = st.motions[m];
                if (mo is null) return $"state '{st.name}', motion {m} is null";
                if (string.IsNullOrEmpty(mo.target))
                    return $"state '{st.name}', motion {m}: a motion cannot move the animator's own object; name a child part as its target";
                var last = mo.target[(mo.target.LastIndexOf('/') + 1)..];
                if (last == ProtectedPartName)
                    return $"state '{st.name}', motion {m}: a motion cannot move '{ProtectedPartName}' (the battle reads its position)";
            }
            foreach (var h in st.hooks)
                if (h is null || !ComponentRegistry.TryGetStateHook(h, out _))
                    return $"state '{st.name}': no state hook kind '{h}' is registered";
        }
        foreach (var st in list)
            foreach (var tr in st.transitions)
                if (tr is null || !names.Contains(tr.to)) return $"state '{st.name}' has a transition to '{tr?.to}', which is not a state";
        return null;
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private sealed class BoundState(AnimatorState state, int[] parts, AnimatorStateHook[] hooks)
    {
        public AnimatorState State { get; } = state;
        public int[] Parts { get; } = parts;
        public AnimatorStateHook[] Hooks { get; } = hooks;
    }
}
