using GameLogic.Control;

namespace FivePhases.Tests;

/// <summary>The wave forecast against what the spawner then sends, on the real game.</summary>
public sealed class WaveForecastTests : BattleFixture
{
    private static List<(int Gate, int Kind, bool Boss, int Count)> Flat(IEnumerable<GateForecast> gates) =>
        gates.SelectMany(g => g.Kinds.Select(k => (g.Gate, k.MonsterId, k.Boss, k.Count))).OrderBy(x => x).ToList();

    [Fact]
    public void Over_300_waves_each_gate_gets_exactly_the_kinds_and_counts_forecast_for_it()
    {
        StartGame(seed: 11);
        GameControl.Pause();
        var gates = GameControl.Transfers;
        for (int w = 1; w <= 300; w++)
        {
            // Forecast while the wave before is the current one (the HUD's "wave after"), then run the spawner.
            GameControl.Wave = w - 1 < 1 ? 1 : w - 1;
            var ahead = Flat(WaveForecast.ByGate(WaveForecast.PlanOf(w), WaveForecast.OpenGates(w, GameControl.GateCount)));

            for (int i = 0; i < GameControl.Enemies.Count; i++) GameControl.Enemies[i].DestroySelf();
            GameControl.Enemies.Clear();
            GameControl.Wave = w;
            GameControl.createWave();
            var coming = Flat(WaveForecast.ByGate(WaveForecast.PlanOf(w), GameControl.Transfers.Count));
            var wave = GameControl.CurrentWave!;
            while (!wave.isFinish) wave.OnFrameUpdate();
            GameControl.StartPendingEntities();

            // Each monster stands on the side of the gate it was sent through (sides meet at the corners, so
            // the gate is read from the monster and its place is checked against it).
            Assert.All(GameControl.Enemies, e => Assert.True(OnSide(e.gateIndex, e.transform.position), $"wave {w}: a monster of gate {e.gateIndex} stands at {e.transform.position}"));
            var came = GameControl.Enemies
                .GroupBy(e => (Gate: e.gateIndex, Kind: e.id, e.isBoss))
                .Select(g => (g.Key.Gate, g.Key.Kind, g.Key.isBoss, g.Count())).OrderBy(x => x).ToList();
            Assert.True(came.Count > 0, $"wave {w} sent nothing");
            Assert.True(ahead.SequenceEqual(came), $"wave {w}: forecast {string.Join(" ", ahead)} but came {string.Join(" ", came)}");
            Assert.Equal(coming, came);
            if (w % 25 == 0) Host.RunFrame(); // destroyed monsters leave the scene
        }

        // A monster enters within one unit of its gate's side of the map, at most ten units along it.
        bool OnSide(int gate, System.Numerics.Vector3 p)
        {
            if (gate < 0 || gate >= gates.Count) return false;
            var g = gates[gate].transform.position;
            return g.X != 0
                ? MathF.Abs(p.X - g.X) <= 1.01f && MathF.Abs(p.Z - g.Z) <= 10.01f
                : MathF.Abs(p.Z - g.Z) <= 1.01f && MathF.Abs(p.X - g.X) <= 10.01f;
        }
    }

    [Fact]
    public void The_wave_panel_shows_the_coming_wave_by_gate_then_what_is_left_of_it_and_the_wave_after()
    {
        StartGame(seed: 4);
        GameLib.View.UIManager.changeLangauge("en");
        GameControl.Wave = 24; // three gates open
        GameControl.createWave();
        var ui = GameLib.View.UIManager.getUI(GameLib.View.UIName.mainUI)!.GetComponentInChildren<GameLogic.UI.WaveForecastUI>()!;
        ui.Refresh();
        var before = ui.shown[0]!.Value;
        Assert.Equal("Wave 24", before.Header);
        Assert.Equal(3, before.Gates.Count);
        Assert.Equal(Flat(WaveForecast.ByGate(GameControl.CurrentWave!.Plan, 3)), Flat(before.Gates));
        Assert.Null(ui.shown[1]);

        var wave = GameControl.CurrentWave!;
        while (wave.nextGroup == 0) wave.OnFrameUpdate();
        ui.Refresh();
        var left = ui.shown[0]!.Value;
        Assert.Equal("Wave 24 · still to come", left.Header);
        Assert.Equal(Flat(WaveForecast.ByGate(wave.Plan, 3, fromGroup: 1)), Flat(left.Gates));
        var next = ui.shown[1]!.Value;
        Assert.Equal("Next: wave 25", next.Header);
        Assert.Equal(Flat(WaveForecast.ByGate(WaveForecast.Plan(WaveForecast.ConfigOf(GameControl.Pb, 25), GameControl.battleSeed, 25, 3), 3)), Flat(next.Gates));
        // Bosses are marked: wave 25 is a boss wave's slot.
        Assert.Contains(next.Gates.SelectMany(g => g.Kinds), k => k.Boss && WaveForecast.BossIds.Contains(k.MonsterId));
    }
}
