namespace GameLib.View;

/// <summary>The window keys of the game; the configuration's UI path table maps each to its window template.</summary>
public static class UIName
{
    public const string mainUI = "mainUI";
    public const string towerUI = "towerUI";
    public const string skillUI = "skillUI";
    public const string promptUI = "promptUI";
    public const string technologyUI = "technologyUI";
    public const string yinyangUI = "yinyangUI";
    public const string adsUI = "adsUI";
    public const string setUI = "setUI";
    public const string guideUI = "guideUI";
    public const string reportUI = "reportUI";
    public const string backupUI = "backupUI";
    public const string saveConfirmUI = "saveConfirmUI";
    public const string awayUI = "awayUI";
    public const string keysUI = "keysUI";
}
