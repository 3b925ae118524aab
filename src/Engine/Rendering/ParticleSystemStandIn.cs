// Stand-in for the drawn particle effect until it lands: keeps the settings and the playing flag only.
namespace Engine;

public sealed class ParticleSystem : Behaviour
{
    public bool loop;
    public float duration = 1f;
    public float startLifetime = 0.5f;
    public float startSpeed = 1f;
    public float startSize = 0.2f;
    public Color startColor = Color.White;
    public float rateOverTime = 20f;
    public int burstCount;
    public bool playOnAwake = true;
    public bool isPlaying { get; private set; }
    public void Play() => isPlaying = true;
    public void Stop() => isPlaying = false;
}
