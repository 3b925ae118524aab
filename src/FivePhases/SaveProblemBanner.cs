using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Data;

namespace FivePhases;

/// <summary>
/// A strip across the top of the window while the progress cannot be saved (a full or read-only disk, a
/// data folder that cannot be written): why, and that the last good save stays. It appears once when saving
/// starts failing and goes away by itself when a save reaches the disk again.
/// </summary>
public sealed class SaveProblemBanner : Behaviour
{
    private GameObject _panel = null!;
    private Text _text = null!;
    private string? _shown;

    /// <summary>The text on the strip now (empty while hidden).</summary>
    public string shownText => _panel.activeSelf ? _text.text : "";

    public static SaveProblemBanner Create() => new GameObject("SaveProblemBanner").AddComponent<SaveProblemBanner>();

    protected override void Awake()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 9_000;
        _panel = StartupScreen.Child(gameObject, "Panel", new Vector2(0, 0.92f), Vector2.One);
        StartupScreen.Plain(_panel, new Color(0.55f, 0.12f, 0.1f, 0.92f));
        var textObject = StartupScreen.Child(_panel, "Message", new Vector2(0.02f, 0), new Vector2(0.98f, 1));
        _text = textObject.AddComponent<Text>();
        _text.fontSize = 20;
        _text.color = new Color(1f, 0.96f, 0.9f);
        _text.alignment = TextAnchor.MiddleCenter;
        _text.supportRichText = false;
        _text.raycastTarget = false;
        _panel.SetActive(false);
    }

    protected override void Update()
    {
        string? message = SaveHealth.message(DataManager.langKey);
        if (message == _shown) return;
        _shown = message;
        _panel.SetActive(message is not null);
        if (message is not null) _text.text = message;
    }
}
