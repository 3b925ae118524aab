using Engine;

namespace GameLogic.Control;

/// <summary>
/// The animation adaptor of a unit: plays the named states of the object's animation controller
/// ("idle", "walk", "attack"). Presentation only; the battle never reads it back.
/// </summary>
public class UnitAnimation : Behaviour
{
    public Animator? _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
    }

    public virtual void playIdle() => _animator?.Play("idle");

    public virtual void playRun() => _animator?.Play("walk");

    /// <summary>From the start, so a new attack cycle restarts the swing.</summary>
    public virtual void playAttack() => _animator?.Play("attack", 0, 0f);

    public virtual void playDead() { }

    public virtual void playSpeed(float value)
    {
        if (_animator is not null) _animator.speed = value;
    }
}

/// <summary>The adaptor of templates without animation: does nothing.</summary>
public class EmptyUnitAnimation : UnitAnimation
{
    protected override void Awake() { }
    public override void playIdle() { }
    public override void playRun() { }
    public override void playAttack() { }
    public override void playDead() { }
    public override void playSpeed(float value) { }
}

/// <summary>
/// A hook on an animation state (named in the state's "hooks" in a template): once the state's normalised
/// time reaches 0.99 it sets the controller's integer "state" back to 0. Its other hooks do nothing.
/// </summary>
public class AttackBehaviour : AnimatorStateHook
{
    public override void OnStateUpdate(Animator animator, string state, float normalizedTime)
    {
        if (normalizedTime >= 0.99f) animator.SetInteger("state", 0);
    }
}

/// <summary>
/// The health and mana bars over a unit: the x scale of each bar is the fraction left. Display only: each
/// frame it reads its unit (the entity on the same or a parent object) and never writes back.
/// </summary>
public class HpMpBar : Behaviour
{
    public Transform? hpT;
    public Transform? mpT;
    /// <summary>Keeps the bars level and facing the camera's side whichever way the unit turns.</summary>
    public bool keepLevel;

    private GameEntity? _unit;

    protected override void Awake() => _unit = GetComponentInParent<GameEntity>();

    protected override void LateUpdate()
    {
        if (keepLevel) transform.rotation = System.Numerics.Quaternion.Identity;
        if (_unit is null || !_unit.isStarted) return;
        if (_painted != GameLogic.Map.ColourPalette.Kind) PaintHealth();
        updateHp(_unit.HpFraction);
        if (_unit.maxMp > 0) updateMp((float)Math.Clamp(_unit.mp / _unit.maxMp, 0, 1));
    }

    private GameLogic.Map.PaletteKind? _painted;
    private Engine.MeshRenderer? _fill;
    private Engine.Color _ownFill;

    /// <summary>The health bar in the chosen palette: the plain tower and monster colours are swapped, a boss's own stays.</summary>
    private void PaintHealth()
    {
        if (_fill is null)
        {
            if (hpT?.Find("Fill")?.gameObject.GetComponent<Engine.MeshRenderer>() is not { } fill) { _painted = GameLogic.Map.ColourPalette.Kind; return; }
            _fill = fill;
            _ownFill = fill.color;
        }
        _painted = GameLogic.Map.ColourPalette.Kind;
        var own = GameLogic.Map.ColourPalette.Own;
        var now = GameLogic.Map.ColourPalette.Current;
        _fill.color = Near(_ownFill, own.TowerHealth) ? now.TowerHealth : Near(_ownFill, own.MonsterHealth) ? now.MonsterHealth : _ownFill;
    }

    private static bool Near(Engine.Color a, Engine.Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.02f;

    /// <summary>The colour of the health bar now (for the palette switch).</summary>
    public Engine.Color? healthColour => _fill?.color;

    public void updateHp(float v)
    {
        if (hpT is null) return;
        var s = hpT.localScale;
        hpT.localScale = new System.Numerics.Vector3(v, s.Y, s.Z);
    }

    public void updateMp(float v)
    {
        if (mpT is null) return;
        var s = mpT.localScale;
        mpT.localScale = new System.Numerics.Vector3(v, s.Y, s.Z);
    }
}
