using System.Numerics;

namespace Engine;

/// <summary>
/// Simple particles: camera-facing soft dots (or <see cref="texture"/>) that fly out of the object, live
/// for <see cref="startLifetime"/> seconds and fade from <see cref="startColor"/> to <see cref="endColor"/>
/// while growing by <see cref="endSizeFactor"/>. They are emitted at <see cref="rateOverTime"/> per second
/// plus <see cref="burstCount"/> at the start of each cycle of <see cref="duration"/> seconds; a looping
/// system starts a new cycle when one ends. Particles move in world space, so a moving emitter leaves a
/// trail. At most <see cref="maxParticles"/> live at once, kept in arrays made once: playing allocates
/// nothing. Presentation only: it runs on the engine frame and draws its random numbers from its own
/// source, never from the game's.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private static int _seedCounter;

    public bool loop;
    public float duration = 1f;
    public float startLifetime = 0.5f;
    public float startSpeed = 1f;
    public float startSize = 0.2f;
    public Color startColor = Color.White;

    /// <summary>The colour at the end of a particle's life (by default the start colour, faded out).</summary>
    public Color? endColor;

    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float endSizeFactor = 1f;

    public float rateOverTime = 20f;
    public int burstCount;
    public bool playOnAwake = true;

    /// <summary>Half-angle in degrees of the cone, around the object's up, that particles fly into (180: all ways).</summary>
    public float spreadAngle = 30f;

    /// <summary>Particles start within this radius of the object.</summary>
    public float startRadius;

    /// <summary>Acceleration along world y (negative pulls down).</summary>
    public float gravity;

    /// <summary>How many particles can live at once; fixed when the system first plays.</summary>
    public int maxParticles = 100;

    public Texture? texture;

    /// <summary>Seed of this system's random source; 0 takes the next of a running count (repeatable runs).</summary>
    public int randomSeed;

    private Vector3[] _position = Array.Empty<Vector3>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private int _count;
    private float _time;
    private int _emittedInCycle;
    private bool _emitting;
    private UniformRandom? _random;

    static ParticleSystem() => StaticReset.Register(ResetForTests, ResetOrder.Engine);

    internal static void ResetForTests() => _seedCounter = 0;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => _emitting || _count > 0;

    public bool isEmitting => _emitting;

    public int particleCount => _count;

    /// <summary>Size of the particle pool (0 before the system first plays).</summary>
    public int capacity => _age.Length;

    /// <summary>Each time the object comes on, a system that plays on awake starts from its beginning.</summary>
    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Switched off, it forgets its particles, as a pooled effect must.</summary>
    protected override void OnDisable() => Clear();

    /// <summary>Starts a new cycle from the beginning (with its burst); particles alive go on.</summary>
    public void Play()
    {
        EnsurePool();
        _time = 0f;
        _emittedInCycle = 0;
        _emitting = true;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; particles alive live out their time.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Stops emitting and removes every particle at once.</summary>
    public void Clear()
    {
        _emitting = false;
        _count = 0;
    }

    // Where nobody watches (a simulation) there is nothing to animate.
    protected override void Update()
    {
        if (!Application.unattended) Simulate(Time.deltaTime);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the engine frame calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || (_count == 0 && !_emitting)) return;
        // Age and move; a particle that dies takes the place of the last one.
        var g = new Vector3(0, gravity * dt, 0);
        for (int i = 0; i < _count;)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                int last = --_count;
                _position[i] = _position[last];
                _velocity[i] = _velocity[last];
                _age[i] = _age[last];
                _life[i] = _life[last];
                continue;
            }
            _velocity[i] += g;
            _position[i] += _velocity[i] * dt;
            i++;
        }
        if (!_emitting) return;

        float cycle = duration > 0f ? duration : float.PositiveInfinity;
        float step = dt;
        while (step > 0f && _emitting)
        {
            float part = MathF.Min(step, cycle - _time);
            _time += part;
            // Counted from the start of the cycle, so a cycle emits rate × duration whatever the frame times
            // (the small allowance absorbs the rounding of summed frame times).
            int due = (int)(MathF.Max(0f, rateOverTime) * MathF.Min(_time, cycle) + 1e-3f) - _emittedInCycle;
            if (due > 0)
            {
                Emit(due);
                _emittedInCycle += due;
            }
            step -= part;
            if (_time >= cycle)
            {
                if (loop)
                {
                    _time = 0f;
                    _emittedInCycle = 0;
                    Emit(burstCount);
                }
                else _emitting = false;
            }
        }
    }

    private void EnsurePool()
    {
        if (_age.Length > 0) return;
        int n = Math.Max(1, maxParticles);
        _position = new Vector3[n];
        _velocity = new Vector3[n];
        _age = new float[n];
        _life = new float[n];
        _random ??= new UniformRandom(randomSeed != 0 ? randomSeed : Interlocked.Increment(ref _seedCounter));
    }

    private void Emit(int n)
    {
        if (n <= 0) return;
        EnsurePool();
        var t = transform;
        var origin = t.position;
        var rotation = t.rotation;
        float cosMax = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathF.PI / 180f);
        var rnd = _random!;
        for (int k = 0; k < n && _count < _age.Length; k++)
        {
            // A direction evenly spread over the cap of the cone around +y.
            float cos = 1f - rnd.Value * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float phi = rnd.Value * 2f * MathF.PI;
            var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            var dir = Vector3.Transform(local, rotation);
            int i = _count++;
            _position[i] = origin + dir * (startRadius * rnd.Value);
            _velocity[i] = dir * startSpeed;
            _age[i] = 0f;
            _life[i] = MathF.Max(1e-3f, startLifetime);
        }
    }

    /// <summary>One live particle for drawing: where it is, how big and what colour.</summary>
    public (Vector3 Position, float Size, Color Color) GetParticle(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"{_count} particles are alive");
        float f = _age[index] / _life[index];
        var end = endColor ?? startColor.WithAlpha(0f);
        return (_position[index], startSize * (1f + (endSizeFactor - 1f) * f), Color.Lerp(startColor, end, f));
    }
}
