/*
 * Builds a grid of two columns, four gate rows and five kind slots from a one-slot template, then
 * fills it from the current wave and the plan of the next. Awake makes and binds the copies and
 * starts listening; Refresh, run by Start, by wave and language events and every tenth frame,
 * decides what each column says. Show writes one column into the bound widgets and records it in
 * shown, and FitRows then reads shown to size the panel, so it has to run after both Show calls.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Events;
using GameLib.View;
using GameLogic.Control;
using Image = Engine.UI.Image;

namespace GameLogic.UI;

/// <summary>
/// Beside the screen buttons: what each open gate sends, kind by kind (a tinted head per kind, a crown on
/// bosses, the count). Before the wave spawns, its whole plan; once it spawns, what of it is still to
/// come and, under it, the wave after. The template holds one column with one gate row of one kind
/// slot; the rest are copies made at the start.
/// </summary>
public sealed class WaveForecastUI : Behaviour
{
    public const int Gates = 4, Slots = 5;
    public const float RowHeight = 19, SlotWidth = 42, SlotStart = 22, HeaderHeight = 24;
    /// <summary>Frames between two looks at the spawner.</summary>
    public const int RefreshFrames = 10;

    /// <summary>
    /// Index 0 is the current wave, index 1 the one after. The entries are null until Awake has
    /// bound them, which Show and FitRows allow for.
    /// </summary>
    private readonly Column[] _columns = new Column[2];
    private int _frames;
    /// <summary>
    /// The wave, gate count and battle seed that _nextPlan was made for. It starts at -1 throughout
    /// so that the first real wave differs and gets its plan.
    /// </summary>
    private (int Wave, int Gates, int Seed) _nextKey = (-1, -1, -1);
    private List<PlannedSpawn> _nextPlan = [];

    private sealed class Column
    {
        public GameObject root = null!;
        public Text? header;
        public readonly Row[] rows = new Row[Gates];
    }

    private sealed class Row
    {
        public GameObject root = null!;
        public Text? gate;
        public readonly (GameObject Root, Image? Icon, GameObject? Crown, Text? Count)[] slots = new (GameObject, Image?, GameObject?, Text?)[Slots];
    }

    /// <summary>What the two columns show now, for tests: (header, per gate the (kind, boss, count) list); the second is null while hidden.</summary>
    public (string Header, List<GateForecast> Gates)?[] shown { get; } = new (string, List<GateForecast>)?[2];

    protected override void Awake()
    {
        var col0 = transform.Find("Col0")?.gameObject ?? throw new InvalidOperationException("the forecast template has no Col0");
        var row0 = col0.transform.Find("Row0")?.gameObject ?? throw new InvalidOperationException("the forecast template has no Col0/Row0");
        var slot0 = row0.transform.Find("S0")?.gameObject ?? throw new InvalidOperationException("the forecast template has no Col0/Row0/S0");
        // Copies go from the inside out: slots first, then rows, then the column, so each copied
        // row already has its five slots and the copied column its four rows. Slot k sits at 22 +
        // k * 42, so slot 1 is at 64 and slot 4 at 190.
        for (int k = 1; k < Slots; k++)
        {
            var s = Engine.Object.Instantiate(slot0, row0.transform, worldPositionStays: false);
            s.name = "S" + k.ToString(CultureInfo.InvariantCulture);
            s.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(SlotStart + k * SlotWidth, 0);
        }
        for (int r = 1; r < Gates; r++)
        {
            var row = Engine.Object.Instantiate(row0, col0.transform, worldPositionStays: false);
            // Bind finds rows and slots by these names, so the names given here and the ones it
            // looks up must stay the same.
            row.name = "Row" + r.ToString(CultureInfo.InvariantCulture);
            row.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -20 - r * RowHeight);
        }
        var col1 = Engine.Object.Instantiate(col0, transform, worldPositionStays: false);
        col1.name = "Col1";
        for (int c = 0; c < 2; c++) _columns[c] = Bind(c == 0 ? col0 : col1);
        EventCenter.addListener(GameLogicEventConst.level_change, OnWave);
        EventCenter.addListener(UIEvent.LanguageChangeEvent, OnWave);
    }

    protected override void OnDestroy()
    {
        EventCenter.removeListener(GameLogicEventConst.level_change, OnWave);
        EventCenter.removeListener(UIEvent.LanguageChangeEvent, OnWave);
    }

    /// <summary>
    /// Looks the widgets up once so that Show need not search by name. A missing row or slot throws
    /// through Child, while a missing header, gate label, icon, crown or count stays null and is
    /// skipped when drawing.
    /// </summary>
    private static Column Bind(GameObject root)
    {
        var c = new Column { root = root, header = root.transform.Find("Header")?.gameObject.GetComponent<Text>() };
        for (int r = 0; r < Gates; r++)
        {
            var row = Child(root, "Row" + r.ToString(CultureInfo.InvariantCulture));
            var bound = new Row { root = row, gate = row.transform.Find("Gate")?.gameObject.GetComponent<Text>() };
            for (int k = 0; k < Slots; k++)
            {
                var s = Child(row, "S" + k.ToString(CultureInfo.InvariantCulture));
                var icon = s.transform.Find("Icon")?.gameObject;
                bound.slots[k] = (s, icon?.GetComponent<Image>(), icon?.transform.Find("Crown")?.gameObject,
                                  s.transform.Find("Count")?.gameObject.GetComponent<Text>());
            }
            c.rows[r] = bound;
        }
        return c;
    }

    /// <summary>
    /// Lists the children that do exist in the error, so a renamed template node is quick to spot.
    /// </summary>
    private static GameObject Child(GameObject parent, string name) =>
        parent.transform.Find(name)?.gameObject
        ?? throw new InvalidOperationException($"the forecast has no '{name}' under '{parent.name}' (children: {string.Join(", ", parent.transform.Children.Select(c => c.gameObject.name))})");

    /// <summary>
    /// Redraws at once on a level or language change instead of waiting for the next tenth frame.
    /// </summary>
    private void OnWave(string eventName, object? payload) => Refresh();

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (++_frames < RefreshFrames) return;
        _frames = 0;
        Refresh();
    }

    /// <summary>Reads the spawner and the coming wave's plan and shows them.</summary>
    public void Refresh()
    {
        // Only for the eye: a battle nobody draws has nobody to read it.
        if (!Battle.Current.drawn) return;
        if (GameControl.CurrentWave is not { } wave)
        {
            Show(0, null);
            Show(1, null);
            return;
        }
        int w = wave.level;
        int open = GameControl.Transfers.Count;
        // nextGroup is still 0 before the first group comes out, so the wave counts as spawning
        // once that index has moved or the wave is finished.
        bool spawning = wave.nextGroup > 0 || wave.isFinish;
        int groups = wave._wc.MonsterGroups.Count;
        // Three headers: the whole wave before spawning, "all out" when nextGroup has reached the
        // group count, and what is left in between. With 6 groups, nextGroup 0 gives the first, 1
        // to 5 the last, and 6 "all out".
        string header = !spawning ? Lang("forecast_wave", w) : wave.nextGroup >= groups ? Lang("forecast_allout", w) : Lang("forecast_left", w);
        Show(0, (header, WaveForecast.ByGate(wave.Plan, open, spawning ? wave.nextGroup : 0)));
        // Until spawning starts the first column already holds the coming wave in full, and after
        // the last wave there is no next one, so the second column is hidden in both cases.
        if (!spawning || w >= GameLogic.Data.GameConst.maxWave)
        {
            Show(1, null);
            FitRows();
            return;
        }
        int next = w + 1;
        int nextGates = WaveForecast.OpenGates(next, GameControl.GateCount);
        // The plan is worked out again only when one of these three values changes; otherwise the
        // refresh every tenth frame reuses the stored list. Anything else the plan comes to depend
        // on must join the key, or an old plan stays on show.
        var key = (next, nextGates, GameControl.battleSeed);
        if (key != _nextKey)
        {
            _nextPlan = WaveForecast.PlanOf(next);
            _nextKey = key;
        }
        Show(1, (Lang("forecast_next", next), WaveForecast.ByGate(_nextPlan, nextGates)));
        FitRows();
    }

    // As tall as the gates it lists: the coming wave's column at the top, the wave after's under it.
    private void FitRows()
    {
        // Both columns get the height of the longer one, capped at the four rows that exist. With
        // 2 gates in one and 1 in the other, a column is 24 + 2 * 19 = 62 high, the second starts
        // at -64, and the panel is 2 * 62 + 2 = 126 high.
        int rows = 0, columns = 0;
        foreach (var what in shown)
            if (what is { } w)
            {
                rows = Math.Max(rows, Math.Min(w.Gates.Count, Gates));
                columns++;
            }
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        float column = HeaderHeight + rows * RowHeight;
        for (int c = 0; c < _columns.Length; c++)
        {
            if (_columns[c]?.root.GetComponent<RectTransform>() is not { } col) continue;
            col.anchorMin = new Vector2(0, 1);
            col.anchorMax = Vector2.One;
            col.pivot = new Vector2(0.5f, 1);
            col.sizeDelta = new Vector2(0, column);
            col.anchoredPosition = new Vector2(0, -c * (column + ColumnGap));
        }
        float height = Math.Max(1, columns) * column + (columns > 1 ? ColumnGap : 0);
        // Written only on a real change, since this runs on every refresh and the height is
        // usually the same.
        if (rt.sizeDelta.Y != height) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }

    private const float ColumnGap = 2;

    private void Show(int column, (string Header, List<GateForecast> Gates)? what)
    {
        // Recorded before any widget is touched and without the limits on rows and slots, so it
        // can list more gates or kinds than are drawn.
        shown[column] = what;
        var c = _columns[column];
        if (c is null) return;
        c.root.SetActive(what is not null);
        if (what is not { } w) return;
        if (c.header is not null) c.header.text = w.Header;
        for (int r = 0; r < Gates; r++)
        {
            var row = c.rows[r];
            // Rows past the last listed gate are switched off; gates past the fourth row are not
            // drawn.
            var gate = r < w.Gates.Count ? w.Gates[r] : null;
            row.root.SetActive(gate is not null);
            if (gate is null) continue;
            if (row.gate is not null) row.gate.text = (gate.Gate + 1).ToString(CultureInfo.InvariantCulture);
            // Bosses first, so a crowded gate never hides its boss.
            var kinds = gate.Kinds.OrderByDescending(k => k.Boss).ToList();
            // The sort is stable, so kinds keep the plan's order within the bosses and within the
            // others.
            for (int k = 0; k < Slots; k++)
            {
                var (root, icon, crown, count) = row.slots[k];
                bool used = k < kinds.Count;
                root.SetActive(used);
                if (!used) continue;
                var (id, boss, n) = kinds[k];
                if (icon is not null) icon.color = KindColor(id, boss);
                crown?.SetActive(boss);
                // A gate with more kinds than slots shows the rest's total in the last slot.
                bool rest = k == Slots - 1 && kinds.Count > Slots;
                // With 7 kinds, slots 0 to 3 show one kind each and slot 4 shows the sum of kinds
                // 4, 5 and 6 with a "+". Its colour and crown are still those of kind 4.
                int shownCount = rest ? kinds.Skip(k).Sum(x => x.Count) : n;
                if (count is not null) count.text = shownCount.ToString(CultureInfo.InvariantCulture) + (rest ? "+" : "");
            }
        }
    }

    private static string Lang(string key, int wave) =>
        string.Format(CultureInfo.InvariantCulture, GameControl.getLang(key), wave);

    /// <summary>Each kind its own hue (spread by the golden angle), bosses deeper and darker.</summary>
    public static Color KindColor(int monsterId, bool boss)
    {
        // The hue comes from the place in the boss or monster list, or from the id itself when it
        // is not listed. Place 2 of the ordinary monsters gives 2 * 0.618034 = 1.236, so hue
        // 0.236; a boss at the same place gets 0.316.
        int i = Array.IndexOf(boss ? WaveForecast.BossIds : WaveForecast.MonsterIds, monsterId);
        float h = ((i < 0 ? monsterId : i) * 0.618034f + (boss ? 0.08f : 0.0f)) % 1f;
        return FromHsv(h, boss ? 0.75f : 0.5f, boss ? 0.9f : 1f);
    }

    private static Color FromHsv(float h, float s, float v)
    {
        // c is the strongest channel above the floor m, x the middle one, and the sixth of the
        // colour circle decides which channel gets which. Hue 0.236, saturation 0.5 and value 1
        // give c 0.5, x 0.292 and m 0.5; sector 1 then yields (0.792, 1, 0.5).
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        (float r, float g, float b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
