using System.Text;
using Engine;
using GameLib.Data;
using GameLib.Events;
using GameLib.View;

namespace GameLogic.Control;

/// <summary>
/// The desktop keys of the battle, each action on one key the player may change in the controls window.
/// Kept in the desktop settings as "key.NAME=KEY" lines, only where they differ from the defaults. Two
/// actions never share a key: giving an action a key that another holds hands that one the old key.
/// The arrow keys always pan as well, whatever the pan actions are bound to. Texts that name a key name
/// the bound one: "{key:ACTION}" in a text reads as the action's key (see <see cref="Fill"/>).
/// </summary>
public static class KeyBindings
{
    /// <summary>The actions in the order the controls window lists them, with their default keys.</summary>
    public static readonly (string Name, KeyCode Default)[] Actions =
    [
        ("tower1", KeyCode.Alpha1), ("tower2", KeyCode.Alpha2), ("tower3", KeyCode.Alpha3), ("tower4", KeyCode.Alpha4), ("tower5", KeyCode.Alpha5),
        ("pause", KeyCode.Space), ("speed", KeyCode.F), ("startWave", KeyCode.Return), ("report", KeyCode.R),
        ("upgrade", KeyCode.U), ("overlay", KeyCode.F3), ("frame", KeyCode.Home),
        ("panUp", KeyCode.W), ("panDown", KeyCode.S), ("panLeft", KeyCode.A), ("panRight", KeyCode.D),
    ];

    /// <summary>Keys that cannot be given to an action: Escape closes windows, F11 toggles full screen.</summary>
    public static bool Reserved(KeyCode key) => key is KeyCode.None or KeyCode.Escape or KeyCode.F11;

    private static readonly Dictionary<string, KeyCode> Bound = new();

    /// <summary>While the controls window waits for a key, no action answers to keys.</summary>
    public static bool Listening { get; set; }

    static KeyBindings()
    {
        StaticReset.Register(ResetForTests);
        ResetForTests();
    }

    public static KeyCode Key(string action) =>
        Bound.TryGetValue(action, out var key) ? key : throw new ArgumentException($"no key action \"{action}\"", nameof(action));

    /// <summary>True on the frame the action's key is pressed.</summary>
    public static bool Down(string action) => !Listening && Input.GetKeyDown(Key(action));

    /// <summary>True while the action's key is held.</summary>
    public static bool Held(string action) => !Listening && Input.GetKey(Key(action));

    /// <summary>Binds <paramref name="key"/> to <paramref name="action"/>; the action holding it before takes the old key.</summary>
    public static void Bind(string action, KeyCode key)
    {
        if (Reserved(key)) throw new ArgumentException($"the key {key} cannot be bound", nameof(key));
        var old = Key(action);
        foreach (var (name, _) in Actions)
            if (name != action && Bound[name] == key) Bound[name] = old;
        Bound[action] = key;
        Apply();
        Changed();
    }

    // Every text that names a key reads anew, as after a change of language.
    private static void Changed() => EventCenter.dispatchEvent(UIEvent.LanguageChangeEvent, null);

    public static bool Has(string action) => Bound.ContainsKey(action);

    /// <summary>Takes a "key.NAME" settings line; false when the name or key is not known (the caller logs it).</summary>
    internal static bool TryLoad(string name, string value)
    {
        if (!name.StartsWith("key.", StringComparison.Ordinal) || !Bound.ContainsKey(name[4..])) return false;
        if (!Enum.TryParse(value, ignoreCase: false, out KeyCode key) || !Enum.IsDefined(key) || Reserved(key) || int.TryParse(value, out _)) return false;
        Bind(name[4..], key);
        return true;
    }

    /// <summary>The settings lines of the keys that differ from the defaults.</summary>
    internal static string Lines()
    {
        var sb = new StringBuilder();
        foreach (var (name, def) in Actions)
            if (Bound[name] != def) sb.Append("key.").Append(name).Append('=').Append(Bound[name]).Append('\n');
        return sb.ToString();
    }

    /// <summary>How a key is named on screen, in the display language.</summary>
    public static string Label(KeyCode key) => key switch
    {
        KeyCode.Space when DataManager.langKey == "zh" => "空格",
        KeyCode.Return when DataManager.langKey == "zh" => "回车",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        KeyCode.Return => "Enter",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftShift => "Shift",
        KeyCode.LeftControl => "Ctrl",
        _ => key.ToString(),
    };

    /// <summary>Hands the engine the overlay key (it reads that one itself, before the frame).</summary>
    private static void Apply() => Input.overlayKey = Listening ? KeyCode.None : Bound["overlay"];

    /// <summary>Starts or ends waiting for a key (the overlay key is not read meanwhile).</summary>
    public static void SetListening(bool on)
    {
        Listening = on;
        Apply();
    }

    internal static void ResetForTests()
    {
        Listening = false;
        BindDefaults();
    }

    public static void ResetToDefaults()
    {
        BindDefaults();
        Changed();
    }

    private static void BindDefaults()
    {
        foreach (var (name, def) in Actions) Bound[name] = def;
        Apply();
    }

    /// <summary>
    /// <paramref name="text"/> with its key names filled in: "{key:ACTION}" becomes the name of the key bound
    /// to ACTION, "{keys:PREFIX}" the keys of the actions PREFIX1, PREFIX2, … ("1–5" while they are number
    /// keys in a row, else each one: "Q/W/E/R/T"). A text without them comes back as it is.
    /// </summary>
    public static string Fill(string text)
    {
        int at = text.IndexOf("{key", StringComparison.Ordinal);
        if (at < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        int from = 0;
        while (at >= 0)
        {
            int end = text.IndexOf('}', at);
            if (end < 0) break;
            sb.Append(text, from, at - from);
            var token = text.AsSpan(at + 1, end - at - 1);
            if (token.StartsWith("key:")) sb.Append(Label(Named(token[4..].ToString(), text)));
            else if (token.StartsWith("keys:")) AppendGroup(sb, token[5..].ToString(), text);
            else sb.Append(text, at, end - at + 1);
            from = end + 1;
            at = text.IndexOf("{key", from, StringComparison.Ordinal);
        }
        sb.Append(text, from, text.Length - from);
        return sb.ToString();
    }

    private static KeyCode Named(string action, string text) =>
        Bound.TryGetValue(action, out var key) ? key : throw new KeyNotFoundException($"the text \"{text}\" names the key of \"{action}\", which is no key action");

    private static void AppendGroup(StringBuilder sb, string prefix, string text)
    {
        var keys = new List<KeyCode>();
        for (int i = 1; Bound.TryGetValue(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var k); i++) keys.Add(k);
        if (keys.Count == 0) throw new KeyNotFoundException($"the text \"{text}\" names the keys of \"{prefix}\", which has no key actions");
        bool row = keys.Count > 1;
        for (int i = 0; i < keys.Count && row; i++)
            row = keys[i] is >= KeyCode.Alpha0 and <= KeyCode.Alpha9 && keys[i] == keys[0] + i;
        if (row)
        {
            sb.Append(Label(keys[0])).Append('–').Append(Label(keys[^1]));
            return;
        }
        for (int i = 0; i < keys.Count; i++) sb.Append(i > 0 ? "/" : "").Append(Label(keys[i]));
    }
}
