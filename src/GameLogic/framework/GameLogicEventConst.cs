namespace GameLogic.Control;

/// <summary>Event names of the battle and the progression store.</summary>
public static class GameLogicEventConst
{
    /// <summary>No payload; after every gold change.</summary>
    public const string gold_change = "goldChange";

    /// <summary>No payload; the wave number moved on or back.</summary>
    public const string level_change = "levelChange";

    /// <summary>Payload: int, the tower kind id whose level rose.</summary>
    public const string towerMaxLevel_change = "towerMaxLevelChange";

    /// <summary>No payload; a tower was added or removed, or a new wave number began.</summary>
    public const string towerNum_change = "towerNum_change";

    /// <summary>Payload: BuffType, the status kind that changed.</summary>
    public const string status_change = "statusChange";

    /// <summary>No payload; the castle's health changed.</summary>
    public const string castleHP_change = "castleHP_change";

    /// <summary>Payload: int, the technology id whose level was set.</summary>
    public const string technology_change = "technology_change";

    /// <summary>Payload: string, the ad key passed when the ad was opened.</summary>
    public const string googleAdsRewardEvent = "googleAdsRewardEvent";
}
