using System.Numerics;
using Engine;
using Engine.Navigation;
using GameLib.GameEntity;
using GameLogic.Data;
using GameLogic.Map;
using SaveDataProtobuf;

namespace GameLogic.Control;

/// <summary>
/// One battle and everything it owns: gold, wave, the spawner of the wave, towers, monsters, castle and
/// gates, the map grid, the navigation world, the running effects, parked buffs, the player's progression
/// (levels, skills, technologies, timed bonuses), the random source, the battle clock and the per-frame
/// event lists. Several battles can exist in one process; the rules (<see cref="GameControl"/>,
/// <see cref="GameGlobalData"/>, <see cref="BattleGrid"/>, <see cref="EffectManager"/>, <see cref="BuffPool"/>)
/// are the static face that windows and templates call, and they act on <see cref="Current"/>.
/// <see cref="Enter"/> makes a battle current for the calls that follow on the calling thread;
/// <see cref="RunTicks"/> and <see cref="OnFrameUpdate"/> do it themselves, so two battles can be stepped in
/// turn on one thread, or each on a thread of its own. A battle built from a record lives in a scene of its
/// own (<see cref="Scene"/>): the window neither draws nor updates its objects, it plays no sound and raises no
/// event the windows hear. A battle is stepped by one thread at a time.
/// </summary>
public sealed class Battle
{
    // The battle of the window's scene, current on every thread that entered no other battle; a battle
    // entered on a thread (Enter, RunTicks, a worker's run) is current on that thread only.
    private static Battle s_main = new();
    [ThreadStatic] private static Battle? t_current;
    // Threads on which another battle is current: while there are none (the usual case) the rules, which ask
    // for the current battle all the time, read no thread-local slot.
    private static int s_elsewhere;

    /// <summary>The battle the static rules act on, on this thread.</summary>
    public static Battle Current => s_elsewhere == 0 ? s_main : t_current ?? s_main;

    // ---- inputs ----

    /// <summary>The configuration (and the progress record it holds); null takes the registered data set at the start.</summary>
    public PBData? pb;
    /// <summary>The seed the start gives <see cref="random"/>; none draws one from the platform.</summary>
    public int? Seed;
    private readonly IClock? _clock;
    /// <summary>The progress record this battle was built from; null reads the configuration's own (the save).</summary>
    public readonly GameProgressInfo? record;
    /// <summary>
    /// The battle the player plays: it reads and writes the save, drives the tutorial and the HUD and takes
    /// the advert rewards. A battle built from a record (a forecast, a test) does none of that.
    /// </summary>
    public readonly bool isPlayers = true;

    /// <summary>
    /// False for a battle nobody looks at (the simulation, the benchmarks): its monsters are made without
    /// their models, bars and animations, which only the picture uses.
    /// </summary>
    public bool drawn = true;

    /// <summary>
    /// When set, the battle report records this battle's decided waves in this mode though it is not the
    /// player's (the time away played beside it); null: the player's battle in the report's mode, no other.
    /// </summary>
    public string? reportMode;

    // ---- the controller's state ----

    public Castle? castle;
    public readonly List<Enemy> Enemies = new();
    public readonly List<Tower> Towers = new();
    public readonly List<Transfer> Transfers = new();
    public Transfer[] gates = Array.Empty<Transfer>();
    public double gold;
    public double goldEarned, goldSpent;
    public int GameCamp = 1;
    public int Wave = 1;
    public int MaxWave = GameConst.maxWave;
    public Wave? CurrentWave;
    public int CurrentWaveResult = GameConst.RESULT_OTHER;
    public int CurrentBuildTowerId = 1001;
    public GameMap GameMap = new();
    public ActiveSkill? activeSkill;
    public bool IsPause;
    public float frameTime;
    public float timeDelayCounter;
    public int saveDataFrame;
    public long serverTime;
    public float startTime;
    public UniformRandom random = new(0);
    /// <summary>The seed the start gave <see cref="random"/>; the spawner's streams derive from it.</summary>
    public int battleSeed;
    /// <summary>Gold and ticks when the current wave started (the battle report's before and length).</summary>
    public double waveStartGold;
    public long waveStartTicks;
    public float battleSpeed = 1f;
    public long battleTicks;
    public int waveKills;
    public bool inTick;
    public IBattleDialogs Dialogs = new PlaceholderDialogs();
    public Action? beforeTick;
    public Action<int, int>? waveDecided;
    public readonly List<GameEntity> newEntities = new();
    /// <summary>Commands given inside a tick, applied when it ends.</summary>
    public readonly List<BattleCommand> pendingCommands = new();
    /// <summary>Every command applied so far, with the ticks run before it.</summary>
    public readonly List<LoggedCommand> commandLog = new();
    /// <summary>The progress record the battle started from (a copy), for a replay of <see cref="commandLog"/>.</summary>
    public GameProgressInfo? startRecord;
    public int nextBoxId = GameControl.CastleBoxId + 1;
    /// <summary>The wave waits for the player's start (no tower stood when it was made).</summary>
    public bool waitingForStart;
    /// <summary>The lost wave's offer waits for an answer (kept in the save).</summary>
    public bool failOfferOpen;
    /// <summary>The tick the current wave began spawning (moved on while it waits).</summary>
    public long waveStartTick;

    // ---- progression ----

    public readonly Dictionary<int, long> buffStatusTime = new();
    public readonly Dictionary<int, float> allBuffStatus = new();
    public readonly Dictionary<int, int> towerCurrentLvs = new();
    public readonly Dictionary<int, int> skillMaxLv = new();
    public readonly Dictionary<int, int> technologys = new();
    public readonly Dictionary<int, ActiveSkill> activeSkills = new();

    // ---- grid, navigation, effects, buffs, events ----

    public readonly EnemyGrid Grid;
    private NavWorld? _nav;
    public readonly List<IEffect> effectList = new();
    public readonly List<IEffect> clearList = new();
    public readonly List<int> finishedAt = new();
    public readonly Dictionary<int, Stack<Buff>> parkedBuffs = new();
    public readonly List<GameEntity> hits = new();
    public readonly List<Vector3> deaths = new();
    public readonly List<string> sounds = new();
    public readonly List<BattleEvents.Damage> damages = new();
    public readonly List<BattleEvents.Coin> coins = new();
    public readonly List<Vector3> fallen = new();
    public readonly List<Vector3> built = new();
    /// <summary>Fallen monsters and towers kept for the next ones of their kind when nobody draws the battle.</summary>
    public readonly EntityPool<Enemy> monsterPool = new();
    public readonly EntityPool<Tower> towerPool = new();
    /// <summary>Stall rescues of the current wave logged in full, and those only counted (see <see cref="Enemy.BringIn"/>).</summary>
    public int rescuesLogged, rescuesUnlogged;
    /// <summary>Set while a skill deals its damage, so the damage shows in the skill's colour.</summary>
    public bool skillDamage;
    public int eventFrame = -1;

    /// <summary>A battle before its start: no configuration chosen, the platform's clock, no seed.</summary>
    public Battle()
    {
        Grid = new EnemyGrid(Towers);
    }

    /// <summary>
    /// A battle of <paramref name="config"/> playing on from <paramref name="record"/> (which it keeps up to
    /// date at every wave), seeded with <paramref name="seed"/>, whose camp and element bonuses read
    /// <paramref name="clock"/>. It does not touch the save, the tutorial or the windows.
    /// </summary>
    public Battle(PBData config, GameProgressInfo record, int seed, IClock? clock = null) : this()
    {
        pb = config;
        this.record = record;
        isPlayers = false;
        Seed = seed;
        _clock = clock;
        Scene = new SceneInstance();
    }

    /// <summary>The local clock the camp and element bonuses read.</summary>
    public IClock Clock => _clock ?? Platform.Clock;

    /// <summary>
    /// The scene this battle's objects live in: the window's for the player's battle, one of its own for a
    /// battle built from a record, so the window's frame neither draws nor updates them and another thread
    /// may step it.
    /// </summary>
    public readonly SceneInstance Scene = Engine.Scene.Main;

    /// <summary>The battle's navigation world (the castle box and one box per tower).</summary>
    public NavWorld? Nav
    {
        get => _nav;
        set
        {
            _nav = value;
            if (Current == this) Scene.Navigation = value;
        }
    }

    /// <summary>Makes this battle (and its scene) current on this thread and returns the one that was, for <see cref="Leave"/>.</summary>
    public Battle Enter()
    {
        var was = Current;
        if (was == this) return was;
        MakeCurrent(this);
        return was;
    }

    /// <summary>Makes <paramref name="previous"/> current again (the battle returned by <see cref="Enter"/>).</summary>
    public static void Leave(Battle previous)
    {
        if (Current == previous) return;
        MakeCurrent(previous);
    }

    private static void MakeCurrent(Battle b) => SetThreadBattle(b == s_main ? null : b);

    private static void SetThreadBattle(Battle? b)
    {
        // Counted before the slot is set and after it is cleared, so this thread always finds its own battle.
        if (t_current is null && b is not null) Interlocked.Increment(ref s_elsewhere);
        bool left = t_current is not null && b is null;
        t_current = b;
        if (left) Interlocked.Decrement(ref s_elsewhere);
        b ??= s_main;
        Engine.Scene.Enter(b.Scene);
        b.Scene.Navigation = b._nav;
    }

    /// <summary>Replaces the battle of the window's scene with a fresh one, current on this thread (tests and a new game).</summary>
    public static Battle Reset()
    {
        var b = new Battle();
        s_main = b;
        SetThreadBattle(null);
        Engine.Scene.Main.Navigation = null;
        return b;
    }

    /// <summary>Starts this battle and makes it the battle of the window's scene (the player's battle, which the window shows).</summary>
    public void Start()
    {
        if (Scene != Engine.Scene.Main) throw new InvalidOperationException("a battle with a scene of its own starts beside the window's: StartBeside");
        s_main = this;
        SetThreadBattle(null);
        GameControl.Start();
    }

    /// <summary>
    /// Starts this battle on a castle and gates of its own, made from the content's templates, and makes
    /// the battle that was current current again: a battle beside the player's, stepped with
    /// <see cref="RunTicks"/>.
    /// </summary>
    public void StartBeside()
    {
        var was = Enter();
        try
        {
            castle = GameControl.CreatePrefab<Castle>("Castle", BattleScene.CastlePath);
            var own = new Transfer[BattleScene.Gates.Length];
            for (int i = 0; i < own.Length; i++) own[i] = BattleScene.CreateGate(i);
            gates = own;
            GameControl.Start();
        }
        finally
        {
            Leave(was);
        }
    }

    /// <summary>Runs exactly <paramref name="ticks"/> ticks of this battle, whichever battle is current.</summary>
    public void RunTicks(int ticks)
    {
        var was = Enter();
        try
        {
            GameControl.RunTicks(ticks);
        }
        finally
        {
            Leave(was);
        }
    }

    /// <summary>One engine frame of this battle, whichever battle is current.</summary>
    public void OnFrameUpdate()
    {
        var was = Enter();
        try
        {
            GameControl.OnFrameUpdate();
        }
        finally
        {
            Leave(was);
        }
    }

    /// <summary>
    /// A hash of what decides the battle from here on: tick, wave, gold, the castle's health, every tower
    /// (kind, level, tile, health) and every monster (kind, health, mana, position) in list order, and the
    /// random source. Two runs that agree tick by tick agree on it.
    /// </summary>
    public ulong StateHash()
    {
        var h = new StateHasher();
        h.Add(battleTicks);
        h.Add(Wave);
        h.Add(gold);
        h.Add(CurrentWaveResult);
        h.Add(castle is null ? -1 : castle.hp);
        h.Add(Towers.Count);
        for (int i = 0; i < Towers.Count; i++)
        {
            var t = Towers[i];
            h.Add(t.id);
            h.Add(t.level);
            h.Add(t.mapX);
            h.Add(t.mapY);
            h.Add(t.hp);
        }
        h.Add(Enemies.Count);
        for (int i = 0; i < Enemies.Count; i++)
        {
            var e = Enemies[i];
            h.Add(e.id);
            h.Add(e.hp);
            h.Add(e.mp);
            var p = e.position;
            h.Add(p.X);
            h.Add(p.Y);
            h.Add(p.Z);
        }
        h.Add(random.State0);
        h.Add(random.State1);
        return h.Value;
    }

    /// <summary>Destroys this battle's scene objects (castle, gates, towers, monsters) and its effects.</summary>
    public void Discard()
    {
        var was = Enter();
        try
        {
            for (int i = 0; i < Towers.Count; i++) Towers[i].DestroySelf();
            for (int i = 0; i < Enemies.Count; i++) Enemies[i].DestroySelf();
            Towers.Clear();
            Enemies.Clear();
            monsterPool.Clear();
            towerPool.Clear();
            EffectManager.removeAll();
            if (castle is not null) Engine.Object.Destroy(castle.gameObject);
            for (int i = 0; i < gates.Length; i++) Engine.Object.Destroy(gates[i].gameObject);
            castle = null;
            gates = Array.Empty<Transfer>();
            _nav?.Clear();
            if (!Scene.IsMain) Scene.DestroyAll();
        }
        finally
        {
            Leave(was == this ? s_main == this ? Reset() : s_main : was);
        }
    }

    /// <summary>FNV-1a over bytes, and over 64-bit words taken as their eight bytes from the lowest.</summary>
    internal struct StateHasher
    {
        public ulong Value;

        public StateHasher() => Value = 14695981039346656037UL;

        public void Add(byte b)
        {
            Value ^= b;
            Value *= 1099511628211UL;
        }

        public void Add(long v)
        {
            for (int i = 0; i < 8; i++) Add((byte)(v >> (i * 8)));
        }

        public void Add(ulong v) => Add(unchecked((long)v));

        public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));

        public void Add(float v) => Add((long)BitConverter.SingleToInt32Bits(v));
    }

    /// <summary>A player's action (see <see cref="BattleCommand"/>); returns whether it took effect now.</summary>
    public bool Do(BattleCommand command)
    {
        if (inTick)
        {
            pendingCommands.Add(command);
            return false;
        }
        var was = Enter();
        try
        {
            return GameControl.Apply(command);
        }
        finally
        {
            Leave(was);
        }
    }

    /// <summary>Applies the commands given during the tick that just ended (the tick calls it last).</summary>
    internal void ApplyPendingCommands()
    {
        if (pendingCommands.Count == 0) return;
        for (int i = 0; i < pendingCommands.Count; i++) GameControl.Apply(pendingCommands[i]);
        pendingCommands.Clear();
    }

    /// <summary>
    /// Plays this battle (started, not yet ticked) on to <paramref name="ticks"/> ticks, applying each
    /// command of <paramref name="log"/> after as many ticks as it was applied after in the battle that
    /// logged it. Pauses play no part: a replay runs tick after tick.
    /// </summary>
    public void Replay(IReadOnlyList<LoggedCommand> log, long ticks)
    {
        var was = Enter();
        try
        {
            int next = 0;
            while (true)
            {
                while (next < log.Count && log[next].Tick <= battleTicks) GameControl.Apply(log[next++].Command);
                if (battleTicks >= ticks) break;
                GameControl.Tick();
            }
        }
        finally
        {
            Leave(was);
        }
    }
}
