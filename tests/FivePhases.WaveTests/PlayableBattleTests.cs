using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;
using GameLogic.Map;

namespace FivePhases.Tests;

/// <summary>
/// Every battle can be played to its end: waves end, monsters come onto the board, numbers stay finite up to
/// wave 1000, the first wave waits for the player, and a player without adverts is never stuck.
/// </summary>
public sealed class PlayableBattleTests : BattleFixture
{
    private static void Lose()
    {
        GameControl.castle!.SetDamage(1e300, GameConst.Holy_DAMAGE, 0);
        Ticks(1);
    }

    [Fact]
    public void TowersKeptAfterALostWaveLetGoOfTheMonstersTheLossTookAway()
    {
        // The stuck wave 22 of seed 3: towers kept through the advert went on aiming at monsters the lost
        // wave had removed, which never died, and never looked at the monster shelling them.
        QuietBattle(new ScriptedDialogs(acceptAds: true));
        var tower = Build(1001, 15, 15);
        Ticks(1);
        var old = Spawn(1001, tower.position + new Vector3(2, 0, 0));
        Ticks(1);
        old.hp = old.maxHp = 1e12;
        Ticks(2);
        Assert.Same(old, tower.target);

        Lose();
        Assert.Single(GameControl.Towers);
        GameControl.CurrentWave!.isRunning = false;
        GameControl.castle!.hp = 1e15;
        var fresh = Spawn(1001, tower.position + new Vector3(-2, 0, 0));
        Ticks(1);
        fresh.hp = fresh.maxHp = 1e12;
        Ticks(60);
        Assert.Same(fresh, tower.target);
        Assert.True(fresh.hp < fresh.maxHp);
    }

    [Fact]
    public void EveryNumberOfTheThousandthWaveStaysFinite()
    {
        QuietBattle();
        GameControl.Wave = 1000;
        foreach (int kind in new[] { 1003, 1004 }) GameGlobalData.towerCurrentLvs[kind] = 1000;
        GameControl.gold = 1e30; // a level-1000 tower costs more than a million
        var cannon = Build(1003, 12, 12);
        var mage = Build(1004, 7, 7);
        var boss = Spawn(1021, cannon.position + new Vector3(1.5f, 0, 0), boss: true);
        var monster = Spawn(1001, mage.position + new Vector3(-1.5f, 0, 0));
        Ticks(1);
        foreach (GameEntity e in new GameEntity[] { cannon, mage, boss, monster })
            Assert.All(new[] { e.hp, e.maxHp, e.minAttack, e.maxAttack }, v => Assert.True(double.IsFinite(v) && v > 0, $"{e.GetType().Name}: {v}"));
        // The single-precision value while it fits (a monster of wave 900), the double one beyond it.
        GameControl.Wave = 900;
        var fits = Spawn(1001, new Vector3(-8, 0, 8));
        Ticks(1);
        Assert.Equal((double)MathF.Ceiling(MathF.Pow(1.1f, 899) * 15f) * 4 * 1.5, fits.maxHp);
        Assert.Equal(Math.Ceiling(15f * Math.Pow(1.1f, 999)) * 6, monster.maxHp);
        fits.DestroySelf();
        GameControl.Enemies.Remove(fits);
        GameControl.Wave = 1000;

        for (int i = 0; i < 300 && GameControl.Enemies.Count > 0; i++) Ticks(1);
        Assert.Empty(GameControl.Enemies);
        Assert.True(boss.isDead && monster.isDead);

        // A boss hit of wave 1000 on the castle: a number, and the castle falls.
        GameControl.castle!.hp = GameControl.castle.maxHp;
        GameControl.castle.SetDamage(boss.maxAttack, GameConst.P_DAMAGE, 0);
        Assert.True(GameControl.castle.isDead);
        Assert.False(double.IsNaN(GameControl.castle.hp));
        GameControl.castle.Relive();
    }

    [Fact]
    public void ASaveAtWaveOneThousandIsWonAndPlaysWaveOneThousandAgain()
    {
        QuietBattle(new ScriptedDialogs(acceptAds: true));
        GameControl.Wave = 1000;
        foreach (int kind in new[] { 1003, 1004 }) GameGlobalData.towerCurrentLvs[kind] = 1000;
        GameControl.gold = 1e30;
        // Forty level-1000 towers: mages round the castle's walls, cannons in a ring beyond them.
        for (int i = 6; i <= 13; i++)
            foreach (var (x, y) in new[] { (i, 6), (i, 13), (6, i), (13, i) })
                if (GameControl.GameMap.GetTileState(x, y) == GameMap.Free) Build(1003, x, y);
        for (int i = 8; i <= 11; i++)
            foreach (var (x, y) in new[] { (i, 8), (i, 11), (8, i), (11, i) })
                if (GameControl.GameMap.GetTileState(x, y) == GameMap.Free) Build(1004, x, y);
        Assert.Equal(40, GameControl.Towers.Count);
        Ticks(1); // the towers take their level when they start
        GameControl.saveGameProgress();

        StartGame(dialogs: new ScriptedDialogs(acceptAds: true), restart: true);
        Assert.Equal(1000, GameControl.Wave);
        Assert.Equal(40, GameControl.Towers.Count);
        var results = new List<(int Wave, int Result)>();
        GameControl.waveDecided = (w, r) => results.Add((w, r));
        Ticks(1);
        Assert.All(GameControl.Towers, t => Assert.Equal(1000, t.level));
        for (int i = 0; i < 30 * 2 * GameControl.WaveTimeLimitSeconds && results.Count < 2; i++) Ticks(1);
        Assert.Equal(new[] { (1000, GameConst.RESULT_SUCCESS), (1000, GameConst.RESULT_SUCCESS) }, results);
        Assert.Equal(1000, GameControl.Wave);
        Assert.False(double.IsNaN(GameControl.castle!.hp));
    }

    [Fact]
    public void ACatapultOffTheBoardWalksOntoItBeforeItShellsATowerThatThenReachesIt()
    {
        QuietBattle();
        var tower = Build(1001, 10, 16); // world (0.5, 6.5), range 4
        var cart = Spawn(1007, new Vector3(0.5f, 0, 11.5f)); // range 6: it could shell the tower from here
        Ticks(1);
        cart.hp = cart.maxHp = 1e12;
        tower.hp = tower.maxHp = 1e12;
        for (int i = 0; i < 30 * 20 && cart._currentState != GameConst.EntityState_Attack; i++)
        {
            Ticks(1);
            Assert.True(cart._currentState != GameConst.EntityState_Attack || cart.StandsOnBoard, $"attacks from {cart.position}");
        }
        Assert.Equal(GameConst.EntityState_Attack, cart._currentState);
        Assert.True(cart.StandsOnBoard);
        Ticks(60);
        Assert.True(cart.hp < cart.maxHp, "the tower never reached the catapult");
    }

    [Fact]
    public void AMonsterNobodyHitsForTwentySecondsIsBroughtInBesideItsTarget()
    {
        QuietBattle();
        var tower = Build(1001, 5, 15); // world (-4.5, 5.5), range 4
        var tank = Spawn(1019, new Vector3(-9, 0, 9)); // range 10, on the board, out of the tower's range
        Ticks(1);
        tower.hp = tower.maxHp = 1e15;
        tank.hp = tank.maxHp = 1e12;
        Ticks(30 * 5);
        Assert.Same(tower, tank.target);
        Assert.Equal(GameConst.EntityState_Attack, tank._currentState);
        Assert.Equal(tank.maxHp, tank.hp);

        Ticks(30 * Enemy.StallSeconds);
        Assert.Same(tower, tank.target);
        Assert.InRange(Tower.GroundDistance(tank.position, tower.position), 0, 1.6f);
        Ticks(60);
        Assert.True(tank.hp < tank.maxHp, "the tower still does not reach it");
        Assert.Contains(Cap.Infos, l => l.Contains("brought in beside the tower"));
    }

    [Fact]
    public void AfterTheFirstFewRescuesOfAWaveTheRestAreCountedIntoOneLineAtItsEnd()
    {
        QuietBattle();
        var tower = Build(1001, 5, 15);
        var tanks = new List<Enemy>();
        for (int i = 0; i < Enemy.RescueLinesPerWave + 3; i++) tanks.Add(Spawn(1019, new Vector3(-9, 0, 9 - 0.8f * i)));
        Ticks(1);
        tower.hp = tower.maxHp = 1e15;
        foreach (var t in tanks) t.hp = t.maxHp = 1e12;
        Ticks(30 * (Enemy.StallSeconds + 5));
        int wave = GameControl.Wave;
        Assert.Equal(Enemy.RescueLinesPerWave, Cap.Infos.Count(l => l.Contains("brought in beside")));
        Assert.DoesNotContain(Cap.Infos, l => l.Contains("more monsters unhit"));

        GameControl.CurrentWaveResult = GameConst.RESULT_SUCCESS;
        GameControl.NextWave();
        Assert.Contains(Cap.Infos, l => l.Contains($"wave {wave}: 3 more monsters unhit for {Enemy.StallSeconds} s were brought in"));
        // The next wave logs its first rescues in full again.
        var late = Spawn(1019, new Vector3(-9, 0, 9));
        Ticks(1);
        late.hp = late.maxHp = 1e12;
        Ticks(30 * (Enemy.StallSeconds + 2));
        Assert.True(Cap.Infos.Count(l => l.Contains("brought in beside")) > Enemy.RescueLinesPerWave);
    }

    [Theory]
    [InlineData(1019)] // tank, range 10
    [InlineData(1007)] // catapult, range 6
    [InlineData(1001)] // slime, range 1
    public void MonstersAttackTheCastleOnlyFromItsWalls(int kind)
    {
        QuietBattle();
        var m = Spawn(kind, new Vector3(0.3f, 0, 8.5f));
        Ticks(1);
        m.hp = m.maxHp = 1e12;
        for (int i = 0; i < 30 * 20 && m._currentState != GameConst.EntityState_Attack; i++) Ticks(1);
        Assert.True(m.AttacksCastle);
        Assert.InRange(Vector3.Distance(m.position, GameControl.castle!.position), 0, m.AttackReach(GameControl.castle) + 0.01f);
        Assert.True(m.AttackReach(GameControl.castle) <= 2.5f);
    }

    [Fact]
    public void AWaveUndecidedAfterItsTimeLimitIsLost()
    {
        StartGame();
        GameControl.castle!.hp = 1e15;
        Build(1001, 10, 3);
        GameControl.StartWave();
        var results = new List<(int Result, double Seconds)>();
        GameControl.waveDecided = (_, r) => results.Add((r, GameControl.WaveBattleSeconds));
        // Monsters nothing can kill and a castle nothing can fell.
        for (int i = 0; i < 30 * (GameControl.WaveTimeLimitSeconds + 5) && results.Count == 0; i++)
        {
            foreach (var e in GameControl.Enemies)
                if (e.isStarted && e.maxHp < 1e12) e.hp = e.maxHp = 1e13;
            Ticks(1);
        }
        Assert.Equal((GameConst.RESULT_FAIL, (double)GameControl.WaveTimeLimitSeconds), Assert.Single(results));
        Assert.Contains(Cap.Infos, l => l.Contains($"undecided after {GameControl.WaveTimeLimitSeconds} battle seconds"));
    }

    [Fact]
    public void WithNoTowerTheWaveWaitsForStartWaveOrEnterAndWithTowersWavesFollow()
    {
        StartGame();
        Assert.True(GameControl.IsWaitingForStart);
        Host.RunFrame();
        var button = GameObject.Find(GameLogic.UI.StartWaveUI.ButtonName);
        Assert.NotNull(button);
        Host.RunFrames(30 * 20);
        Assert.True(GameControl.battleTicks >= 30 * 20);
        Assert.Empty(GameControl.Enemies);
        Assert.Equal(0, GameControl.CurrentWave!._currentIndex);

        // The button starts it.
        button!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(GameControl.IsWaitingForStart);
        Host.RunFrame();
        Assert.Null(GameObject.Find(GameLogic.UI.StartWaveUI.ButtonName));
        Host.RunFrames(45);
        Assert.NotEmpty(GameControl.Enemies);

        // Lost with no tower: the next wave waits again, and Enter starts it.
        Lose();
        Assert.True(GameControl.IsWaitingForStart);
        Host.Input.KeysDown.Add(KeyCode.Return);
        Host.RunFrame();
        Host.Input.KeysDown.Clear();
        Assert.False(GameControl.IsWaitingForStart);

        // With a tower standing a won wave is followed at once.
        Build(1001, 10, 3);
        foreach (var e in GameControl.Enemies) e.DestroySelf();
        GameControl.Enemies.Clear();
        GameControl.CurrentWave!.isFinish = true;
        Ticks(1);
        Assert.Equal(2, GameControl.Wave);
        Assert.False(GameControl.IsWaitingForStart);
    }

    [Fact]
    public void AWaitingWaveSaysItMayStartOnceATowerStands()
    {
        StartGame();
        Host.RunFrame();
        LangText Line() => GameObject.FindObjectsOfType<LangText>()
            .Single(t => t.key is GameLogic.UI.StartWaveUI.WaitingKey or GameLogic.UI.StartWaveUI.ReadyKey);
        Assert.Equal(GameLogic.UI.StartWaveUI.WaitingKey, Line().key);
        Build(1001, 10, 3);
        Host.RunFrame();
        Assert.True(GameControl.IsWaitingForStart);
        Assert.Equal(GameLogic.UI.StartWaveUI.ReadyKey, Line().key);
        Assert.Equal(GameControl.getLang(GameLogic.UI.StartWaveUI.ReadyKey), Line().GetComponent<Text>()!.text);

        // The count of monsters left gives the waiting line the panel's top row, and comes back with the wave.
        var left = GameObject.FindObjectOfType<GameLogic.UI.WaveProgressView>()!.leftText!.gameObject;
        Assert.False(left.activeSelf);
        GameControl.StartWave();
        Host.RunFrame();
        Assert.True(left.activeSelf);
    }

    [Theory]
    // gold at the loss, towers standing, advert accepted → gold after, offers made
    [InlineData(40, 2, false, 100, 1)]    // declined: the towers go, the gold is raised to the cheapest tower
    [InlineData(40, 0, false, 100, 0)]    // nothing to keep: no offer, the gold is raised
    [InlineData(40, 2, true, 40, 1)]      // watched: the towers stay, no gold
    [InlineData(500, 2, false, 500, 1)]   // enough for a tower: nothing given
    public void AfterALossWithNoTowerLeftTheGoldBuysTheCheapestTower(double gold, int towers, bool accept, double after, int offers)
    {
        var dialogs = new ScriptedDialogs(acceptAds: accept);
        QuietBattle(dialogs);
        for (int i = 0; i < towers; i++) Build(1001, 3 + i, 3);
        GameControl.gold = gold;
        dialogs.Offers.Clear();
        Lose();
        Assert.Equal(offers, dialogs.Offers.Count);
        Assert.Equal(accept ? towers : 0, GameControl.Towers.Count);
        Assert.Equal(after, GameControl.gold);
        Assert.Equal(after > gold, Cap.Infos.Any(l => l.Contains("gold is raised to 100")));
        Assert.False(GameControl.IsPause);
        // The tower count follows at once: no towers against the limit of wave 1.
        var count = GameObject.Find("TowerNum")!.GetComponentInChildren<Text>()!;
        Assert.Equal((accept ? towers : 0) + "/5", count.text);
    }

    /// <summary>Dialogs that hold the lost wave's offer open (as a player who quits instead of answering).</summary>
    private sealed class UnansweredOffer : IBattleDialogs
    {
        public void ShowCamp(Action<int> onConfirm) => onConfirm(WuXing.CampYang);

        public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose)
        {
            if (adKey != GameControl.battleFail_ads) onClose();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuittingWithTheLostWaveOfferOpenKeepsTheTowersUntilItIsAnsweredAtTheNextStart(bool accept)
    {
        StartGame(dialogs: new UnansweredOffer());
        Build(1001, 3, 3);
        Build(1002, 4, 3);
        GameControl.StartWave();
        Lose();
        Assert.True(GameControl.FailOfferOpen);
        Assert.True(GameControl.IsPause);

        var dialogs = new ScriptedDialogs(acceptAds: accept);
        StartGame(dialogs: dialogs, restart: true);
        Assert.Equal(new[] { GameControl.battleFail_ads }, dialogs.Offers);
        Assert.False(GameControl.FailOfferOpen);
        Assert.Equal(accept ? 2 : 0, GameControl.Towers.Count);
        Assert.Equal(!accept, GameControl.IsWaitingForStart);
        Assert.False(GameControl.IsPause);
    }
}
