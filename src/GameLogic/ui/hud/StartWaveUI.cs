using Engine;
using Engine.UI;
using GameLib.View;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>
/// The wave panel while the wave waits for the player (no tower stands): a line saying so in place of the
/// caption and the "Start wave" button (scene object "StartWaveButton") over the panel's lower row, where
/// the wave numbers stand, so it covers none of the board; Enter does the same. Both are hidden while
/// waves follow on their own.
/// </summary>
public sealed class StartWaveUI : Behaviour
{
    public const string ButtonName = "StartWaveButton";
    public const string WaitingKey = "ui_waitingForStart", ReadyKey = "ui_readyToStart";

    /// <summary>The panel's caption ("Wave"), the line shown instead of it while waiting, and the button.</summary>
    public GameObject? caption;
    public GameObject? hint;
    public Button? startBtn;

    private readonly Action _start = GameControl.StartWave;

    protected override void Awake() => startBtn?.onClick.AddListener(_start);

    protected override void OnDestroy() => startBtn?.onClick.RemoveListener(_start);

    protected override void Update()
    {
        bool waiting = GameControl.IsWaitingForStart;
        // Enter starts the wave unless a dialog holds the battle (the camp choice, an offer).
        if (waiting && !GameControl.IsPause && KeyBindings.Down("startWave"))
        {
            GameControl.StartWave();
            waiting = false;
        }
        Show(startBtn?.gameObject, waiting);
        Show(hint, waiting);
        Show(caption, !waiting);
        // Once a tower stands the wave still waits for the button: the line says it may start now.
        if (waiting && hint?.GetComponent<LangText>() is { } line)
        {
            string key = GameControl.Towers.Count == 0 ? WaitingKey : ReadyKey;
            if (line.key != key)
            {
                line.key = key;
                line.langChangeFun();
            }
        }
    }

    private static void Show(GameObject? go, bool shown)
    {
        if (go is not null && go.activeSelf != shown) go.SetActive(shown);
    }
}
