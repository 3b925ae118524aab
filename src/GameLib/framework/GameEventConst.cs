namespace GameLib.Events;

/// <summary>Event names of the framework's start-up and content update.</summary>
public static class GameEventConst
{
    public const string GAME_CHECK_UPDATE = "gameCheckUpdate";

    /// <summary>Payload: int, the number of packages to download.</summary>
    public const string GAME_LOAD_RES_START = "gameLoadResStart";

    /// <summary>Payload: int, the number of packages still to download.</summary>
    public const string GAME_LOAD_RES_PROGRESS = "gameLoadResProgress";

    /// <summary>No payload; dispatched first thing once the content update is done.</summary>
    public const string GAME_RES_UPDATE_COMPLETE = "gameResUpdateComplete";

    public const string GAME_LOGIN = "gameLogin";
    public const string GAME_LOGIN_COMPLETE = "gameLoginComplete";
    public const string SDK_Login_msg = "sdkLoginMsg";
    public const string selectServerComplete = "selectServerComplete";
}
