using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Map;

namespace GameLogic.UI;

/// <summary>
/// The tower the player clicked on the field: its ring shows and a panel at the bottom left gives its kind,
/// level, health, attack, range and skills, with a button (or U) to the kind's upgrade in the tower screen.
/// Escape, a click on empty ground or the tower's fall clears it.
/// </summary>
public static class TowerSelection
{
    static TowerSelection() => StaticReset.Register(ResetForTests);

    public static Tower? selected { get; private set; }

    public static void Select(Tower tower)
    {
        selected = tower;
        TowerSelectPanel.Ensure();
    }

    public static void Clear() => selected = null;

    /// <summary>The selected tower while it still stands.</summary>
    public static Tower? Standing => selected is { } t && Engine.Object.IsAlive(t) && !t.isDead ? t : null;

    /// <summary>Opens the tower screen on the selected tower's kind.</summary>
    public static void OpenUpgrade()
    {
        if (Standing?._tc is not { } tc) return;
        TowerUI.openOnKind = tc.Id;
        if (UIManager.root is not null) UIManager.openUI(UIName.towerUI);
    }

    private static void ResetForTests() => selected = null;
}

/// <summary>The panel of the selected tower (towerselect.prefab), on its own canvas above the battle screen.</summary>
public sealed class TowerSelectPanel : Behaviour
{
    public const string TemplatePath = "assets/gamelogic/res/prefab/ui/towerselect.prefab";

    private static TowerSelectPanel? _current;

    public Text? title;
    public Text? stats;
    public Text? skillsText;
    public Button? upgradeBtn;
    public Text? upgradeText;

    static TowerSelectPanel() => StaticReset.Register(ResetForTests);

    public static TowerSelectPanel? current => _current is not null && IsAlive(_current) ? _current : null;

    public static TowerSelectPanel? Ensure()
    {
        if (current is { } p) return p;
        if (UIManager.root is null) return null;
        var layer = new GameObject("TowerSelectLayer");
        layer.AddComponent<Canvas>().sortingOrder = 50;
        // Part of the HUD: as large as the HUD at any UI scale.
        var hud = RectTransform.CreateChild(layer.transform, "Hud", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        hud.gameObject.AddComponent<HudScaleLimit>();
        var template = AssetBundleLoader.Load<Template>(layer, TemplatePath);
        _current = template.Instantiate(hud.transform).GetComponent<TowerSelectPanel>()
                   ?? throw new InvalidOperationException($"template \"{TemplatePath}\" has no TowerSelectPanel");
        return _current;
    }

    protected override void Awake() => upgradeBtn?.onClick.AddListener(TowerSelection.OpenUpgrade);

    protected override void OnDestroy() => upgradeBtn?.onClick.RemoveListener(TowerSelection.OpenUpgrade);

    protected override void LateUpdate()
    {
        var t = TowerSelection.Standing;
        bool show = t?._tc is not null && UIManager.getUI(UIName.towerUI) is not { activeInHierarchy: true };
        if (gameObject.GetComponent<Engine.UI.Image>() is { } back && back.enabled != show)
        {
            back.enabled = show;
            for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(show);
        }
        if (!show) return;
        // The texts are written again only when something they show has changed, not every frame.
        var shows = (t!, t!.level, Math.Ceiling(t.hp), Math.Ceiling(t.maxHp), Math.Round(t.minAttack), Math.Round(t.maxAttack), t.attackRange,
                     (t.skills.list.Count, DataManager.langKey, KeyBindings.Key("upgrade")));
        if (shows == _shownFor) return;
        _shownFor = shows;
        var tc = t._tc!;
        var inv = CultureInfo.InvariantCulture;
        if (title is not null) title.text = GameControl.getLang("towerName_" + tc.Id.ToString(inv)) + "  Lv" + t.level.ToString(inv);
        if (stats is not null)
            stats.text = GameControl.getLang("sel_hp") + "  " + LibUtil.ShowDoubleInShortString(Math.Ceiling(t.hp)) + " / " + LibUtil.ShowDoubleInShortString(Math.Ceiling(t.maxHp)) + "\n"
                         + GameControl.getLang("sel_attack") + "  " + LibUtil.ShowDoubleInShortString(Math.Round(t.minAttack)) + " – " + LibUtil.ShowDoubleInShortString(Math.Round(t.maxAttack)) + "\n"
                         + GameControl.getLang("sel_range") + "  " + Units.Tiles(t.attackRange);
        if (skillsText is not null)
        {
            var names = new List<string>();
            foreach (var s in t.skills.list) names.Add(GameControl.getLang("skillName_" + s.info.Id.ToString(inv)));
            skillsText.text = GameControl.getLang("sel_skills") + "  " + (names.Count > 0 ? string.Join(", ", names) : "–");
        }
        if (upgradeText is not null) upgradeText.text = GameControl.getLang("towerUI_label2") + "  (" + KeyBindings.Label(KeyBindings.Key("upgrade")) + ")";
    }

    private (Tower?, int, double, double, double, double, float, (int, string, KeyCode)) _shownFor;

    internal static void ResetForTests() => _current = null;
}
