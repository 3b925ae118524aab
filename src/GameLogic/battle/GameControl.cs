using System.Numerics;
using Engine;
using Engine.Navigation;
using GameLib.Assets;
using GameLib.Audio;
using GameLib.Data;
using GameLib.Events;
using GameLib.View;
using GameLogic.Data;
using GameLogic.Map;
using GameLogic.Tutorial;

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

    /// <summary>The battle these rules act on.</summary>
    private static Battle B => Battle.Current;

    public static Castle? castle { get => B.castle; set => B.castle = value; }
    public static List<Enemy> Enemies => B.Enemies;
    public static List<Tower> Towers => B.Towers;
    public static List<Transfer> Transfers => B.Transfers;
    public static double gold { get => B.gold; set => B.gold = value; }
    /// <summary>All gold gained and spent since the battle started (the simulation's totals).</summary>
    public static double goldEarned { get => B.goldEarned; set => B.goldEarned = value; }
    public static double goldSpent { get => B.goldSpent; set => B.goldSpent = value; }
    public static int GameCamp { get => B.GameCamp; set => B.GameCamp = value; }
    public static int Wave { get => B.Wave; set => B.Wave = value; }
    public static int MaxWave { get => B.MaxWave; set => B.MaxWave = value; }
    public static GameLogic.Control.Wave? CurrentWave { get => B.CurrentWave; set => B.CurrentWave = value; }
    public static int CurrentWaveResult { get => B.CurrentWaveResult; set => B.CurrentWaveResult = value; }
    public static int CurrentBuildTowerId { get => B.CurrentBuildTowerId; set => B.CurrentBuildTowerId = value; }
    public static GameMap GameMap { get => B.GameMap; set => B.GameMap = value; }
    /// <summary>The player-cast skill being dragged onto the map (the battle screen sets and clears it).</summary>
    public static ActiveSkill? activeSkill { get => B.activeSkill; set => B.activeSkill = value; }
    public static bool IsPause { get => B.IsPause; set => B.IsPause = value; }

    public static int saveDataFrame { get => B.saveDataFrame; set => B.saveDataFrame = value; }

    /// <summary>The battle's one random source; nothing else in a tick draws random numbers.</summary>
    public static UniformRandom random => B.random;

    /// <summary>The seed the next <see cref="Start"/> gives <see cref="random"/>; none draws one from the platform.</summary>
    public static int? Seed { get => B.Seed; set => B.Seed = value; }

    /// <summary>The seed the running battle started from (the spawner's streams derive from it).</summary>
    public static int battleSeed => B.battleSeed;

    /// <summary>The gates the map has, open or closed.</summary>
    public static int GateCount => B.gates.Length;

    /// <summary>Battle time per frame time (1 = real time).</summary>
    public static float battleSpeed { get => B.battleSpeed; set => B.battleSpeed = value; }

    /// <summary>Ticks run since the battle started.</summary>
    public static long battleTicks { get => B.battleTicks; set => B.battleTicks = value; }

    /// <summary>Monsters killed (removed dead) in the current wave.</summary>
    public static int waveKills { get => B.waveKills; set => B.waveKills = value; }

    /// <summary>True while the tick loop runs (sounds are then queued instead of played).</summary>
    public static bool inTick => B.inTick;

    /// <summary>The windows that ask for the camp and offer adverts.</summary>
    public static IBattleDialogs Dialogs { get => B.Dialogs; set => B.Dialogs = value; }

    /// <summary>Called at the start of every tick, after new entities started (the autoplay driver acts here).</summary>
    public static Action? beforeTick { get => B.beforeTick; set => B.beforeTick = value; }

    /// <summary>Called once a wave is decided and the battle moved on: (decided wave, result).</summary>
    public static Action<int, int>? waveDecided { get => B.waveDecided; set => B.waveDecided = value; }

    /// <summary>
    /// Hears every decided wave of every battle in the process before the battle moves on, the player's
    /// dialogs answered or not: (wave, result), with the deciding battle current. The battle report.
    /// </summary>
    public static Action<int, int>? waveRecorded;

    /// <summary>Gold and ticks when the current wave started (the battle report's before and length).</summary>
    public static double waveStartGold => B.waveStartGold;
    public static long waveStartTicks => B.waveStartTicks;

    /// <summary>The version text written into the save; a save of another version is replaced.</summary>
    public static string AppVersion = "1.0.0";

    private static Action<string, object?>? _adsListener;
    // The dialogs' answers are the player's: they reach the battle as commands.
    private static readonly Action _unPause = UnPause;
    private static readonly Action _openGameDeclined = static () => Do(BattleCommand.DeclineAdvert(openGame_ads));
    private static readonly Action _failClose = static () => Do(BattleCommand.DeclineAdvert(battleFail_ads));
    private static readonly Action<int> _campChosen = static camp => Do(BattleCommand.ChooseCamp(camp));

    public static PBData Pb => B.pb ??= DataManager.getData(PBData.name) as PBData
                                        ?? throw new InvalidOperationException($"data set \"{PBData.name}\" is not registered; the battle needs the game configuration");

    // ---- start and end ----

    public static void Start()
    {
        if (B.isPlayers)
        {
            _adsListener ??= adsFun;
            EventCenter.addListener(GameLogicEventConst.googleAdsRewardEvent, _adsListener);
        }
        var pb = Pb;
        castle ??= GameObject.FindObjectOfType<Castle>(includeInactive: true)
                 ?? throw new InvalidOperationException("the scene has no castle");
        // The castle stands in the scene before the battle: it takes its start now, so the saved record
        // below applies to a started castle and the first tick does not size it again.
        castle.StartEntity();
        B.battleSeed = Seed ?? Platform.Random.Range(0, int.MaxValue);
        B.random = new UniformRandom(B.battleSeed);
        battleTicks = 0;
        waveKills = 0;

        var world = new NavWorld(BattleGrid.Origin, BattleGrid.Origin, BattleGrid.Size, BattleGrid.Size);
        world.AddBox(CastleBoxId, Vector3.Zero, new Vector3(2, 2, 2));
        B.Nav = world;

        if (B.isPlayers) SaveGameRecord.checkVersion(pb, AppVersion);
        readGameProgress();
        B.startRecord = (B.record ?? pb.GamePro)!.Clone();
        if (B.isPlayers)
        {
            if (UIManager.root is not null) UIManager.openUI(UIName.mainUI);
            NewPlayerGuide.Begin(pb.GamePro!.NewPlayerHelpStr);
        }
        B.frameTime = TickLength;

        if (B.gates.Length == 0)
        {
            var gates = GameObject.FindObjectsOfType<Transfer>(includeInactive: true);
            gates.Sort(static (a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name));
            B.gates = gates.ToArray();
        }

        Pause();
        if (GameCamp == WuXing.CampNone) Dialogs.ShowCamp(_campChosen);
        else if (!ReopenFailOffer()) Dialogs.ShowAds(openGame_ads, getOpenGameRewardGold(), _unPause, _openGameDeclined);
        createWave();
    }

    /// <summary>Stops listening for advert rewards and forgets towers, enemies and the castle.</summary>
    public static void End()
    {
        if (_adsListener is not null && B.isPlayers) EventCenter.removeListener(GameLogicEventConst.googleAdsRewardEvent, _adsListener);
        Towers.Clear();
        Enemies.Clear();
        castle = null;
    }

    /// <summary>The application quits: save, and wait until the save is on disk.</summary>
    public static void quit()
    {
        if (B.pb is not { } pb || castle is null) return;
        saveGameProgress();
        pb.waitForSaves();
        GameClock.flush();
    }

    public static void Pause() => IsPause = true;

    public static void UnPause() => IsPause = false;

    // ---- the tick loop ----

    /// <summary>Once per engine frame: spends the frame time on whole ticks, then counts the frame for the periodic save.</summary>
    public static void OnFrameUpdate()
    {
        if (IsPause || ScreenHold.Holding) return;
        // A full-screen advert holds the battle, as a phone holds the game while the advert plays.
        if (GameLib.Services.DesktopAdService.IsShowing) return;
        BattleEvents.BeginFrame();
        var b = B;
        b.timeDelayCounter += Time.deltaTime * b.battleSpeed;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // A pause raised inside a tick (a lost wave waiting for its dialog) stops the rest of the frame too.
        while (b.timeDelayCounter >= b.frameTime && !b.IsPause)
        {
            b.timeDelayCounter -= b.frameTime;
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
    public static float TickRemainder => B.timeDelayCounter;

    internal static void ResetTickRemainder() => B.timeDelayCounter = 0;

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
        var b = B;
        b.inTick = true;
        try
        {
            battleTicks++;
            StartNewEntities();
            beforeTick?.Invoke();
            StepWave();

            // Once a tick, where the monsters stand as the towers look for them: nothing after the monsters'
            // own turn searches the monsters until the next tick's towers do.
            // The ticking battle's own lists, read once rather than through the current battle at every unit.
            var towers = b.Towers;
            var enemies = b.Enemies;
            b.Grid.RebuildEnemies(enemies);
            for (int i = towers.Count - 1; i >= 0; i--)
            {
                var t = towers[i];
                if (t.isDead)
                {
                    if (b.inTick) BattleEvents.fallen.Add(t.position);
                    towers.RemoveAt(i);
                    Notify(GameLogicEventConst.towerNum_change);
                }
                else t.OnFrameUpdate();
            }
            for (int i = enemies.Count - 1; i >= 0; i--)
            {
                if (i >= enemies.Count) continue;
                var e = enemies[i];
                if (e.isDead)
                {
                    BattleEvents.coins.Add(new BattleEvents.Coin(e.position, AddGold(e.getDeadGold())));
                    enemies.RemoveAt(i);
                    b.waveKills++;
                }
                else e.OnFrameUpdate();
            }
            b.Nav?.Step(b.frameTime);

            castle!.OnFrameUpdate();
            EffectManager.OnFrameUpdate();
            GameGlobalData.OnFrameUpdate();

            if (CurrentWave!.isFinish || castle.isDead || WaveTimeIsUp)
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
            b.inTick = false;
        }
        // Commands given during the tick (a dialog answered at once) take effect before the next one.
        b.ApplyPendingCommands();
    }

    /// <summary>Entities created since the last tick take their start now, in creation order.</summary>
    private static void StartNewEntities()
    {
        var newEntities = B.newEntities;
        for (int i = 0; i < newEntities.Count; i++)
        {
            var e = newEntities[i];
            if (Engine.Object.IsAlive(e) && Engine.Object.IsAlive(e.gameObject)) e.StartEntity();
        }
        newEntities.Clear();
    }

    internal static void RegisterNewEntity(GameEntity e) => B.newEntities.Add(e);

    internal static void ForgetNewEntity(GameEntity e)
    {
        if (B.newEntities.Count > 0) B.newEntities.Remove(e);
    }

    /// <summary>Starts the entities waiting for their start without running a tick (tests that set up a scene).</summary>
    public static void StartPendingEntities() => StartNewEntities();

    // ---- waves ----

    public static void CheckBattleState()
    {
        if (Enemies.Count == 0 && !castle!.isDead) CurrentWaveResult = GameConst.RESULT_SUCCESS;
        else if (castle!.isDead) CurrentWaveResult = GameConst.RESULT_FAIL;
        else if (WaveTimeIsUp) LoseOnTime();
    }

    public static void NextWave()
    {
        int decided = Wave;
        int result = CurrentWaveResult;
        Enemy.LogUnloggedRescues(B, decided);
        waveRecorded?.Invoke(decided, result);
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
            OfferAfterLoss();
        }
        Log.Info("current wave:" + Wave);
        Notify(GameLogicEventConst.level_change);
        Notify(GameLogicEventConst.towerNum_change);
        waveDecided?.Invoke(decided, result);
        createWave();
    }

    public static void createWave()
    {
        CurrentWaveResult = GameConst.RESULT_OTHER;
        waveKills = 0;
        B.waveStartGold = gold;
        B.waveStartTicks = battleTicks;
        CurrentWave = new GameLogic.Control.Wave(Wave);
        CurrentWave.Start();
        HoldWaveIfNoTowers();
        checkTransferOpen();
        saveGameProgress();
    }

    /// <summary>Gate 0 always; gate i (1 to 3) from wave 10 × i + 1 on. Closed gates are hidden.</summary>
    public static void checkTransferOpen()
    {
        Transfers.Clear();
        var gates = B.gates;
        for (int i = 0; i < gates.Length && i < 4; i++)
        {
            bool open = i == 0 || Wave > 10 * i;
            gates[i].gameObject.SetActive(open);
            if (open) Transfers.Add(gates[i]);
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
        t.ShowStartLevel();
        GameMap.SetTileState(p.x, p.y, Towers.Count - 1);
        t.mapX = p.x;
        t.mapY = p.y;
        var pos = t.transform.position;
        t.transform.position = new Vector3(p.x - 10 + 0.5f, pos.Y, p.y - 10 + 0.5f);
        t.navBoxId = B.nextBoxId++;
        B.Nav?.AddBox(t.navBoxId, t.transform.position, new Vector3(1, 2, 1));
        // Nothing takes these in a headless battle; the newest few are enough for a view.
        if (BattleEvents.built.Count >= 64) BattleEvents.built.RemoveAt(0);
        BattleEvents.built.Add(t.transform.position);
        Notify(GameLogicEventConst.towerNum_change);
    }

    public static void AddEnemy(Enemy e) => Enemies.Add(e);

    // ---- gold ----

    /// <summary>Adds <paramref name="value"/> gold, doubled while the double-gold bonus runs; returns the gold added.</summary>
    public static double AddGold(double value)
    {
        double amount = IsStatusActive(BuffType.DoubleGoldDuration) ? value * 2 : value;
        gold += amount;
        goldEarned += amount;
        Notify(GameLogicEventConst.gold_change);
        return amount;
    }

    public static void MinusGold(double value)
    {
        goldSpent += Math.Min(value, gold);
        gold -= value;
        if (gold < 0) gold = 0;
        Notify(GameLogicEventConst.gold_change);
    }

    public static bool hasGold(double value) => gold >= value;

    /// <summary>
    /// Tells the windows that <paramref name="eventName"/> happened in the battle. Only the player's battle
    /// is heard: a battle beside it (on this thread or another) raises nothing the windows listen to.
    /// </summary>
    internal static void Notify(string eventName, object? data = null)
    {
        if (B.isPlayers) EventCenter.dispatchEvent(eventName, data);
    }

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

    /// <summary>A watched advert's reward reaches the battle as a command.</summary>
    public static void adsFun(string eventName, object? obj)
    {
        if (obj is string key) Do(BattleCommand.GrantAdvert(key));
    }

    // ---- clock ----

    /// <summary>The battle clock in whole seconds since 1970.</summary>
    public static long ServerTime
    {
        get => B.serverTime + (long)(Time.realtimeSinceStartup - B.startTime);
        set
        {
            B.serverTime = value;
            B.startTime = Time.realtimeSinceStartup;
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
        var go = !B.drawn && (typeof(T) == typeof(Enemy) || typeof(T) == typeof(Tower)) ? template.InstantiateWithout(ViewOnlyKinds) : template.Instantiate();
        go.name = name;
        AssetBundleLoader.setReferenceGameObject(go, path);
        return go.GetComponent<T>()
               ?? throw new InvalidOperationException($"template \"{path}\" has no {typeof(T).Name} component");
    }

    /// <summary>The components of a monster or a tower that only its picture uses: left out in a battle that is not drawn.</summary>
    public static readonly IReadOnlySet<string> ViewOnlyKinds =
        new HashSet<string>(StringComparer.Ordinal) { "MeshRenderer", "HpMpBar", "Animator", "UnitAnimation", "TextMesh" };

    public static void showTooltip(string str)
    {
        Log.Info("tooltip: " + str);
        // Only the player's battle speaks to the windows.
        if (UIManager.root is null || !B.isPlayers) return;
        var window = UIManager.getUI(UIName.promptUI) ?? UIManager.openUI(UIName.promptUI);
        UIManager.setUITopShow(UIName.promptUI);
        if (window.GetComponent<GameLogic.UI.PromptUI>() is { } prompt) prompt.setTooltip(str);
        else if (window.GetComponentInChildren<Engine.UI.Text>(includeInactive: true) is { } text) text.text = str;
    }

    public static void showTooltipByKey(string key) => showTooltip(getLang(key));

    public static string getLang(string key) => Pb.getLanguage(key);

    /// <summary>True for the player's battle: its sounds are heard and its events reach the windows.</summary>
    public static bool isHeard => B.isPlayers;

    /// <summary>Plays a sound effect once; inside a tick it is queued and played after the frame's ticks.</summary>
    public static void playSound(string key)
    {
        // Only the player's battle is heard: another battle queues nothing.
        if (!B.isPlayers) return;
        if (inTick) BattleEvents.sounds.Add(key);
        else PlaySoundNow(key);
    }

    internal static void PlaySoundNow(string key)
    {
        // Only the player's battle is heard.
        if (AudioManager.configs is null || !B.isPlayers) return;
        AudioManager.playEffect(key);
    }

    internal static void RecordHit(GameEntity e)
    {
        if (inTick) BattleEvents.hits.Add(e);
    }

    /// <summary>Set while a skill deals its damage, so the damage shows in the skill's colour.</summary>
    internal static bool skillDamage { get => B.skillDamage; set => B.skillDamage = value; }

    internal static void RecordDamage(GameEntity e, double amount, int damageType, bool critical = false)
    {
        if (inTick && amount > 0) BattleEvents.damages.Add(new BattleEvents.Damage(e.position, (float)amount, damageType, skillDamage, e is Enemy, critical, e));
    }

    internal static void RecordDeath(GameEntity e)
    {
        if (inTick) BattleEvents.deaths.Add(e.position);
    }

    internal static void ResetForTests()
    {
        End();
        _adsListener = null;
        waveRecorded = null;
        Battle.Reset();
    }
}

/// <summary>
/// What the ticks of the current frame did that the eyes and ears follow: hits (for flashes), deaths (for
/// puffs) and sounds. Filled by the ticks, read by the presentation after them, emptied at the next frame.
/// </summary>
public static class BattleEvents
{
    public static List<GameEntity> hits => Battle.Current.hits;
    public static List<Vector3> deaths => Battle.Current.deaths;
    public static List<string> sounds => Battle.Current.sounds;
    /// <summary>The engine frame whose ticks filled the lists.</summary>
    public static int frame => Battle.Current.eventFrame;

    internal static void BeginFrame()
    {
        var b = Battle.Current;
        b.eventFrame = Time.frameCount;
        b.hits.Clear();
        b.deaths.Clear();
        b.sounds.Clear();
        b.damages.Clear();
        b.coins.Clear();
        b.fallen.Clear();
    }

    /// <summary>Damage dealt: where, how much, its kind, whether a skill dealt it, whether a monster took it, whether it was a critical hit, and who took it.</summary>
    public readonly record struct Damage(Vector3 Position, float Amount, int DamageType, bool Skill, bool OnMonster, bool Critical = false, GameEntity? Target = null);

    public readonly record struct Coin(Vector3 Position, double Gold);

    public static List<Damage> damages => Battle.Current.damages;
    /// <summary>Gold of each kill, where the monster fell.</summary>
    public static List<Coin> coins => Battle.Current.coins;
    /// <summary>Where towers fell, and where towers were built (also between frames, by the player).</summary>
    public static List<Vector3> fallen => Battle.Current.fallen;
    public static List<Vector3> built => Battle.Current.built;

    internal static void EndFrame()
    {
        var sounds = Battle.Current.sounds;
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
