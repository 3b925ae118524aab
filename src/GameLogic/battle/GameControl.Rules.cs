using System.Globalization;
using Engine;
using GameLib.Utils;
using GameLogic.Data;

namespace GameLogic.Control;

/// <summary>
/// The battle rules that keep every battle playable to its end: a wave waits for the player while no tower
/// stands, a wave that runs past its time limit is lost, the lost-wave offer only when there are towers to
/// keep (and it survives a quit), and a player left with no tower and too little gold for one is given
/// the price of the cheapest.
/// </summary>
public static partial class GameControl
{
    /// <summary>
    /// Battle seconds a wave may last from its first tick of spawning; a wave still undecided then is lost.
    /// Monsters that nobody hits are brought to the castle after <see cref="Enemy.StallSeconds"/>, so a wave
    /// normally ends long before; this is the bound that holds whatever stands on the board.
    /// </summary>
    public const int WaveTimeLimitSeconds = 180;

    /// <summary>Text keys of the rules' messages (both languages in the content).</summary>
    public const string TimeUpKey = "battle_timeUp";
    public const string GoldRaisedKey = "battle_goldRaised";

    /// <summary>True while the current wave waits for <see cref="StartWave"/>: it was about to start with no tower standing.</summary>
    public static bool IsWaitingForStart { get => B.waitingForStart; private set => B.waitingForStart = value; }

    /// <summary>True while the lost wave's offer (watch an advert, keep the towers) waits for an answer; kept in the save.</summary>
    public static bool FailOfferOpen { get => B.failOfferOpen; private set => B.failOfferOpen = value; }

    private static long _waveStartTick { get => B.waveStartTick; set => B.waveStartTick = value; }
    private static readonly Action _failConfirm = FailConfirm;

    /// <summary>Battle seconds the current wave has been running (0 while it waits for its start).</summary>
    public static double WaveBattleSeconds => (battleTicks - _waveStartTick) / 30.0;

    /// <summary>Whether the current wave has run out its <see cref="WaveTimeLimitSeconds"/>.</summary>
    public static bool WaveTimeIsUp => !IsWaitingForStart && battleTicks - _waveStartTick >= WaveTimeLimitSeconds * 30L;

    /// <summary>
    /// The player starts the waiting wave (the wave panel's button, Enter, a built-in player): a battle
    /// command, so a replay starts it on the same tick. Nothing happens while no wave waits.
    /// </summary>
    public static void StartWave()
    {
        if (IsWaitingForStart) Do(BattleCommand.StartWaitingWave);
    }

    private static bool BeginWaitingWave()
    {
        if (!IsWaitingForStart) return false;
        IsWaitingForStart = false;
        _waveStartTick = battleTicks;
        Log.Info("wave " + Wave.ToString(CultureInfo.InvariantCulture) + " started by the player");
        return true;
    }

    /// <summary>A new wave: it runs at once while a tower stands, otherwise it waits for the player.</summary>
    private static void HoldWaveIfNoTowers()
    {
        _waveStartTick = battleTicks;
        IsWaitingForStart = Towers.Count == 0;
        if (IsWaitingForStart) Log.Info("no tower stands: wave " + Wave.ToString(CultureInfo.InvariantCulture) + " waits for the player to start it");
    }

    /// <summary>One tick of the wave's spawner; a waiting wave's clock does not run.</summary>
    private static void StepWave()
    {
        if (IsWaitingForStart)
        {
            _waveStartTick = battleTicks;
            return;
        }
        CurrentWave!.OnFrameUpdate();
    }

    /// <summary>The wave ran out of time: it is lost, with a line saying why.</summary>
    private static void LoseOnTime()
    {
        Log.Info($"wave {Wave.ToString(CultureInfo.InvariantCulture)} undecided after {WaveTimeLimitSeconds} battle seconds " +
                 $"({Enemies.Count.ToString(CultureInfo.InvariantCulture)} monsters left): the wave is lost");
        if (B.isPlayers) showTooltipByKey(TimeUpKey);
        CurrentWaveResult = GameConst.RESULT_FAIL;
    }

    /// <summary>
    /// After a lost wave: with towers standing, the offer to keep them for an advert (declining loses them);
    /// with none, no offer, and the gold is raised if it buys no tower.
    /// </summary>
    private static void OfferAfterLoss()
    {
        if (Towers.Count == 0)
        {
            FailOfferOpen = false;
            RaiseGoldIfStuck();
            UnPause();
            return;
        }
        FailOfferOpen = true;
        Dialogs.ShowAds(battleFail_ads, 0, _failConfirm, _failClose);
    }

    /// <summary>At the start of a game: an offer left open when the game was quit is asked again. Returns whether it was.</summary>
    private static bool ReopenFailOffer()
    {
        if (!FailOfferOpen) return false;
        if (Towers.Count == 0)
        {
            FailOfferOpen = false;
            return false;
        }
        Log.Info("the lost wave's offer was open when the game ended: it is asked again");
        Dialogs.ShowAds(battleFail_ads, 0, _failConfirm, _failClose);
        return true;
    }

    /// <summary>The advert was watched: the towers stay.</summary>
    private static void FailConfirm()
    {
        FailOfferOpen = false;
        UnPause();
    }

    /// <summary>The failure dialog closed without the advert: every tower goes.</summary>
    private static void FailClose()
    {
        FailOfferOpen = false;
        for (int i = 0; i < Towers.Count; i++) Towers[i].DestroySelf();
        Towers.Clear();
        Notify(GameLogicEventConst.towerNum_change);
        RaiseGoldIfStuck();
        // Answered after the next wave was made (a window answers later): it has not spawned yet, so it waits.
        if (CurrentWave is { _currentIndex: 0, _birthTimeFrameCounter: 0 } && CurrentWaveResult == GameConst.RESULT_OTHER)
            HoldWaveIfNoTowers();
        UnPause();
    }

    /// <summary>What the cheapest tower kind costs to build at its kind's level now.</summary>
    public static double CheapestBuildPrice()
    {
        double best = double.PositiveInfinity;
        foreach (var config in Pb.getTowers().Values)
            best = Math.Min(best, GameGlobalData.getBuildTowerCostGold(config, GameGlobalData.getTowerMaxLv(config.Id)));
        return best;
    }

    /// <summary>
    /// No tower standing and less gold than the cheapest tower costs: the gold is raised to that price, with
    /// a log line and a tip. Called once per lost wave, so a player without adverts always has a way on.
    /// </summary>
    public static void RaiseGoldIfStuck()
    {
        if (Towers.Count > 0) return;
        double price = CheapestBuildPrice();
        if (!double.IsFinite(price) || gold >= price) return;
        double before = gold;
        goldEarned += price - gold;
        gold = price;
        Notify(GameLogicEventConst.gold_change);
        var c = CultureInfo.InvariantCulture;
        Log.Info($"no tower stands and {before.ToString("0.##", c)} gold buys none: the gold is raised to {price.ToString("0.##", c)}, the price of the cheapest tower");
        if (B.isPlayers) showTooltip(string.Format(c, getLang(GoldRaisedKey), LibUtil.ShowDoubleInShortString(price)));
    }
}
