/*
 * Writes a message into the item's label; without a label, setText does nothing.
 */
using Engine;
using Engine.UI;

namespace GameLogic.UI;

/// <summary>One floating message.</summary>
public sealed class TooltipItem : Behaviour
{
    public Text? label;

    public void setText(string text)
    {
        if (label is not null) label.text = text;
    }
}
