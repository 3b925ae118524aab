namespace GameLib.Tutorial;

/// <summary>The kinds of marker a tutorial step can show to guide the player.</summary>
public enum NewPlayerHelpType
{
    Scale = 0,
    RedPoint = 1,
    Arrow = 2,
}
