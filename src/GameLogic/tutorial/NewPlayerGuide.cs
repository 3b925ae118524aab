using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Events;
using GameLib.Tutorial;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.UI;

namespace GameLogic.Tutorial;

/// <summary>
/// The new-player guide's steps on the tutorial step machine. Each step's condition is the machine's own
/// table condition and the step's goal (what the player has to do); the guide window asks the machine for
/// the step on show every frame, so a step is recorded as complete at the moment its goal is reached.
/// Steps 1–6 follow one another (the camp, a tower kind, building near a gate, starting the wave, after
/// the first win a tower kind's upgrade, a skill dragged onto the monsters, then rebuilding fallen towers
/// until wave 3 is won); step 16 explains the lost
/// wave's offer the first time it appears. Skipping records them all, so the guide never shows again.
/// </summary>
public static class NewPlayerGuide
{
    public const int CampStep = 1, KindStep = 2, BuildStep = 3, StartStep = 4, UpgradeStep = 5, SkillStep = 6, HoldStep = 7, LostWaveStep = 16;

    /// <summary>The wave whose win ends the guide: until then it shows where to rebuild fallen towers.</summary>
    public const int LastGuidedWave = 3;

    /// <summary>The steps of the first start, in their order.</summary>
    public static readonly int[] MainSteps = [CampStep, KindStep, BuildStep, StartStep, UpgradeStep, SkillStep, HoldStep];

    /// <summary>The player skills a guide step may point at, in the bar's order.</summary>
    private static readonly int[] PlayerSkills = [10000, 10001, 10002];

    private static int _answered;

    /// <summary>Build-bar picks (click or number key) since the battle started.</summary>
    public static int kindPicks;

    static NewPlayerGuide() => StaticReset.Register(ResetForTests);

    private static NewPlayerHelpControl Machine => NewPlayerHelpControl.current;

    /// <summary>
    /// Starts the guide of a battle from the save's completion record and shows it when steps are open and
    /// a person answers the battle's questions in the windows (a built-in player needs no guide).
    /// </summary>
    public static void Begin(string record)
    {
        var machine = Machine;
        machine.StepRegistration = Register;
        machine.init(record);
        if (UIManager.root is not null && IsOpen && GameControl.Dialogs is WindowDialogs) UIManager.openUI(UIName.guideUI);
    }

    /// <summary>Registers the steps' goals and what completing one does.</summary>
    public static void Register(NewPlayerHelpControl machine)
    {
        _answered = 0;
        kindPicks = 0;
        var c = machine.stepCondition!;
        Add(machine, CampStep, c.condition_1, () => _answered == CampStep);
        Add(machine, KindStep, c.condition_2, () => kindPicks > 0);
        Add(machine, BuildStep, c.condition_3, () => GameControl.Towers.Count > 0 && (!WaitingForStart || !CanAffordTower()));
        Add(machine, StartStep, c.condition_4, () => !WaitingForStart);
        Add(machine, UpgradeStep, c.condition_5, AnyKindUpgraded);
        Add(machine, SkillStep, c.condition_6, AnySkillCast);
        Add(machine, HoldStep, c.condition_7, () => GameControl.Wave > LastGuidedWave);
        Add(machine, LostWaveStep, c.condition_16, () => _answered == LostWaveStep);
    }

    private static void Add(NewPlayerHelpControl machine, int step, Func<bool> table, Func<bool> goal)
    {
        string key = NewPlayerHelpControl.StepKey(step);
        machine.conditionDics[key] = () => table() && goal();
        machine.stepDics[key] = () => GameControl.playSound("click");
    }

    public static bool Done(int step) => Machine.checkCompleteId(step);

    /// <summary>True while a step of the guide is still to come.</summary>
    public static bool IsOpen
    {
        get
        {
            foreach (int s in MainSteps)
                if (!Done(s)) return true;
            return !Done(LostWaveStep);
        }
    }

    /// <summary>The step the guide is on: the lost wave's offer while it is open for the first time, else the first open step (0: none).</summary>
    public static int CurrentStep
    {
        get
        {
            if (!Done(LostWaveStep) && LostWaveOffer() is not null) return LostWaveStep;
            foreach (int s in MainSteps)
                if (!Done(s)) return s;
            return 0;
        }
    }

    /// <summary>Asks the step machine for the step on show; it completes when its goal is reached.</summary>
    public static void Poll()
    {
        int step = CurrentStep;
        if (step != 0) EventCenter.dispatchEvent(NewPlayerHelpEvent.NewPlayerHelp_Step, NewPlayerHelpControl.StepKey(step));
    }

    /// <summary>The player answered the step on show (confirmed the camp, pressed "Got it").</summary>
    public static void Answer(int step)
    {
        _answered = step;
        Poll();
    }

    /// <summary>Skips the rest of the guide: every step counts as done, and the save keeps it so.</summary>
    public static void Skip()
    {
        var ids = Machine.completeIds;
        foreach (int s in MainSteps)
            if (!ids.Contains(s)) ids.Add(s);
        if (!ids.Contains(LostWaveStep)) ids.Add(LostWaveStep);
        Log.Info("new-player guide skipped");
        UIManager.closeUI(UIName.guideUI);
        if (GameControl.castle is not null) GameControl.saveGameProgress();
    }

    /// <summary>Shows the guide again from its first step (the settings' "Replay the guide").</summary>
    public static void Replay()
    {
        Begin("");
        if (GameControl.castle is not null) GameControl.saveGameProgress();
    }

    /// <summary>True while the wave waits for the player's start (no tower stood when it came).</summary>
    public static bool WaitingForStart => GameControl.IsWaitingForStart;

    /// <summary>The wave panel's "Start wave" button, shown while the wave waits.</summary>
    public static Button? StartWaveButton() => UIManager.getUI(UIName.mainUI)?.GetComponentInChildren<StartWaveUI>(includeInactive: true)?.startBtn;

    /// <summary>The kind chosen in the build bar can be built now: room under the limit and gold for it.</summary>
    public static bool CanAffordTower()
    {
        if (!GameControl.CanBuildTower()) return false;
        var tc = GameControl.Pb.GetTowerConfig(GameControl.CurrentBuildTowerId);
        return GameControl.hasGold(GameGlobalData.getBuildTowerCostGold(tc, GameGlobalData.getTowerMaxLv(tc.Id)));
    }

    private static bool AnyKindUpgraded()
    {
        foreach (var tc in GameControl.Pb.getTowers().Values)
            if (GameGlobalData.getTowerMaxLv(tc.Id) > 1) return true;
        return false;
    }

    private static bool AnySkillCast()
    {
        foreach (int id in PlayerSkills)
            if (GameGlobalData.getActiveSkill(id).isCooling) return true;
        return false;
    }

    /// <summary>The lost wave's offer, when it is open.</summary>
    public static AdsUI? LostWaveOffer() =>
        UIManager.getUI(UIName.adsUI)?.GetComponent<AdsUI>() is { _adsKey: GameControl.battleFail_ads } ads ? ads : null;

    /// <summary>The camp's strength now as the texts show it: {0} day or night, {1} the camp in power, {2} yang's and {3} yin's bonus.</summary>
    public static object[] CampFacts()
    {
        float yang = GameGlobalData.GetYinYangValue(WuXing.CampYang), yin = GameGlobalData.GetYinYangValue(WuXing.CampYin);
        bool day = yang >= yin;
        return [GameControl.getLang(day ? "camp_day" : "camp_night"), GameControl.getLang(day ? "yang" : "yin"), Signed(yang), Signed(yin)];
    }

    private static string Signed(float v)
    {
        int n = (int)(100 * v);
        return (n > 0 ? "+" : "") + n.ToString(CultureInfo.InvariantCulture) + "%";
    }

    internal static void ResetForTests()
    {
        _answered = 0;
        kindPicks = 0;
    }
}

/// <summary>
/// The guide's window, always on top: a gold frame around the thing to use, an arrow on the point to
/// click (or where to drop a dragged skill), and a box with one sentence, a "Got it" button where the
/// step only tells something, and "Skip guide". It takes no clicks but those of its two buttons, so
/// it never stands between the player and the game.
/// </summary>
public sealed class GuideUI : UIView
{
    public RectTransform? frame;
    public RectTransform? arrow;
    public RectTransform? box;
    public Text? label;
    public Button? okBtn;
    public Text? okText;
    public Button? skipBtn;
    public Text? skipText;

    /// <summary>What the guide shows now, in window pixels (y down): the framed thing, the point to click, where to drop a drag.</summary>
    public Rect? target { get; private set; }
    public Vector2? point { get; private set; }
    public Vector2? dropAt { get; private set; }

    /// <summary>The step on show (0: nothing shown now) and its text key.</summary>
    public int shownStep { get; private set; }
    public string shownKey { get; private set; } = "";

    private bool _sawCampDialog;

    protected override void Awake()
    {
        okBtn?.onClick.AddListener(Ok);
        skipBtn?.onClick.AddListener(NewPlayerGuide.Skip);
    }

    protected override void OnDestroy()
    {
        okBtn?.onClick.RemoveListener(Ok);
        skipBtn?.onClick.RemoveListener(NewPlayerGuide.Skip);
    }

    private void Ok()
    {
        if (shownStep != 0) NewPlayerGuide.Answer(shownStep);
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (okText is not null) okText.text = this.GetLang("guide_ok");
        if (skipText is not null) skipText.text = this.GetLang("guide_skip");
        shownKey = "";
    }

    protected override void Start()
    {
        langChangeFun();
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>
    /// Above every window but the tips: a tip says why something the guide asked for did not happen (a skill
    /// dropped on a panel, a tile that cannot take the tower), so it stays readable over the guide's box.
    /// </summary>
    private void KeepOnTop()
    {
        var parent = transform.parent!;
        int top = parent.childCount - 1;
        var prompt = UIManager.getUI(UIName.promptUI);
        bool tipAbove = prompt is not null && prompt.transform.parent == parent && prompt.transform.GetSiblingIndex() == top;
        if (transform.GetSiblingIndex() == (tipAbove ? top - 1 : top)) return;
        UIManager.setUITopShow(UIName.guideUI);
        if (prompt is not null) UIManager.setUITopShow(UIName.promptUI);
    }

    /// <summary>Follows the battle: completes a reached step and shows the next one.</summary>
    public void Refresh()
    {
        if (!NewPlayerGuide.IsOpen)
        {
            UIManager.closeUI(UIName.guideUI);
            return;
        }
        KeepOnTop();
        int step = NewPlayerGuide.CurrentStep;
        if (step == NewPlayerGuide.CampStep) WatchCampDialog();
        NewPlayerGuide.Poll();
        step = NewPlayerGuide.CurrentStep;
        Show(step, Describe(step));
    }

    // The camp step is answered by confirming the camp dialog.
    private void WatchCampDialog()
    {
        bool open = UIManager.getUI(UIName.yinyangUI) is not null;
        if (open) _sawCampDialog = true;
        else if (_sawCampDialog)
        {
            _sawCampDialog = false;
            NewPlayerGuide.Answer(NewPlayerGuide.CampStep);
        }
    }

    /// <summary>Where the box stands: above (or below) the framed thing, at the top of the window, left of the thing, or below it.</summary>
    private enum BoxAt { Near, Top, Left, Below }

    /// <summary>One step on show; <paramref name="OnPoint"/>: the arrow's tip on the point itself rather than on the frame's top.</summary>
    private readonly record struct View(string Key, object[]? Args, Rect Target, Vector2 Point, Vector2? Drop, bool Ok, BoxAt Box = BoxAt.Near, bool OnPoint = false, bool Arrow = true);

    private static Rect RectOf(Component c) => c.gameObject.GetComponent<RectTransform>()!.screenRect;

    private static View? Describe(int step)
    {
        var main = UIManager.getUI(UIName.mainUI);
        // The guide opened the tower screen for the upgrade; once that is done it shows the way back.
        if (step is not (NewPlayerGuide.UpgradeStep or NewPlayerGuide.LostWaveStep or 0)
            && UIManager.getUI(UIName.towerUI)?.GetComponent<TowerUI>() is { closeBtn: { } close })
            return new View("guide_close", null, RectOf(close), RectOf(close).center, null, false, BoxAt.Left);
        switch (step)
        {
            case NewPlayerGuide.CampStep:
            {
                if (UIManager.getUI(UIName.yinyangUI)?.GetComponent<YinYangUI>() is { } camp)
                {
                    if (camp.yinyang < 0 && camp.yangBtn is not null)
                    {
                        // Point at the half of the sign whose camp is in power now.
                        var sign = RectOf(camp.yangBtn);
                        bool yang = GameGlobalData.GetYinYangValue(WuXing.CampYang) >= 0;
                        var at = new Vector2(sign.x + sign.width * (yang ? 0.8f : 0.2f), sign.y + sign.height * 0.5f);
                        return new View("guide_camp", NewPlayerGuide.CampFacts(), sign, at, null, false, BoxAt.Top, OnPoint: true);
                    }
                    if (camp.okBtn is not null) return new View("guide_camp", NewPlayerGuide.CampFacts(), RectOf(camp.okBtn), RectOf(camp.okBtn).center, null, false, BoxAt.Top, Arrow: false);
                    return null;
                }
                if (ScreenHold.AnyOpen || main?.GetComponentInChildren<YinYangWuXingUI>() is not { } panel) return null;
                return new View("guide_camp_hud", NewPlayerGuide.CampFacts(), RectOf(panel), RectOf(panel).center, null, true);
            }
            case NewPlayerGuide.KindStep:
            {
                if (ScreenHold.AnyOpen || main?.GetComponentInChildren<TowerListUI>() is not { items.Count: > 0 } bar) return null;
                var item = bar.items[0];
                return new View("guide_kind", null, RectOf(item), RectOf(item).center, null, false);
            }
            case NewPlayerGuide.BuildStep:
                return BuildHint(GameControl.Towers.Count == 0 ? "guide_build" : "guide_more");
            case NewPlayerGuide.StartStep:
            {
                if (ScreenHold.AnyOpen || NewPlayerGuide.StartWaveButton() is not { } start || !start.gameObject.activeInHierarchy) return null;
                // Below the button: the wave panel and the forecast above it stay in sight.
                return new View("guide_start", null, RectOf(start), RectOf(start).center, null, false, BoxAt.Below);
            }
            case NewPlayerGuide.UpgradeStep:
            {
                if (GameControl.Wave < 2) return BuildHint("guide_more");
                if (UIManager.getUI(UIName.towerUI)?.GetComponent<TowerUI>() is { rightUI.upgradeBtn: { } up })
                    return new View("guide_upgrade", null, RectOf(up), RectOf(up).center, null, false, BoxAt.Left);
                if (ScreenHold.AnyOpen || main?.GetComponent<MainUI>()?.towerBtn is not { } towerBtn || !UpgradeAffordable())
                    return BuildHint("guide_more");
                return new View("guide_upgrade_open", null, RectOf(towerBtn), RectOf(towerBtn).center, null, false, BoxAt.Left);
            }
            case NewPlayerGuide.SkillStep:
            {
                if (GameControl.Enemies.Count == 0) _crowd = null;
                if (!ScreenHold.AnyOpen && main?.GetComponentInChildren<ActiveSkillItem>() is { activeSkill.isCooling: false } skill
                    && CrowdPixel() is { } crowd)
                    return new View("guide_skill", null, RectOf(skill), RectOf(skill).center, crowd, false);
                return BuildHint("guide_more");
            }
            case NewPlayerGuide.HoldStep:
                return BuildHint("guide_rebuild");
            case NewPlayerGuide.LostWaveStep:
            {
                if (NewPlayerGuide.LostWaveOffer() is not { okBtn: { } watch } offer) return null;
                // With no video to watch the only way on is closing the offer: point there instead.
                var target = !watch.interactable && offer.closeBtn is { } closeX ? closeX : watch;
                return new View("guide_lost", null, RectOf(target), RectOf(target).center, null, true, BoxAt.Top);
            }
            default:
                return null;
        }
    }

    /// <summary>The first tower kind's upgrade can be paid (the tower screen opens on it).</summary>
    private static bool UpgradeAffordable()
    {
        var tc = GameControl.Pb.getTowers().Values.First();
        int L = GameGlobalData.getTowerMaxLv(tc.Id);
        return GameControl.hasGold(GameGlobalData.GetTowerUpgradeGold(tc, L, L + 1));
    }

    /// <summary>A free tile near a gate, framed, while the chosen kind can be built.</summary>
    private static View? BuildHint(string key)
    {
        if (ScreenHold.AnyOpen || !NewPlayerGuide.CanAffordTower() || !AutoPlay.FreeTileNearCastle(out var p)) return null;
        if (Camera.main is not { } cam) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(p.x - 10 + (i & 1), 0, p.y - 10 + (i >> 1));
            if (cam.WorldToScreenPoint(corner, Screen.width, Screen.height) is not { } s) return null;
            (minX, minY, maxX, maxY) = (MathF.Min(minX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxX, s.X), MathF.Max(maxY, s.Y));
        }
        if (cam.WorldToScreenPoint(new Vector3(p.x - 9.5f, 0, p.y - 9.5f), Screen.width, Screen.height) is not { } centre) return null;
        return new View(key, null, Rect.MinMax(minX, minY, maxX, maxY), centre, null, false);
    }

    private static Vector3? _crowd;

    static GuideUI() => StaticReset.Register(() => _crowd = null);

    /// <summary>
    /// The window pixel over the densest crowd at the board (at least three monsters within the meteor's
    /// reach of a point on the grass; monsters at a gate just beyond the edge count, as a skill dropped
    /// there lands on the edge); the last crowd found stays the target while the step waits for the drag.
    /// </summary>
    private static Vector2? CrowdPixel()
    {
        var enemies = GameControl.Enemies;
        float reach = GameGlobalData.getActiveSkill(10000).getAttackRange();
        int best = 2;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            // A monster not yet started still stands where it was made, not at its gate.
            if (e.isDead || !e.isStarted || !NearBoard(e.transform.position)) continue;
            var p = e.transform.position;
            var at = new Vector3(Math.Clamp(p.X, -9.5f, 9.5f), 0, Math.Clamp(p.Z, -9.5f, 9.5f));
            int n = 0;
            for (int j = 0; j < enemies.Count; j++)
            {
                var q = enemies[j].transform.position;
                if (!enemies[j].isDead && enemies[j].isStarted && Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(at.X, at.Z)) <= reach) n++;
            }
            if (n <= best) continue;
            best = n;
            _crowd = at;
        }
        if (_crowd is not { } c || Camera.main is not { } cam) return null;
        return cam.WorldToScreenPoint(c, Screen.width, Screen.height);
    }

    private static bool NearBoard(Vector3 p) => MathF.Abs(p.X) <= 12f && MathF.Abs(p.Z) <= 12f;

    private void Show(int step, View? view)
    {
        shownStep = view is null ? 0 : step;
        target = view?.Target;
        point = view?.Point;
        dropAt = view?.Drop;
        bool on = view is not null;
        if (frame is not null && frame.gameObject.activeSelf != on) frame.gameObject.SetActive(on);
        if (box is not null && box.gameObject.activeSelf != on) box.gameObject.SetActive(on);
        bool pointing = on && view!.Value.Arrow;
        if (arrow is not null && arrow.gameObject.activeSelf != pointing) arrow.gameObject.SetActive(pointing);
        if (view is not { } v || frame is null || box is null || arrow is null || frame.canvas is not { } canvas) return;

        string text = v.Args is null ? this.GetLang(v.Key) : this.FormatLang(v.Key, v.Args);
        if (label is not null && label.text != text) label.text = text;
        shownKey = v.Key;
        okBtn?.gameObject.SetActive(v.Ok);

        // Window pixels (y down) to canvas units (y up).
        var lo = canvas.ScreenToCanvas(new Vector2(v.Target.xMin, v.Target.yMax));
        var hi = canvas.ScreenToCanvas(new Vector2(v.Target.xMax, v.Target.yMin));
        frame.anchoredPosition = lo;
        frame.sizeDelta = hi - lo;

        // The box and the arrow grow with the UI scale only as far as the HUD does, so at the largest
        // scales they do not cover half the field and the things they point at.
        var size = canvas.size;
        float k = HudLayout.For(size).Scale;
        var scale = new Vector3(k, k, 1);
        if (box.transform.localScale != scale) box.transform.localScale = scale;
        if (arrow.transform.localScale != scale) arrow.transform.localScale = scale;
        float arrowHeight = arrow.sizeDelta.Y * k;

        // The arrow stands above the point (or above the drop point), its tip on it.
        var tip = canvas.ScreenToCanvas(v.Drop ?? v.Point);
        float tipY = v.Drop is null && !v.OnPoint ? hi.Y + 4 : tip.Y;
        arrow.anchoredPosition = new Vector2(tip.X, MathF.Min(tipY, size.Y - arrowHeight));

        // The box goes above the framed thing, or below it when there is no room, never over a drop point.
        _usualBox ??= box.sizeDelta;
        var b = _usualBox.Value * k;
        float x = Math.Clamp((lo.X + hi.X) / 2 - b.X / 2, 8, MathF.Max(8, size.X - b.X - 8));
        float above = hi.Y + arrowHeight + 12, below = lo.Y - b.Y - 12;
        float y = v.Box switch
        {
            BoxAt.Top => size.Y - b.Y - 8,
            BoxAt.Below => MathF.Max(8, below),
            _ => above + b.Y <= size.Y - 8 ? above : MathF.Max(8, below),
        };
        if (v.Box == BoxAt.Left)
        {
            x = MathF.Max(8, lo.X - b.X - 16);
            y = Math.Clamp((lo.Y + hi.Y) / 2 - b.Y / 2, 8, MathF.Max(8, size.Y - b.Y - 8));
        }
        if (v.Drop is not null)
        {
            var r = new Rect(x, y, b.X, b.Y);
            if (r.Contains(tip)) y = tip.Y > size.Y / 2 ? MathF.Max(8, tip.Y - b.Y - arrowHeight - 40) : MathF.Min(size.Y - b.Y - 8, tip.Y + arrowHeight + 40);
        }
        var keepClear = KeepClear(lo, hi, pointing ? arrow : null, v.Drop is null ? null : tip, canvas);
        var key = (text, new Rect(x, y, b.X, b.Y), size, keepClear.Count > 0 ? keepClear[^1] : default, keepClear.Count, UIScale.percent + (v.Ok ? 1000 : 0), k);
        if (key != _placedFor)
        {
            _placedFor = key;
            // Never smaller than the box at a UI scale of 100 %.
            float smallest = MathF.Min(1f, MathF.Max(0.5f, 100f / UIScale.percent) / k);
            _boxScale = k;
            _placed = GuideBoxPlacement.Place(size, new Rect(x, y, b.X, b.Y), b, keepClear, BoxHeightAt, smallest, ButtonsWidth() * k);
        }
        var (place, inside) = _placed;
        // Its own scale (the HUD's) still applies: the place is given before it.
        box.sizeDelta = new Vector2(place.width, place.height) / k;
        box.contentScale = inside;
        box.anchoredPosition = new Vector2(place.x, place.y);
    }

    private Vector2? _usualBox;
    private float _boxScale = 1f;
    private (string, Rect, Vector2, Rect, int, int, float) _placedFor;
    private (Rect Place, float Scale) _placed;
    private readonly List<Rect> _keepClear = new();

    /// <summary>The width the box's row of buttons needs (Skip, and "Got it" where it shows).</summary>
    private float ButtonsWidth()
    {
        float needed = 0;
        foreach (var button in new[] { skipBtn, okBtn })
            if (button is not null && button.gameObject.activeSelf && button.GetComponent<RectTransform>() is { } r)
                needed = MathF.Max(needed, -r.anchoredPosition.X + r.sizeDelta.X + 12);
        return needed;
    }

    /// <summary>The box's height, laid out this wide, for its text as it stands (the text's margins and the buttons' row around it), both drawn at its own scale.</summary>
    private float BoxHeightAt(float width)
    {
        if (label is null) return 0;
        var r = label.rectTransform;
        float k = _boxScale;
        float across = width / k + r.offsetMax.X - r.offsetMin.X, around = r.offsetMin.Y - r.offsetMax.Y;
        return (label.Layout(across, 1f, 100000f).size.Y + around + 6) * k;
    }

    /// <summary>What the box must leave in sight, in canvas units: the frame, the arrow, the drop point and the open dialog.</summary>
    private List<Rect> KeepClear(Vector2 lo, Vector2 hi, RectTransform? arrowShown, Vector2? drop, Canvas canvas)
    {
        _keepClear.Clear();
        _keepClear.Add(Rect.MinMax(lo.X - 6, lo.Y - 6, hi.X + 6, hi.Y + 6));
        if (arrowShown is not null)
        {
            var a = arrowShown.anchoredPosition;
            var s = arrowShown.sizeDelta * arrowShown.transform.localScale.X;
            _keepClear.Add(new Rect(a.X - s.X / 2, a.Y, s.X, s.Y));
        }
        if (drop is { } d) _keepClear.Add(Rect.MinMax(d.X - 40, d.Y - 40, d.X + 40, d.Y + 40));
        if (OpenDialog() is { } dialog)
        {
            var dlo = canvas.ScreenToCanvas(new Vector2(dialog.xMin, dialog.yMax));
            var dhi = canvas.ScreenToCanvas(new Vector2(dialog.xMax, dialog.yMin));
            _keepClear.Add(Rect.MinMax(dlo.X, dlo.Y, dhi.X, dhi.Y));
        }
        return _keepClear;
    }

    /// <summary>
    /// The window pixels of the dialog open under the guide (the camp choice, the advert offer), the parts it
    /// draws without a backdrop over the whole window; null when none is open or it fills the window.
    /// </summary>
    internal static Rect? OpenDialog()
    {
        foreach (string key in ScreenHold.Answerable)
        {
            if (UIManager.getUI(key) is not { } window) continue;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            foreach (var child in window.transform.Children)
            {
                if (!child.gameObject.activeInHierarchy || child.gameObject.GetComponent<RectTransform>() is not { } rt) continue;
                var r = rt.screenRect;
                if (r.width >= Screen.width * 0.95f && r.height >= Screen.height * 0.95f) continue;
                (xMin, yMin, xMax, yMax) = (MathF.Min(xMin, r.xMin), MathF.Min(yMin, r.yMin), MathF.Max(xMax, r.xMax), MathF.Max(yMax, r.yMax));
            }
            if (xMin < xMax) return Rect.MinMax(xMin, yMin, xMax, yMax);
        }
        return null;
    }

    /// <summary>Escape while the guide shows a step skips it.</summary>
    public static bool SkipIfShowing()
    {
        if (UIManager.getUI(UIName.guideUI)?.GetComponent<GuideUI>() is not { shownStep: > 0 }) return false;
        NewPlayerGuide.Skip();
        return true;
    }
}
