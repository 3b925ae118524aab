using Engine;
using Engine.UI;
using GameLogic.Map;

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

    /// <summary>
    /// The rich-text colour of a gain (a bonus above 0): bright green in the standard colours, the colour-blind
    /// palette's "valid" colour otherwise, so a gain and a loss stay apart for every player.
    /// </summary>
    public static string GainHex() => ColourPalette.Kind == PaletteKind.Off ? "#08FA2B" : ColourPalette.RichHex(ColourPalette.Current.Valid);

    /// <summary>The rich-text colour of a loss (0 or below): dark red, or the palette's "invalid" colour.</summary>
    public static string LossHex() => ColourPalette.Kind == PaletteKind.Off ? "#930000" : ColourPalette.RichHex(ColourPalette.Current.Invalid);
}
