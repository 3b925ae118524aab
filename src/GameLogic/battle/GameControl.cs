using System.Numerics;
using Engine;
using Engine.Navigation;
using GameLib.Assets;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Events;
using GameLib.Tutorial;
using GameLib.View;
using GameLogic.Data;
using GameLogic.Map;

namespace GameLogic.Control;

/// <summary>
/// The battle controller: owns the running battle (gold, wave number, camp, towers, enemies, open gates,
/// castle, map grid), starts it, advances it in fixed ticks of 1/30 s, decides waves and offers the gold and
/// tower-count rules. Towers, enemies and the castle are driven only from here.
///
/// The battle is a simulation: everything that decides what happens is counted in ticks and draws from
/// <see cref="random"/>, the battle's own seeded source, so the same seed and the same battle time give the
/// same battle however the time was cut into frames. What the tick does for the eyes and ears (hits,
/// deaths, sounds) is recorded in <see cref="BattleEvents"/> and played after the frame's ticks.
/// </summary>
public static partial class GameControl
{
    public const string openGame_ads = "OpenGame";
    public const string battleFail_ads = "battleFail";
    /// <summary>Length of one battle tick: 1/30 in single precision.</summary>
    public const float TickLength = 0.033333335f;
    /// <summary>Unpaused frames between two periodic saves.</summary>
    public const int SaveEveryFrames = 150;
    /// <summary>Navigation box id of the castle (towers use their own ids above it).</summary>
    public const int CastleBoxId = 1;

    public static Castle? castle;
    public static readonly List<Enemy> Enemies = new();
    public static readonly List<Tower> Towers = new();
    public static readonly List<Transfer> Transfers = new();
    public static double gold;
    /// <summary>All gold gained and spent since the process started (the simulation's totals).</summary>
    public static double goldEarned, goldSpent;
    public static int GameCamp = 1;
    public static int Wave = 1;
    public static int MaxWave = GameConst.maxWave;
    public static GameLogic.Control.Wave? CurrentWave;
    public static int CurrentWaveResult = GameConst.RESULT_OTHER;
    public static int CurrentBuildTowerId = 1001;
    public static GameMap GameMap = new();
    /// <summary>The player-cast skill being dragged onto the map (the battle screen sets and clears it).</summary>
    public static ActiveSkill? activeSkill;
    public static bool IsPause;

    private static float _frameTime;
    private static float _timeDelayCounter;
    private static Transfer[] _transfers = Array.Empty<Transfer>();
    private static PBData? _pb;
    public static int saveDataFrame;
    private static long _serverTime;
    private static float _startTime;

    /// <summary>The battle's one random source; nothing else in a tick draws random numbers.</summary>
    public static UniformRandom random { get; private set; } = new(0);

    /// <summary>The seed the next <see cref="Start"/> gives <see cref="random"/>; none draws one from the platform.</summary>
    public static int? Seed;

    /// <summary>Battle time per frame time (1 = real time).</summary>
    public static float battleSpeed = 1f;

    /// <summary>Ticks run since the battle started.</summary>
    public static long battleTicks;

    /// <summary>Monsters killed (removed dead) in the current wave.</summary>
    public static int waveKills;

    /// <summary>True while the tick loop runs (sounds are then queued instead of played).</summary>
    public static bool inTick { get; private set; }

    /// <summary>The windows that ask for the camp and offer adverts.</summary>
    public static IBattleDialogs Dialogs = new PlaceholderDialogs();

    /// <summary>Called at the start of every tick, after new entities started (the autoplay driver acts here).</summary>
    public static Action? beforeTick;

    /// <summary>Called once a wave is decided and the battle moved on: (decided wave, result).</summary>
    public static Action<int, int>? waveDecided;

    /// <summary>The version text written into the save; a save of another version is replaced.</summary>
    public static string AppVersion = "1.0.0";

    private static readonly List<GameEntity> _newEntities = new();
    private static Action<string, object?>? _adsListener;
    private static readonly Action _unPause = UnPause;
    private static readonly Action _failClose = FailClose;
    private static readonly Action<int> _campChosen = CampChosen;
    private static int _nextBoxId = CastleBoxId + 1;

    public static PBData Pb => _pb ??= DataManager.getData(PBData.name) as PBData
                                        ?? throw new InvalidOperationException($"data set \"{PBData.name}\" is not registered; the battle needs the game configuration");

    // ---- start and end ----

    public static void Start()
    {
        _adsListener ??= adsFun;
        EventCenter.addListener(GameLogicEventConst.googleAdsRewardEvent, _adsListener);
        _pb = DataManager.getData(PBData.name) as PBData
              ?? throw new InvalidOperationException($"data set \"{PBData.name}\" is not registered; the battle cannot start without the game configuration");
        castle = GameObject.FindObjectOfType<Castle>(includeInactive: true)
                 ?? throw new InvalidOperationException("the scene has no castle");
        // The castle stands in the scene before the battle: it takes its start now, so the saved record
        // below applies to a started castle and the first tick does not size it again.
        castle.StartEntity();
        random = new UniformRandom(Seed ?? Platform.Random.Range(0, int.MaxValue));
        battleTicks = 0;
        waveKills = 0;

        var world = new NavWorld(BattleGrid.Origin, BattleGrid.Origin, BattleGrid.Size, BattleGrid.Size);
        world.AddBox(CastleBoxId, Vector3.Zero, new Vector3(2, 2, 2));
        NavWorld.Default = world;

        SaveGameRecord.checkVersion(_pb, AppVersion);
        readGameProgress();
        if (UIManager.root is not null) UIManager.openUI(UIName.mainUI);
        NewPlayerHelpControl.current.init(_pb.GamePro!.NewPlayerHelpStr);
        _frameTime = TickLength;

        var gates = GameObject.FindObjectsOfType<Transfer>(includeInactive: true);
        gates.Sort(static (a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name));
        _transfers = gates.ToArray();

        Pause();
        if (GameCamp == WuXing.CampNone) Dialogs.ShowCamp(_campChosen);
        else Dialogs.ShowAds(openGame_ads, getOpenGameRewardGold(), _unPause, _unPause);
        createWave();
    }

    private static void CampChosen(int camp)
    {
        GameCamp = camp;
        UnPause();
    }

    /// <summary>Stops listening for advert rewards and forgets towers, enemies and the castle.</summary>
    public static void End()
    {
        if (_adsListener is not null) EventCenter.removeListener(GameLogicEventConst.googleAdsRewardEvent, _adsListener);
        Towers.Clear();
        Enemies.Clear();
        castle = null;
    }

    /// <summary>The application quits: save, and wait until the save is on disk.</summary>
    public static void quit()
    {
        if (_pb is null || castle is null) return;
        saveGameProgress();
        _pb.waitForSaves();
    }

    public static void Pause() => IsPause = true;

    public static void UnPause() => IsPause = false;

    // ---- the tick loop ----

    /// <summary>Once per engine frame: spends the frame time on whole ticks, then counts the frame for the periodic save.</summary>
    public static void OnFrameUpdate()
    {
        if (IsPause) return;
        // A full-screen advert holds the battle, as a phone holds the game while the advert plays.
        if (GameLib.Services.DesktopAdService.IsShowing) return;
        BattleEvents.BeginFrame();
        _timeDelayCounter += Time.deltaTime * battleSpeed;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // A pause raised inside a tick (a lost wave waiting for its dialog) stops the rest of the frame too.
        while (_timeDelayCounter >= _frameTime && !IsPause)
        {
            _timeDelayCounter -= _frameTime;
            Tick();
        }
        FrameTimings.AddTick(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        BattleEvents.EndFrame();
        saveDataFrame++;
        if (saveDataFrame >= SaveEveryFrames)
        {
            saveDataFrame = 0;
            saveGameProgress();
        }
    }

    /// <summary>Frame time fed in and not yet spent on ticks.</summary>
    public static float TickRemainder => _timeDelayCounter;

    internal static void ResetTickRemainder() => _timeDelayCounter = 0;

    /// <summary>Runs exactly <paramref name="ticks"/> ticks (tests and tools), outside the frame clock.</summary>
    public static void RunTicks(int ticks)
    {
        BattleEvents.BeginFrame();
        for (int i = 0; i < ticks && !IsPause; i++) Tick();
        BattleEvents.EndFrame();
    }

    /// <summary>One battle tick of 1/30 s.</summary>
    public static void Tick()
    {
        inTick = true;
        try
        {
            battleTicks++;
            StartNewEntities();
            beforeTick?.Invoke();
            CurrentWave!.OnFrameUpdate();

            BattleGrid.RebuildEnemies(Enemies);
            for (int i = Towers.Count - 1; i >= 0; i--)
            {
                var t = Towers[i];
                if (t.isDead)
                {
                    if (inTick) BattleEvents.fallen.Add(t.position);
                    Towers.RemoveAt(i);
                    EventCenter.dispatchEvent(GameLogicEventConst.towerNum_change);
                }
                else t.OnFrameUpdate();
            }
            for (int i = Enemies.Count - 1; i >= 0; i--)
            {
                if (i >= Enemies.Count) continue;
                var e = Enemies[i];
                if (e.isDead)
                {
                    double kill = e.getDeadGold();
                    AddGold(kill);
                    BattleEvents.coins.Add(new BattleEvents.Coin(e.position, IsStatusActive(BuffType.DoubleGoldDuration) ? kill * 2 : kill));
                    Enemies.RemoveAt(i);
                    waveKills++;
                }
                else e.OnFrameUpdate();
            }
            NavWorld.Default?.Step(_frameTime);
            BattleGrid.RebuildEnemies(Enemies);

            castle!.OnFrameUpdate();
            EffectManager.OnFrameUpdate();
            GameGlobalData.OnFrameUpdate();

            if (CurrentWave!.isFinish || castle.isDead)
            {
                CheckBattleState();
                if (CurrentWaveResult != GameConst.RESULT_OTHER)
                {
                    Log.Info("怪物数量:" + Enemies.Count);
                    NextWave();
                }
            }
        }
        finally
        {
            inTick = false;
        }
    }

    /// <summary>Entities created since the last tick take their start now, in creation order.</summary>
    private static void StartNewEntities()
    {
        for (int i = 0; i < _newEntities.Count; i++)
        {
            var e = _newEntities[i];
            if (Engine.Object.IsAlive(e) && Engine.Object.IsAlive(e.gameObject)) e.StartEntity();
        }
        _newEntities.Clear();
    }

    internal static void RegisterNewEntity(GameEntity e) => _newEntities.Add(e);

    internal static void ForgetNewEntity(GameEntity e)
    {
        if (_newEntities.Count > 0) _newEntities.Remove(e);
    }

    /// <summary>Starts the entities waiting for their start without running a tick (tests that set up a scene).</summary>
    public static void StartPendingEntities() => StartNewEntities();

    // ---- waves ----

    public static void CheckBattleState()
    {
        if (Enemies.Count == 0 && !castle!.isDead) CurrentWaveResult = GameConst.RESULT_SUCCESS;
        else if (castle!.isDead) CurrentWaveResult = GameConst.RESULT_FAIL;
    }

    public static void NextWave()
    {
        int decided = Wave;
        int result = CurrentWaveResult;
        if (result == GameConst.RESULT_SUCCESS)
        {
            if (Wave < MaxWave) Wave++;
        }
        else if (result == GameConst.RESULT_FAIL)
        {
            if (Wave > 1) Wave--;
            Pause();
            castle!.Relive();
            for (int i = 0; i < Enemies.Count; i++) Enemies[i].DestroySelf();
            Enemies.Clear();
            BattleGrid.Clear();
            Dialogs.ShowAds(battleFail_ads, 0, _unPause, _failClose);
        }
        Log.Info("current wave:" + Wave);
        EventCenter.dispatchEvent(GameLogicEventConst.level_change);
        EventCenter.dispatchEvent(GameLogicEventConst.towerNum_change);
        waveDecided?.Invoke(decided, result);
        createWave();
    }

    /// <summary>The failure dialog closed without the advert: every tower goes.</summary>
    private static void FailClose()
    {
        for (int i = 0; i < Towers.Count; i++) Towers[i].DestroySelf();
        Towers.Clear();
        UnPause();
    }

    public static void createWave()
    {
        CurrentWaveResult = GameConst.RESULT_OTHER;
        waveKills = 0;
        CurrentWave = new GameLogic.Control.Wave(Wave);
        CurrentWave.Start();
        checkTransferOpen();
        saveGameProgress();
    }

    /// <summary>Gate 0 always; gate i (1 to 3) from wave 10 × i + 1 on. Closed gates are hidden.</summary>
    public static void checkTransferOpen()
    {
        Transfers.Clear();
        for (int i = 0; i < _transfers.Length && i < 4; i++)
        {
            bool open = i == 0 || Wave > 10 * i;
            _transfers[i].gameObject.SetActive(open);
            if (open) Transfers.Add(_transfers[i]);
        }
    }

    // ---- towers ----

    public static int GetTowerLimitCount()
    {
        int r = Wave % 5;
        int limit = r == 0 ? Wave : Wave + 5 - r;
        return Math.Min(limit, GameConst.TowerMaxNum);
    }

    public static int GetBuildTowerCount() => GetTowerLimitCount() - Towers.Count;

    public static bool CanBuildTower() => GetBuildTowerCount() > 0;

    public static void AddTower(Tower t, Point p)
    {
        Towers.Add(t);
        GameMap.SetTileState(p.x, p.y, Towers.Count - 1);
        t.mapX = p.x;
        t.mapY = p.y;
        var pos = t.transform.position;
        t.transform.position = new Vector3(p.x - 10 + 0.5f, pos.Y, p.y - 10 + 0.5f);
        t.navBoxId = _nextBoxId++;
        NavWorld.Default?.AddBox(t.navBoxId, t.transform.position, new Vector3(1, 2, 1));
        // Nothing takes these in a headless battle; the newest few are enough for a view.
        if (BattleEvents.built.Count >= 64) BattleEvents.built.RemoveAt(0);
        BattleEvents.built.Add(t.transform.position);
        EventCenter.dispatchEvent(GameLogicEventConst.towerNum_change);
    }

    public static void AddEnemy(Enemy e) => Enemies.Add(e);

    // ---- gold ----

    public static void AddGold(double value)
    {
        double amount = IsStatusActive(BuffType.DoubleGoldDuration) ? value * 2 : value;
        gold += amount;
        goldEarned += amount;
        EventCenter.dispatchEvent(GameLogicEventConst.gold_change);
    }

    public static void MinusGold(double value)
    {
        goldSpent += Math.Min(value, gold);
        gold -= value;
        if (gold < 0) gold = 0;
        EventCenter.dispatchEvent(GameLogicEventConst.gold_change);
    }

    public static bool hasGold(double value) => gold >= value;

    /// <summary>Whether a timed bonus runs now on the battle clock.</summary>
    public static bool IsStatusActive(BuffType kind)
    {
        long end = GameGlobalData.GetStatusTime(kind);
        return end > 0 && ServerTime < end;
    }

    /// <summary>The gold of the start-of-game advert: ceil(1.05^(w−1) × 10) times 45, 63, 84, 108 or 135.</summary>
    public static double getOpenGameRewardGold()
    {
        int w = Wave;
        float b = MathF.Ceiling(MathF.Pow(1.05f, w - 1) * 10f);
        int r = w % 5;
        int n = r > 0 ? r + 4 : 9;
        int sum = 3 * n * (n + 1) / 2;
        return (double)b * sum;
    }

    public static void adsFun(string eventName, object? obj)
    {
        if (obj as string != openGame_ads) return;
        AddGold(getOpenGameRewardGold());
        playSound("gold1");
    }

    // ---- clock ----

    /// <summary>The battle clock in whole seconds since 1970.</summary>
    public static long ServerTime
    {
        get => _serverTime + (long)(Time.realtimeSinceStartup - _startTime);
        set
        {
            _serverTime = value;
            _startTime = Time.realtimeSinceStartup;
        }
    }

    // ---- objects, texts, sounds ----

    /// <summary>
    /// A scene object made from the template at <paramref name="path"/>, named <paramref name="name"/>, at
    /// the scene root, registered as a user of its package; returns its component of type T.
    /// </summary>
    public static T CreatePrefab<T>(string name, string path) where T : class
    {
        var template = AssetBundleLoader.Load<Template>(null, path);
        var go = template.Instantiate();
        go.name = name;
        AssetBundleLoader.setReferenceGameObject(go, path);
        return go.GetComponent<T>()
               ?? throw new InvalidOperationException($"template \"{path}\" has no {typeof(T).Name} component");
    }

    public static void showTooltip(string str)
    {
        Log.Info("tooltip: " + str);
        if (UIManager.root is null) return;
        var window = UIManager.getUI(UIName.promptUI) ?? UIManager.openUI(UIName.promptUI);
        UIManager.setUITopShow(UIName.promptUI);
        if (window.GetComponent<GameLogic.UI.PromptUI>() is { } prompt) prompt.setTooltip(str);
        else if (window.GetComponentInChildren<Engine.UI.Text>(includeInactive: true) is { } text) text.text = str;
    }

    public static void showTooltipByKey(string key) => showTooltip(getLang(key));

    public static string getLang(string key) => Pb.getLanguage(key);

    /// <summary>Plays a sound effect once; inside a tick it is queued and played after the frame's ticks.</summary>
    public static void playSound(string key)
    {
        if (inTick) BattleEvents.sounds.Add(key);
        else PlaySoundNow(key);
    }

    internal static void PlaySoundNow(string key)
    {
        if (AudioManager.configs is null) return;
        AudioManager.playEffect(key);
    }

    internal static void RecordHit(GameEntity e)
    {
        if (inTick) BattleEvents.hits.Add(e);
    }

    /// <summary>Set while a skill deals its damage, so the damage shows in the skill's colour.</summary>
    internal static bool skillDamage;

    internal static void RecordDamage(GameEntity e, double amount, int damageType)
    {
        if (inTick && amount > 0) BattleEvents.damages.Add(new BattleEvents.Damage(e.position, (float)amount, damageType, skillDamage, e is Enemy));
    }

    internal static void RecordDeath(GameEntity e)
    {
        if (inTick) BattleEvents.deaths.Add(e.position);
    }

    internal static void ResetForTests()
    {
        End();
        _adsListener = null;
        Transfers.Clear();
        gold = 0;
        goldEarned = goldSpent = 0;
        GameCamp = 1;
        Wave = 1;
        MaxWave = GameConst.maxWave;
        CurrentWave = null;
        CurrentWaveResult = GameConst.RESULT_OTHER;
        CurrentBuildTowerId = 1001;
        GameMap = new GameMap();
        activeSkill = null;
        IsPause = false;
        _frameTime = 0;
        skillDamage = false;
        _timeDelayCounter = 0;
        _transfers = Array.Empty<Transfer>();
        _pb = null;
        saveDataFrame = 0;
        _serverTime = 0;
        _startTime = 0;
        random = new UniformRandom(0);
        Seed = null;
        battleSpeed = 1f;
        battleTicks = 0;
        waveKills = 0;
        Dialogs = new PlaceholderDialogs();
        beforeTick = null;
        waveDecided = null;
        _newEntities.Clear();
        _nextBoxId = CastleBoxId + 1;
        NavWorld.Default?.Clear();
        NavWorld.Default = null;
        BattleGrid.Clear();
        BattleEvents.Clear();
    }
}

/// <summary>
/// What the ticks of the current frame did that the eyes and ears follow: hits (for flashes), deaths (for
/// puffs) and sounds. Filled by the ticks, read by the presentation after them, emptied at the next frame.
/// </summary>
public static class BattleEvents
{
    public static readonly List<GameEntity> hits = new();
    public static readonly List<Vector3> deaths = new();
    public static readonly List<string> sounds = new();

    /// <summary>Damage dealt: where, how much, its kind, whether a skill dealt it and whether a monster took it.</summary>
    public readonly record struct Damage(Vector3 Position, float Amount, int DamageType, bool Skill, bool OnMonster);

    public readonly record struct Coin(Vector3 Position, double Gold);

    public static readonly List<Damage> damages = new();
    /// <summary>Gold of each kill, where the monster fell.</summary>
    public static readonly List<Coin> coins = new();
    /// <summary>Where towers fell, and where towers were built (also between frames, by the player).</summary>
    public static readonly List<Vector3> fallen = new();
    public static readonly List<Vector3> built = new();
    /// <summary>The engine frame whose ticks filled the lists.</summary>
    public static int frame = -1;

    internal static void BeginFrame()
    {
        frame = Time.frameCount;
        hits.Clear();
        deaths.Clear();
        sounds.Clear();
        damages.Clear();
        coins.Clear();
        fallen.Clear();
    }

    internal static void EndFrame()
    {
        for (int i = 0; i < sounds.Count; i++) GameControl.PlaySoundNow(sounds[i]);
        sounds.Clear();
    }

    internal static void Clear()
    {
        BeginFrame();
        built.Clear();
    }

    /// <summary>The views have seen the towers built so far.</summary>
    public static void ForgetBuilt() => built.Clear();
}
