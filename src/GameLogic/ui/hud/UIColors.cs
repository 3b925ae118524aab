using Engine;
using Engine.UI;

namespace GameLogic.UI;

/// <summary>The colours the windows share.</summary>
public static class UIColors
{
    /// <summary>A price the player can pay.</summary>
    public static readonly Color Affordable = new(1f, 0.9f, 0.45f);

    /// <summary>A price the player cannot pay yet.</summary>
    public static readonly Color TooDear = new(1f, 0.38f, 0.32f);

    /// <summary>An upgrade's price and button: the price red and the button shown disabled while it cannot be paid.</summary>
    public static void ShowPrice(Text price, Button? buy, bool canPay)
    {
        price.color = canPay ? Affordable : TooDear;
        if (buy is not null && buy.interactable != canPay) buy.interactable = canPay;
    }
}
