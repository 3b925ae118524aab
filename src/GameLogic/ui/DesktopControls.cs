using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using GameLib.View;
using GameLogic.Control;

namespace GameLogic.Control
{
    /// <summary>
    /// How fast the battle runs on the desktop: 1, 2 or 4 times. It multiplies the frame time fed to the
    /// battle's fixed ticks (more ticks per frame), never the tick length, so a fast battle plays out
    /// exactly as a slow one. Remembered in the desktop settings file.
    /// </summary>
    public static class BattleSpeed
    {
        public static readonly int[] Steps = [1, 2, 4];

        private static int _speed = 1;

        public static int speed
        {
            get => _speed;
            set
            {
                if (Array.IndexOf(Steps, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), $"battle speed {value} is not one of 1, 2, 4");
                _speed = value;
                GameControl.battleSpeed = value;
            }
        }

        /// <summary>The battle time one frame of <paramref name="deltaTime"/> seconds brings.</summary>
        public static float Scale(float deltaTime) => deltaTime * _speed;

        /// <summary>1 → 2 → 4 → 1; stores the new speed.</summary>
        public static int Next()
        {
            speed = Steps[(Array.IndexOf(Steps, _speed) + 1) % Steps.Length];
            DesktopSettings.Save();
            return _speed;
        }

        static BattleSpeed() => StaticReset.Register(ResetForTests);

        internal static void ResetForTests() => _speed = 1;
    }

    /// <summary>
    /// Settings of the desktop build that the shared settings record has no place for, in
    /// "tmp/desktop.cfg" of the persistent folder as name=value lines ("battleSpeed", "damageNumbers", "keepBattleRunning", "offlineHours", "palette", "uiScale", "key.ACTION"). A line
    /// that cannot be read is logged and ignored; the file is replaced atomically.
    /// </summary>
    public static class DesktopSettings
    {
        public const string FileName = "desktop.cfg";

        /// <summary>The line of the setting "keep the battle running behind screens".</summary>
        public const string KeepRunningName = "keepBattleRunning";

        public static string FilePath => Path.Combine(Platform.PersistentDataPath, "tmp", FileName);

        public static void Load()
        {
            string path = FilePath;
            string? text = StoredFile.ReadText(path, out string? problem);
            if (problem is not null)
            {
                Log.Error($"desktop settings '{path}' could not be read: {problem}");
                return;
            }
            if (text is null) return;
            string[] lines = text.Split('\n');
            foreach (var raw in lines)
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                int eq = line.IndexOf('=');
                string name = eq < 0 ? line : line[..eq].Trim(), value = eq < 0 ? "" : line[(eq + 1)..].Trim();
                if (name == "battleSpeed" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
                    && Array.IndexOf(BattleSpeed.Steps, s) >= 0)
                    BattleSpeed.speed = s;
                else if (name == "damageNumbers" && value is "0" or "1")
                    GameLogic.Map.BattleFeedback.DamageNumbers = value == "1";
                else if (name == KeepRunningName && value is "0" or "1") ScreenHold.keepBattleRunning = value == "1";
                else if (name == "offlineHours" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int h)
                         && Array.IndexOf(OfflineSettings.Steps, h) >= 0)
                    OfflineSettings.Hours = h;
                else if (name == "palette" && Enum.TryParse(value, ignoreCase: false, out GameLogic.Map.PaletteKind palette)
                         && Enum.IsDefined(palette) && !int.TryParse(value, out _))
                    GameLogic.Map.ColourPalette.Kind = palette;
                else if (name == UIScale.SettingName && UIScale.TryLoad(value)) { }
                else if (!KeyBindings.TryLoad(name, value)) Log.Error($"desktop settings '{path}': ignoring the line \"{raw}\"");
            }
        }

        public static void Save()
        {
            string path = FilePath;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes("battleSpeed=" + BattleSpeed.speed.ToString(CultureInfo.InvariantCulture) + "\n"
                    + (GameLogic.Map.BattleFeedback.DamageNumbers ? "" : "damageNumbers=0\n")
                    + (ScreenHold.keepBattleRunning ? KeepRunningName + "=1\n" : "")
                    + (OfflineSettings.Hours != OfflineSettings.DefaultHours ? "offlineHours=" + OfflineSettings.Hours.ToString(CultureInfo.InvariantCulture) + "\n" : "")
                    + (GameLogic.Map.ColourPalette.Kind != GameLogic.Map.PaletteKind.Off ? "palette=" + GameLogic.Map.ColourPalette.Kind + "\n" : "")
                    + UIScale.Line()
                    + KeyBindings.Lines()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"desktop settings '{path}' could not be written: {e.Message}");
            }
        }
    }
}

namespace GameLogic.UI
{
    /// <summary>
    /// What a desktop player expects beyond the touch screen, on the HUD: keys 1–5 choose the tower kind
    /// to build, Space pauses and resumes, Escape closes the top window (or opens the settings when none
    /// is open), F and the speed button step the battle speed 1×, 2×, 4×.
    /// </summary>
    public sealed class DesktopControls : Behaviour
    {
        /// <summary>Windows Escape closes, in no particular order (the one drawn on top goes first).</summary>
        private static readonly string[] Closable = [UIName.adsUI, UIName.keysUI, UIName.setUI, UIName.towerUI, UIName.skillUI, UIName.technologyUI, UIName.reportUI, UIName.backupUI, UIName.saveConfirmUI];

        public TowerListUI? towerList;
        public Button? speedBtn;
        public Text? speedText;
        public Button? pauseBtn;
        public GameObject? pausedMark;

        private bool _playerPaused;

        protected override void Awake()
        {
            speedBtn?.onClick.AddListener(StepSpeed);
            pauseBtn?.onClick.AddListener(TogglePause);
        }

        protected override void OnDestroy()
        {
            speedBtn?.onClick.RemoveListener(StepSpeed);
            pauseBtn?.onClick.RemoveListener(TogglePause);
        }

        protected override void Start() => ShowSpeed();

        private void StepSpeed()
        {
            BattleSpeed.Next();
            ShowSpeed();
        }

        private void ShowSpeed()
        {
            if (speedText is not null) speedText.text = BattleSpeed.speed.ToString(CultureInfo.InvariantCulture) + "×";
        }

        /// <summary>Space: pauses or resumes the battle, unless a dialog holds it paused.</summary>
        public void TogglePause()
        {
            // A dialog that must be answered holds the battle paused; Space leaves that pause alone.
            if (ScreenHold.AwaitingAnswer) return;
            if (GameControl.IsPause)
            {
                GameControl.Do(BattleCommand.ResumeBattle);
                _playerPaused = false;
            }
            else
            {
                GameControl.Do(BattleCommand.PauseBattle);
                _playerPaused = true;
            }
        }

        protected override void Update()
        {
            if (towerList is not null)
                for (int i = 0; i < 5; i++)
                    if (KeyBindings.Down(KeyBindings.Actions[i].Name)) towerList.select(i);
            if (KeyBindings.Down("pause")) TogglePause();
            if (KeyBindings.Down("speed")) StepSpeed();
            if (!KeyBindings.Listening && Input.GetKeyDown(KeyCode.Escape)) Escape();
            if (KeyBindings.Down("upgrade")) GameLogic.UI.TowerSelection.OpenUpgrade();
            if (_playerPaused && !GameControl.IsPause) _playerPaused = false;
            if (pausedMark is not null && pausedMark.activeSelf != _playerPaused) pausedMark.SetActive(_playerPaused);
            ShowPauseIcon();
        }

        private bool? _iconPaused;

        /// <summary>The pause button shows what pressing it does: ‖ while the battle runs, ▶ while the player paused it.</summary>
        private void ShowPauseIcon()
        {
            if (_iconPaused == _playerPaused || pauseBtn?.transform.Find("Icon")?.gameObject.GetComponent<Engine.UI.Image>() is not { } icon) return;
            _iconPaused = _playerPaused;
            icon.sprite = UIAtlases.Load(gameObject, UIAtlases.uiAtlas).Get(_playerPaused ? "play" : "pause");
        }

        /// <summary>
        /// Closes the window drawn on top, through its own close button's action; with none open, opens the
        /// settings. The camp choice and the lost wave's offer are not closed this way: they must be answered.
        /// </summary>
        public static void Escape()
        {
            if (UIManager.root is not { } root) return;
            if (GameLogic.Tutorial.GuideUI.SkipIfShowing()) return;
            for (int i = root.transform.childCount - 1; i >= 0; i--)
            {
                var go = root.transform.GetChild(i).gameObject;
                foreach (var key in Closable)
                {
                    if (UIManager.getUI(key) != go) continue;
                    switch (go.GetComponent<UIView>())
                    {
                        // Declining the lost wave's offer loses every tower: that takes the button, not a stray key.
                        case AdsUI { _adsKey: "battleFail" }: return;
                        case AdsUI ads: ads.closeFun(); break;
                        case SetUI set: set.closeFun(); break;
                        case SkillUI skill: skill.closeFun(); break;
                        case TechnologyUI tech: tech.closeFun(); break;
                        default: UIManager.closeUI(key, null); break;
                    }
                    return;
                }
            }
            // The camp choice must be answered; it is not closed with Escape.
            if (UIManager.getUI(UIName.yinyangUI) is not null) return;
            // A selected tower is let go first; with none, Escape opens the settings.
            if (GameLogic.UI.TowerSelection.Standing is not null)
            {
                GameLogic.UI.TowerSelection.Clear();
                return;
            }
            UIManager.openUI(UIName.setUI, null);
        }
    }
}
