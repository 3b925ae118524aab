using System.Globalization;
using System.Numerics;

namespace GameLogic.Control;

/// <summary>What a player can do to a battle.</summary>
public enum BattleCommandKind
{
    /// <summary>Build a tower of kind <see cref="BattleCommand.Id"/> on tile (X, Y).</summary>
    Build,
    /// <summary>Raise tower kind <see cref="BattleCommand.Id"/> one level.</summary>
    UpgradeTowerKind,
    /// <summary>Raise skill <see cref="BattleCommand.Id"/> one level.</summary>
    UpgradeSkill,
    /// <summary>Raise technology <see cref="BattleCommand.Id"/> one level.</summary>
    UpgradeTechnology,
    /// <summary>Drop player skill <see cref="BattleCommand.Id"/> on the ground point (PX, PZ).</summary>
    Cast,
    /// <summary>The advert <see cref="BattleCommand.Key"/> was watched: its reward.</summary>
    GrantAdvert,
    /// <summary>The advert <see cref="BattleCommand.Key"/> was declined.</summary>
    DeclineAdvert,
    /// <summary>Choose camp <see cref="BattleCommand.Id"/> (0 yin, 1 yang).</summary>
    ChooseCamp,
    Pause,
    Resume,
    /// <summary>Start the wave that waits for the player (no tower stood when it was made).</summary>
    StartWave,
}

/// <summary>
/// One player action. A command takes effect between two ticks: given between ticks (a frame's input
/// phase) it applies at once, so the windows show its result in the same frame; given inside a tick it
/// waits for the end of that tick. Either way it is logged with the number of ticks run before it
/// took effect, so the log of a battle, replayed on the same record and seed, gives the same battle.
/// </summary>
public readonly record struct BattleCommand(BattleCommandKind Kind, int Id = 0, int X = 0, int Y = 0, float PX = 0, float PZ = 0, string Key = "")
{
    public static BattleCommand Build(int kind, int x, int y) => new(BattleCommandKind.Build, kind, x, y);
    public static BattleCommand UpgradeTowerKind(int id) => new(BattleCommandKind.UpgradeTowerKind, id);
    public static BattleCommand UpgradeSkill(int id) => new(BattleCommandKind.UpgradeSkill, id);
    public static BattleCommand UpgradeTechnology(int id) => new(BattleCommandKind.UpgradeTechnology, id);
    public static BattleCommand Cast(int skill, Vector3 at) => new(BattleCommandKind.Cast, skill, PX: at.X, PZ: at.Z);
    public static BattleCommand GrantAdvert(string key) => new(BattleCommandKind.GrantAdvert, Key: key);
    public static BattleCommand DeclineAdvert(string key) => new(BattleCommandKind.DeclineAdvert, Key: key);
    public static BattleCommand ChooseCamp(int camp) => new(BattleCommandKind.ChooseCamp, camp);
    public static readonly BattleCommand PauseBattle = new(BattleCommandKind.Pause);
    public static readonly BattleCommand ResumeBattle = new(BattleCommandKind.Resume);
    public static readonly BattleCommand StartWaitingWave = new(BattleCommandKind.StartWave);

    public override string ToString() => Kind switch
    {
        BattleCommandKind.Build => string.Create(CultureInfo.InvariantCulture, $"build {Id} at ({X}, {Y})"),
        BattleCommandKind.Cast => string.Create(CultureInfo.InvariantCulture, $"cast {Id} at ({PX}, {PZ})"),
        BattleCommandKind.GrantAdvert or BattleCommandKind.DeclineAdvert => Kind + " " + Key,
        BattleCommandKind.Pause or BattleCommandKind.Resume or BattleCommandKind.StartWave => Kind.ToString(),
        _ => Kind + " " + Id.ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>A command as the battle applied it: after <paramref name="Tick"/> ticks had run.</summary>
public readonly record struct LoggedCommand(long Tick, BattleCommand Command);
