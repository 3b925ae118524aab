using System.Globalization;
using Engine;
using Engine.UI;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>
/// The wave panel's count of the monsters still to beat (on the field and still to come out of the gates)
/// and a bar of the share of the wave already beaten.
/// </summary>
public sealed class WaveProgressView : Behaviour
{
    public Text? leftText;
    public Engine.UI.Image? bar;
    private int _shownLeft = -1;

    // A new language (or a rebound key) writes the line again even while the count stands still, as in a held battle.
    protected override void OnEnable() => GameLib.Events.EventCenter.addListener(GameLib.View.UIEvent.LanguageChangeEvent, OnLanguage);

    protected override void OnDisable() => GameLib.Events.EventCenter.removeListener(GameLib.View.UIEvent.LanguageChangeEvent, OnLanguage);

    private void OnLanguage(string eventName, object? payload) => _shownLeft = -1;

    /// <summary>Monsters on the field plus those the wave's later groups will still bring, and the share beaten (0 to 1).</summary>
    public static (int Left, float Beaten) Of(Wave? wave, int onField, int killed, int gates)
    {
        int coming = 0;
        if (wave is not null && !wave.isFinish)
        {
            float f = (Math.Max(1, gates) - 1) * 0.25f + 1f;
            var groups = wave._wc.MonsterGroups;
            for (int g = wave._currentIndex; g < groups.Count; g++)
                for (int i = 0; i < groups[g].MonsterNum.Count; i++) coming += (int)(f * groups[g].MonsterNum[i]);
        }
        int left = onField + coming;
        int total = left + killed;
        return (left, total > 0 ? killed / (float)total : 0f);
    }

    protected override void LateUpdate()
    {
        var (left, beaten) = Of(GameControl.CurrentWave, GameControl.Enemies.Count, GameControl.waveKills, GameControl.Transfers.Count);
        if (bar is not null) bar.fillAmount = beaten;
        if (leftText is null) return;
        // A waiting wave's line fills the panel's top row; the forecast beneath already counts what comes.
        bool waiting = GameControl.IsWaitingForStart;
        if (leftText.gameObject.activeSelf == waiting) leftText.gameObject.SetActive(!waiting);
        if (waiting || left == _shownLeft) return;
        _shownLeft = left;
        leftText.text = GameControl.getLang("ui_left") + " " + left.ToString(CultureInfo.InvariantCulture);
    }
}
