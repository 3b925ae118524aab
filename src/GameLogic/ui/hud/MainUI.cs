/*
 * Connects the three HUD buttons to the windows they open through UIManager. Awake adds the click
 * listeners and OnDestroy removes the same ones; a button that is not assigned is skipped.
 */
using Engine.UI;
using GameLib.View;

namespace GameLogic.UI;

/// <summary>The battle HUD's root: the three buttons that open the settings, skill and tower screens.</summary>
public sealed class MainUI : UIView
{
    public Button? setBtn;
    public Button? skillBtn;
    public Button? towerBtn;

    protected override void Start() => HoverTipView.Ensure();

    protected override void Awake()
    {
        setBtn?.onClick.AddListener(OpenSettings);
        skillBtn?.onClick.AddListener(OpenSkills);
        towerBtn?.onClick.AddListener(OpenTowers);
    }

    protected override void OnDestroy()
    {
        // Named methods rather than lambdas let RemoveListener match the listeners that Awake
        // added.
        setBtn?.onClick.RemoveListener(OpenSettings);
        skillBtn?.onClick.RemoveListener(OpenSkills);
        towerBtn?.onClick.RemoveListener(OpenTowers);
    }

    private static void OpenSettings() => UIManager.openUI(UIName.setUI, null);
    private static void OpenSkills() => UIManager.openUI(UIName.skillUI, null);
    private static void OpenTowers() => UIManager.openUI(UIName.towerUI, null);
}
