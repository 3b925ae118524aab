namespace GameLib.View;

/// <summary>Event names of the window manager.</summary>
public static class UIEvent
{
    /// <summary>No payload; every enabled window listens while enabled.</summary>
    public const string LanguageChangeEvent = "languageChangeEvent";

    /// <summary>Payload: string, the window name.</summary>
    public const string UIOpenStartEvent = "UIOpenStartEvent";

    /// <summary>Payload: string, the window name.</summary>
    public const string UIOpenEndEvent = "UIOpenEndEvent";

    /// <summary>Payload: string, the window name.</summary>
    public const string UICloseStartEvent = "UICloseStartEvent";

    /// <summary>Payload: string, the window name.</summary>
    public const string UICloseEndEvent = "UICloseEndEvent";
}
