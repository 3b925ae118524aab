namespace GameLib.Tutorial;

/// <summary>Event names of the new-player guide.</summary>
public static class NewPlayerHelpEvent
{
    public const string NewPlayerHelp_Step = "NewPlayerHelp_Step";
}
