namespace GameLogic.Control;

/// <summary>
/// The two questions the battle asks the player: the camp at the first start, and whether to watch an
/// advert (at every start, and after a lost wave). The windows answer them in the game; the autoplay
/// driver answers them itself.
/// </summary>
public interface IBattleDialogs
{
    /// <summary>Asks for the camp; <paramref name="onConfirm"/> receives 0 (yin) or 1 (yang).</summary>
    void ShowCamp(Action<int> onConfirm);

    /// <summary>
    /// Offers the advert of key <paramref name="adKey"/> (showing <paramref name="gold"/> where the offer
    /// names gold): <paramref name="onConfirm"/> when the player accepts, <paramref name="onClose"/> when
    /// the player declines.
    /// </summary>
    void ShowAds(string adKey, double gold, Action onConfirm, Action onClose);
}

/// <summary>Stands in for the windows until they exist: takes yang and accepts every offer at once.</summary>
public sealed class PlaceholderDialogs : IBattleDialogs
{
    public void ShowCamp(Action<int> onConfirm) => onConfirm(1);

    public void ShowAds(string adKey, double gold, Action onConfirm, Action onClose) => onConfirm();
}
