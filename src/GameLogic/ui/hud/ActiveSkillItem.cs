using System.Numerics;
using ConfigProtobuf;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>
/// One player-cast skill: its icon and cool-down bar. Dragging it onto the map aims the skill with the
/// range indicator; letting go casts it where the pointer is.
/// </summary>
public sealed class ActiveSkillItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Image? icon;
    public Image? bar;
    public Button? btn;
    /// <summary>The cooldown still to wait as a dark sweep over the icon, and its whole seconds.</summary>
    public Image? sweep;
    public Text? seconds;
    private int _shownSeconds = -1;
    private SkillConfig? _sc;
    private TextureAtals? _ta;
    private ActiveSkill? _activeSkill;
    public float barWidth;
    public bool isRun;

    public SkillConfig? skillConfig => _sc;
    public ActiveSkill? activeSkill => _activeSkill;

    protected override void Awake()
    {
        _ta = UIAtlases.Load(gameObject, UIAtlases.skillAtlas);
        if (bar is not null) barWidth = bar.rectTransform.rect.width;
    }

    public void SetData(SkillConfig sc)
    {
        _sc = sc;
        if (icon is not null) icon.sprite = _ta!.Get(sc.Id);
        _activeSkill = GameGlobalData.getActiveSkill(sc.Id);
        if (_activeSkill.isCooling) SetBar(1 - _activeSkill.getCDPercentage());
        isRun = true;
    }

    protected override void Update()
    {
        // The cooling bar and its seconds are only for the eye.
        if (!isRun || _activeSkill is null || !Battle.Current.drawn) return;
        SetBar(_activeSkill.isCooling ? 1 - _activeSkill.getCDPercentage() : 1);
        var s = _activeSkill;
        if (sweep is not null) sweep.fillAmount = s.isCooling ? s.getCDPercentage() : 0f;
        int left = s.isCooling ? (int)MathF.Ceiling(Math.Max(0, s.getCD() - s.coolingTimeCounter) / GameConst.FrameRate) : 0;
        if (seconds is not null && left != _shownSeconds)
        {
            _shownSeconds = left;
            seconds.text = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
    }

    private void SetBar(float k)
    {
        if (bar is null) return;
        bar.rectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, barWidth * k);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_activeSkill is null) return;
        if (_activeSkill.isCooling)
        {
            GameControl.showTooltipByKey("mainUI_label1");
            return;
        }
        GameControl.activeSkill = _activeSkill;
        var range = MapView.skillRange;
        float r = _activeSkill.getAttackRange();
        range.localScale = new Vector3(2 * r, 1, 2 * r);
        ShowLanding(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (GameControl.activeSkill != _activeSkill || _activeSkill is null) return;
        ShowLanding(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (GameControl.activeSkill is not { } skill) return;
        GameControl.activeSkill = null;
        MapView.skillRange.gameObject.SetActive(false);
        // Dropped on a window or beside the ground: nothing is cast and the cooldown is not spent.
        if (LandingPoint(eventData.pointerCurrentRaycast, eventData.position) is { } at) GameControl.Do(BattleCommand.Cast(skill.ID, at));
        else GameControl.showTooltipByKey("mainUI_offboard");
    }

    // The range disc stands where the skill will land, so the player sees it before letting go.
    private static void ShowLanding(PointerEventData eventData)
    {
        var range = MapView.skillRange;
        var at = LandingPoint(eventData.pointerCurrentRaycast, eventData.position);
        range.gameObject.SetActive(at is not null);
        if (at is { } p) range.position = p;
    }

    /// <summary>
    /// Where a skill dropped at <paramref name="pixel"/> lands: on the ground under the pointer, brought
    /// to the nearest point of the board when the pointer is beside it; null over a window or the sky.
    /// </summary>
    public static Vector3? LandingPoint(RaycastResult hit, Vector2 pixel)
    {
        if (hit.graphic is not null) return null;
        Vector3? ground = hit.gameObject?.GetComponent<MapView>() is not null
            ? hit.worldPosition
            : Camera.main?.ScreenPointToGround(pixel, Screen.width, Screen.height);
        if (ground is not { } g) return null;
        float hx = GameControl.GameMap.mapWidth / 2f, hz = GameControl.GameMap.mapHeight / 2f;
        return new Vector3(Math.Clamp(g.X, -hx, hx), 0, Math.Clamp(g.Z, -hz, hz));
    }
}
