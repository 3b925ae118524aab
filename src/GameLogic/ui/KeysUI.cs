using Engine;
using Engine.UI;
using GameLib.View;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>
/// The controls window, opened from the settings: each battle key with a button that waits for the next
/// key pressed (Escape cancels), the damage-numbers switch, the colour palette, the UI scale and a way back to the default keys. Every
/// change is stored in the desktop settings at once.
/// </summary>
public sealed class KeysUI : UIView
{
    public Button? closeBtn;
    public Toggle? damageT;
    public Button? defaultsBtn;
    public Button? paletteBtn;
    public Text? paletteText;
    public Button? scaleBtn;
    public Text? scaleText;

    /// <summary>The action waiting for its key, or null.</summary>
    public string? waitingFor { get; private set; }

    private bool _stopListening;

    protected override void Awake()
    {
        closeBtn?.onClick.AddListener(closeFun);
        damageT?.onValueChanged.AddListener(damageFun);
        defaultsBtn?.onClick.AddListener(defaultsFun);
        paletteBtn?.onClick.AddListener(paletteFun);
        scaleBtn?.onClick.AddListener(scaleFun);
        foreach (var (name, _) in KeyBindings.Actions)
        {
            string action = name;
            KeyButton(action)?.onClick.AddListener(() => Listen(action));
        }
    }

    protected override void OnDestroy()
    {
        closeBtn?.onClick.RemoveListener(closeFun);
        damageT?.onValueChanged.RemoveListener(damageFun);
        defaultsBtn?.onClick.RemoveListener(defaultsFun);
        paletteBtn?.onClick.RemoveListener(paletteFun);
        scaleBtn?.onClick.RemoveListener(scaleFun);
        if (waitingFor is not null) KeyBindings.SetListening(false);
    }

    protected override void Start()
    {
        damageT?.SetIsOnWithoutNotify(GameLogic.Map.BattleFeedback.DamageNumbers);
        langChangeFun();
    }

    public Button? KeyButton(string action) => transform.Find("Panel/Row_" + action + "/Key")?.gameObject.GetComponent<Button>();

    public Text? KeyLabel(string action) => transform.Find("Panel/Row_" + action + "/Key/Label")?.gameObject.GetComponent<Text>();

    /// <summary>Waits for the next key for <paramref name="action"/>.</summary>
    public void Listen(string action)
    {
        waitingFor = action;
        KeyBindings.SetListening(true);
        langChangeFun();
    }

    protected override void Update()
    {
        if (waitingFor is null) return;
        foreach (var key in Input.keysDownThisFrame)
        {
            if (key == KeyCode.Escape) { Finish(null); return; }
            if (KeyBindings.Reserved(key)) continue;
            Finish(key);
            return;
        }
    }

    // The key that ended the wait must not also act this frame: keys stay held back until every Update has run.
    protected override void LateUpdate()
    {
        if (!_stopListening) return;
        _stopListening = false;
        KeyBindings.SetListening(false);
    }

    private void Finish(KeyCode? key)
    {
        if (key is { } k && waitingFor is { } action)
        {
            KeyBindings.Bind(action, k);
            DesktopSettings.Save();
        }
        waitingFor = null;
        _stopListening = true;
        langChangeFun();
    }

    public void damageFun(bool isOn)
    {
        GameLogic.Map.BattleFeedback.DamageNumbers = isOn;
        DesktopSettings.Save();
    }

    public void defaultsFun()
    {
        KeyBindings.ResetToDefaults();
        DesktopSettings.Save();
        langChangeFun();
    }

    /// <summary>Steps the colours: standard, protanopia, deuteranopia, tritanopia.</summary>
    public void paletteFun()
    {
        GameLogic.Map.ColourPalette.Next();
        DesktopSettings.Save();
        langChangeFun();
    }

    /// <summary>Steps the UI scale up, from the largest back to the smallest.</summary>
    public void scaleFun()
    {
        UIScale.Next();
        langChangeFun();
    }

    public void closeFun() => UIManager.closeUI(UIName.keysUI, null);

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (paletteText is not null)
            paletteText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, this.GetLang("palette_setting"), this.GetLang("palette_" + GameLogic.Map.ColourPalette.Kind));
        if (scaleText is not null) scaleText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, this.GetLang("uiscale_setting"), UIScale.percent);
        foreach (var (name, _) in KeyBindings.Actions)
            if (KeyLabel(name) is { } label)
                label.text = name == waitingFor ? this.GetLang("keys_press") : KeyBindings.Label(KeyBindings.Key(name));
    }
}
