using TestSupport;
using Engine;
using GameLib.Data;
using GameLogic.Control;
using GameLogic.Data;
using SaveDataProtobuf;

namespace FivePhases.Tests;

/// <summary>The real game, headless on its built content: play, quit, start again from the save.</summary>
public sealed class SaveRoundTripTests() : GameFolderTest("roundtrip")
{
    private string SavePath => Path.Combine(_dir, "tmp", "tmp.war");

    /// <summary>
    /// One run of the game as the headless mode runs it: start-up on the built content, <paramref name="frames"/>
    /// frames of battle, then the application's quit.
    /// </summary>
    private void Run(int frames, bool autoplay = false)
    {
        GameReset.All();
        Log.ToConsole = false;
        Platform.PersistentDataPath = _dir;
        Platform.StreamingAssetsPath = BuiltContent.Folder;
        Log.OpenFiles(Path.Combine(_dir, "logs"));
        GameControl.Seed = 7;
        if (autoplay) new AutoPlay(TextWriter.Null).Install();
        var host = new HeadlessHost();
        var main = GameProgram.CreateEntry();
        Assert.True(host.RunUntilReal(() => main.isInit, seconds: 60), "start-up did not finish");
        host.RunFrames(frames);
        host.Quit();
        Log.CloseFiles();
    }

    private GameData ReadSave()
    {
        var data = new GameData();
        data.UnmarshalBinary(File.ReadAllBytes(SavePath));
        return data;
    }

    private void WriteSave(GameData data) => File.WriteAllBytes(SavePath, data.MarshalBinary());

    private static (string, int, int, int, int)[] TowersOf(GameProgressInfo pro) =>
        pro.Towers.Select(t => (t.Uid, t.Id, t.X, t.Y, t.Lv)).ToArray();

    private string ErrorLog => File.ReadAllText(Path.Combine(_dir, "logs", "error.log"));

    [Fact]
    public void Quitting_saves_and_the_next_start_continues_where_the_battle_stood()
    {
        Run(2400, autoplay: true);
        GameData first = ReadSave();
        GameProgressInfo played = first.gamePro!;
        Assert.Equal(GameControl.AppVersion, played.Version);
        Assert.True(played.CurrentWave > 1, "the bot won no wave");
        Assert.NotEmpty(played.Towers);
        Assert.Equal((played.Gold, played.CurrentWave), (GameControl.gold, GameControl.Wave)); // the quit's save is the last state

        // A player who chose yin, upgraded a tower kind, a skill and the castle, and holds a running bonus;
        // and a record with entries no start may take as they stand.
        played.GameCamp = WuXing.CampYin;
        played.TowerLvs.Add(new TowerLvSD { Id = 1002, Lv = 7 });
        played.Skills.Add(new SkillSD { Id = 2001, Lv = 3 });
        played.TechnologyLvs.Add(new TechnologyLvsSD { Id = 1000, Lv = 2 });
        played.Status.Add(new BuffStatus { Id = (int)BuffType.TowerHpIncrease, Value = 0.25f });
        played.Status.Add(new BuffStatus { Id = (int)BuffType.DoubleGoldDuration, Time = 4_000_000_000 });
        var kept = TowersOf(played);
        TowerSD any = played.Towers[0];
        played.Towers.Add(new TowerSD { Id = 4242, X = 0, Y = 19, Lv = 1 });
        played.Towers.Add(new TowerSD { Id = any.Id, X = 25, Y = 3, Lv = 1 });
        played.Towers.Add(new TowerSD { Id = any.Id, X = 10, Y = 10, Lv = 1 });
        played.Towers.Add(new TowerSD { Id = any.Id, X = any.X, Y = any.Y, Lv = 9 });
        WriteSave(first);

        Run(1);

        Assert.Equal((played.Gold, played.CurrentWave, WuXing.CampYin), (GameControl.gold, GameControl.Wave, GameControl.GameCamp));
        Assert.Equal((7, 3, 2), (GameGlobalData.getTowerMaxLv(1002), GameGlobalData.getSkillLv(2001), GameGlobalData.getTechnologysLv(1000)));
        Assert.Equal(0.25f, GameGlobalData.GetStatus(BuffType.TowerHpIncrease));
        // An end far beyond any grant runs for the longest grant from now, not for decades.
        Assert.InRange(GameGlobalData.GetStatusTime(BuffType.DoubleGoldDuration) - GameControl.ServerTime, 1,
            GameClock.longestGrant(BuffType.DoubleGoldDuration));
        GameProgressInfo again = ReadSave().gamePro!;
        Assert.Equal(kept, TowersOf(again));
        Assert.Equal(3, again.Castle.Lv); // the castle follows technology 1000
        foreach (string fault in new[] { "tower kind 4242 is not in the game configuration", "cell (25, 3) is outside the 20 × 20 map",
                     "cell (10, 10) belongs to the castle", $"cell ({any.X}, {any.Y}) is already held by an earlier tower" })
            Assert.Contains("dropped: " + fault, ErrorLog);
    }

    [Fact]
    public void A_save_of_another_version_is_kept_as_a_copy_and_the_game_starts_afresh()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        var old = new GameData
        {
            langKey = "en",
            gamePro = new GameProgressInfo { Version = "0.9", CurrentWave = 57, Gold = 1e12, GameCamp = 0, Towers = { new TowerSD { Id = 1001, X = 3, Y = 3, Lv = 20 } } },
        };
        WriteSave(old);
        byte[] oldBytes = File.ReadAllBytes(SavePath);

        Run(1);

        string copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!, "tmp.war.version-0.9-*"));
        Assert.Equal(oldBytes, File.ReadAllBytes(copy));
        GameData fresh = ReadSave();
        Assert.Equal((GameControl.AppVersion, 1, 250.0, "en"), (fresh.gamePro!.Version, fresh.gamePro.CurrentWave, fresh.gamePro.Gold, fresh.langKey));
        Assert.Empty(fresh.gamePro.Towers);
    }
}
