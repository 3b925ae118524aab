using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>A short text shown when the pointer rests on this widget (desktop: there is a pointer to rest).</summary>
public sealed class HoverTip : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The text key of the tip.</summary>
    public string key = "";

    /// <summary>A text set by the window itself (a value of the moment); shown instead of the key's text.</summary>
    public string text = "";

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (key.Length > 0 || text.Length > 0) HoverTipView.over = this;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (HoverTipView.over == this) HoverTipView.over = null;
    }

    protected override void OnDisable()
    {
        if (HoverTipView.over == this) HoverTipView.over = null;
    }
}

/// <summary>
/// The floating tip beside the pointer: after the pointer has rested a moment on a widget with a
/// <see cref="HoverTip"/>, on a tower (its name and level) or on a free tile (how to build), the tip
/// shows there; it hides as soon as the pointer moves on or a button is pressed.
/// </summary>
public sealed class HoverTipView : Behaviour
{
    public const string TemplatePath = "assets/gamelogic/res/prefab/ui/hovertip.prefab";

    /// <summary>Seconds the pointer rests before the tip shows.</summary>
    public const float Delay = 0.45f;

    internal static HoverTip? over;
    private static HoverTipView? _current;

    public Text? label;
    private string _shown = "";
    private string _pending = "";
    private float _rest;

    /// <summary>The text on show now ("" when hidden).</summary>
    public string shownText => _shown;

    static HoverTipView() => StaticReset.Register(ResetForTests);

    /// <summary>Makes the tip layer (its own canvas above the windows) once.</summary>
    public static HoverTipView Ensure()
    {
        if (_current is not null && IsAlive(_current)) return _current;
        var layer = new GameObject("HoverTips");
        DontDestroyOnLoad(layer);
        layer.AddComponent<Canvas>().sortingOrder = 500;
        var template = AssetBundleLoader.Load<Template>(layer, TemplatePath);
        _current = template.Instantiate(layer.transform).GetComponent<HoverTipView>()
                   ?? throw new InvalidOperationException($"template \"{TemplatePath}\" has no HoverTipView");
        return _current;
    }

    protected override void Awake()
    {
        _current = this;
        Show("");
    }

    protected override void Update()
    {
        string want = Wanted();
        if (want != _pending || Input.mouseDelta != Vector2.Zero || Input.GetMouseButton(0))
        {
            _pending = want;
            _rest = 0;
            if (_shown.Length > 0 && (want != _shown || Input.GetMouseButton(0))) Show("");
            return;
        }
        _rest += Time.deltaTime;
        if (_rest >= Delay && _shown != want) Show(want);
        // A text's glyphs may reach the font only when it is first drawn, so its width is known for
        // certain a frame later: size the box again while the tip shows.
        else if (_shown.Length > 0 && label is not null && MathF.Abs(label.preferredWidth + 24 - GetComponent<RectTransform>()!.sizeDelta.X) > 0.5f)
            Show(_shown);
    }

    private static string Wanted()
    {
        if (over is { } tip && IsAlive(tip) && tip.isActiveAndEnabled) return tip.text.Length > 0 ? tip.text : GameControl.getLang(tip.key);
        var hit = EventSystem.pointer.pointerCurrentRaycast;
        if (hit.graphic is not null || hit.gameObject is null) return "";
        // A tower built while the battle is paused takes its start at the next tick: its kind and level are known already.
        if (hit.gameObject.GetComponentInParent<Tower>() is { } tower)
        {
            int level = tower._tc is null ? GameGlobalData.getTowerMaxLv(tower.id) : tower.level;
            return GameControl.getLang("towerName_" + tower.id.ToString(CultureInfo.InvariantCulture)) + "  Lv" + level.ToString(CultureInfo.InvariantCulture);
        }
        if (hit.gameObject.GetComponentInParent<Castle>() is { } castle)
            return string.Format(CultureInfo.InvariantCulture, GameControl.getLang("tip_castleOnMap"), castle.level,
                GameLib.Utils.LibUtil.ShowDoubleInShortString(castle.hp), GameLib.Utils.LibUtil.ShowDoubleInShortString(castle.maxHp));
        if (hit.gameObject.GetComponent<MapView>() is not null)
        {
            var p = hit.worldPosition;
            int x = Math.Clamp((int)(p.X + 10f), 0, GameControl.GameMap.mapWidth - 1), y = Math.Clamp((int)(p.Z + 10f), 0, GameControl.GameMap.mapHeight - 1);
            if (GameControl.GameMap.GetTileState(x, y) == GameMap.Free) return GameControl.getLang("tip_tile");
        }
        return "";
    }

    private void Show(string text)
    {
        _shown = text;
        var rt = GetComponent<RectTransform>()!;
        if (label is not null) label.text = text;
        gameObject.GetComponent<Image>()!.enabled = text.Length > 0;
        if (label is not null) label.enabled = text.Length > 0;
        if (text.Length == 0 || GetComponent<RectTransform>()!.canvas is not { } canvas) return;
        float w = (label?.preferredWidth ?? 200) + 24, h = rt.sizeDelta.Y;
        rt.sizeDelta = new Vector2(w, h);
        var size = canvas.size;
        // A tip on a screen's widget follows the UI scale as the screen does; on the HUD or the field it
        // grows only as far as the HUD, so at the largest scales it does not cover half the field.
        float k = over is { } owner && IsAlive(owner) && OnAScreen(owner.transform) ? 1f : HudLayout.For(size).Scale;
        var scale = new Vector3(k, k, 1);
        if (transform.localScale != scale) transform.localScale = scale;
        w *= k;
        h *= k;
        float x, y;
        if (over is { } tip && IsAlive(tip) && tip.GetComponent<RectTransform>() is { } widget)
        {
            // A widget's tip stands above the widget (below it when there is no room), so it never covers
            // the widget's neighbours, such as the other kinds of the build bar.
            var r = widget.screenRect;
            var top = canvas.ScreenToCanvas(new Vector2(r.center.X, r.yMin));
            var bottom = canvas.ScreenToCanvas(new Vector2(r.center.X, r.yMax));
            x = Math.Clamp(top.X - w / 2, 0, MathF.Max(0, size.X - w));
            y = top.Y + 6 + h <= size.Y ? top.Y + 6 : bottom.Y - 6 - h;
        }
        else
        {
            // Beside the pointer, turned to stay inside the window.
            var at = canvas.ScreenToCanvas(Input.mousePosition);
            x = at.X + 18;
            y = at.Y - 18 - h;
            if (x + w > size.X) x = at.X - 12 - w;
            if (y < 0) y = at.Y + 18;
        }
        rt.anchoredPosition = new Vector2(MathF.Max(0, x), MathF.Max(0, y));
    }

    /// <summary>Whether <paramref name="t"/> belongs to a screen or dialog rather than to the HUD (the battle screen and the tower panel).</summary>
    private static bool OnAScreen(Transform t)
    {
        var hud = UIManager.getUI(UIName.mainUI)?.transform;
        for (var x = t; x is not null; x = x.parent)
        {
            if (x == hud || x.gameObject.GetComponent<TowerSelectPanel>() is not null) return false;
            if (x.gameObject.GetComponent<UIView>() is not null) return true;
        }
        return false;
    }

    internal static void ResetForTests()
    {
        over = null;
        if (_current is not null && IsAlive(_current)) DestroyImmediate(_current.transform.root.gameObject);
        _current = null;
    }
}
