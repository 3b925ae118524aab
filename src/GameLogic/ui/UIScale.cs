using System.Globalization;
using Engine;
using Engine.UI;

namespace GameLogic.Control
{
    /// <summary>
    /// The player's UI scale in percent, one of <see cref="Steps"/>: every window and the HUD follow it, as it
    /// is multiplied into the canvases' scale. Remembered in the desktop settings file as "uiScale".
    /// </summary>
    public static class UIScale
    {
        public const string SettingName = "uiScale";

        public static readonly int[] Steps = [75, 90, 100, 115, 130, 150, 175, 200];

        private static int _percent = 100;

        public static int percent
        {
            get => _percent;
            set
            {
                if (Array.IndexOf(Steps, value) < 0) throw new ArgumentOutOfRangeException(nameof(value), $"UI scale {value} % is not one of {string.Join(", ", Steps)}");
                _percent = value;
                Canvas.uiScale = value / 100f;
            }
        }

        /// <summary>The next step up, or back to the smallest after the largest; stores the new scale.</summary>
        public static int Next()
        {
            percent = Steps[(Array.IndexOf(Steps, _percent) + 1) % Steps.Length];
            DesktopSettings.Save();
            return _percent;
        }

        /// <summary>Reads a "uiScale" line's value; false when it is not one of the steps.</summary>
        internal static bool TryLoad(string value)
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) || Array.IndexOf(Steps, p) < 0) return false;
            percent = p;
            return true;
        }

        internal static string Line() => _percent == 100 ? "" : SettingName + "=" + _percent.ToString(CultureInfo.InvariantCulture) + "\n";

        static UIScale() => StaticReset.Register(ResetForTests);

        internal static void ResetForTests() => _percent = 100;
    }
}

namespace GameLogic.UI
{
    /// <summary>
    /// Keeps the HUD as large as the window has room for: its panels line the window's edges in one of the
    /// arrangements of <see cref="HudLayout"/>, the wide one while it fits, else the compact one, drawn at
    /// the largest scale that still fits, while the windows above it follow the UI scale in full.
    /// </summary>
    public sealed class HudScaleLimit : Behaviour
    {
        /// <summary>The arrangement the panels were last moved to.</summary>
        public HudArrangement? arrangement { get; private set; }

        protected override void Update() => Apply();

        /// <summary>Sets the HUD's content scale and arrangement for the canvas as it is now.</summary>
        public void Apply()
        {
            var rt = gameObject.GetComponent<RectTransform>();
            if (rt?.canvas is not { } canvas) return;
            var (chosen, k) = HudLayout.For(canvas.size);
            if (k > 0) rt.contentScale = k;
            if (chosen == arrangement) return;
            arrangement = chosen;
            HudLayout.Arrange(transform, chosen);
        }
    }
}
