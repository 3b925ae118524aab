using Engine.UI;

namespace GameLib.View;

/// <summary>
/// A label that shows one text key in the current display language, on its object's <see cref="Text"/>,
/// and follows every language change while enabled. Window templates use it for fixed captions.
/// </summary>
public sealed class LangText : UIView
{
    /// <summary>The text key, as the configuration's text table has it.</summary>
    public string key = "";

    protected override void OnEnable()
    {
        base.OnEnable();
        langChangeFun();
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (key.Length == 0) return;
        var text = GetComponent<Text>()
                   ?? throw new InvalidOperationException($"label '{gameObject.name}' shows text key '{key}' but has no Text");
        text.text = this.GetLang(key);
    }
}
