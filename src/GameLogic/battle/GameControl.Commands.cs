using System.Globalization;
using System.Numerics;
using Engine;
using GameLogic.Data;
using GameLogic.Map;

namespace GameLogic.Control;

public static partial class GameControl
{
    /// <summary>
    /// A player's action on the current battle (see <see cref="BattleCommand"/> for when it takes effect).
    /// Returns whether it took effect now; a command given inside a tick waits and reports false.
    /// </summary>
    public static bool Do(BattleCommand command) => B.Do(command);

    /// <summary>Applies a command to the current battle and logs it; false when the rules refused it.</summary>
    internal static bool Apply(BattleCommand c)
    {
        var b = B;
        b.commandLog.Add(new LoggedCommand(b.battleTicks, c));
        var pb = Pb;
        switch (c.Kind)
        {
            case BattleCommandKind.Build:
                return GameMap.GetTileState(c.X, c.Y) == GameMap.Free && MapView.TryBuild(new Point(c.X, c.Y), c.Id);
            case BattleCommandKind.UpgradeTowerKind:
                return AutoplayTactics.UpgradeTowerKind(pb.GetTowerConfig(c.Id));
            case BattleCommandKind.UpgradeSkill:
                return AutoplayTactics.UpgradeSkill(pb.getSkillConfig(c.Id));
            case BattleCommandKind.UpgradeTechnology:
                return AutoplayTactics.UpgradeTechnology(pb.getTechnologyConfig(c.Id));
            case BattleCommandKind.Cast:
            {
                var skill = GameGlobalData.getActiveSkill(c.Id);
                if (skill.isCooling) return false;
                skill.ActiveReleaseSkill(new Vector3(c.PX, 0, c.PZ));
                return true;
            }
            case BattleCommandKind.GrantAdvert:
                return GrantAdvertReward(c.Key);
            case BattleCommandKind.DeclineAdvert:
                if (c.Key == battleFail_ads) FailClose();
                else UnPause();
                return true;
            case BattleCommandKind.ChooseCamp:
                GameCamp = c.Id;
                UnPause();
                return true;
            case BattleCommandKind.Pause:
                Pause();
                return true;
            case BattleCommandKind.Resume:
                UnPause();
                return true;
            case BattleCommandKind.StartWave:
                return BeginWaitingWave();
            default:
                throw new ArgumentOutOfRangeException(nameof(c), c.Kind, "no such battle command");
        }
    }

    /// <summary>
    /// The reward of a watched advert: the start-of-game gold, the HUD's gold now, or five minutes (plus the
    /// technology's extra) of double damage or double gold. The lost-wave advert's reward is keeping the
    /// towers, which accepting its offer already did; it and an unknown key grant nothing here.
    /// </summary>
    public static bool GrantAdvertReward(string key)
    {
        switch (key)
        {
            case openGame_ads:
                AddGold(getOpenGameRewardGold());
                playSound("gold1");
                return true;
            case AdvertGold:
                AddGold(getOpenGameRewardGold());
                playSound("gold2");
                return true;
            case AdvertDoubleDamage:
            {
                long end = ServerTime + GameClock.longestGrant(BuffType.DoubleDamageDuration);
                Log.Debug("dpsTime:" + end.ToString(CultureInfo.InvariantCulture));
                GameGlobalData.SetStatusTime(BuffType.DoubleDamageDuration, end);
                return true;
            }
            case AdvertDoubleGold:
            {
                long end = ServerTime + GameClock.longestGrant(BuffType.DoubleGoldDuration);
                Log.Debug("goldTime:" + end.ToString(CultureInfo.InvariantCulture));
                GameGlobalData.SetStatusTime(BuffType.DoubleGoldDuration, end);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>The advert keys of the HUD's three buttons: gold now, double damage, double gold.</summary>
    public const string AdvertGold = "adsRewardGold", AdvertDoubleDamage = "KEY_DPS", AdvertDoubleGold = "KEY_GOLD";
}
