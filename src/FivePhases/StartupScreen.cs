using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using Engine;
using Engine.UI;
using GameLib.Assets;
using GameLib.Data;
using GameLib.Framework;
using Image = Engine.UI.Image;

namespace FivePhases;

/// <summary>
/// The screen in front of everything while the game starts: the progress of the first copy or download
/// (package name, bytes, a bar), the wait for a content server that does not answer, and the message of
/// a start-up that failed, in the player's language with the log file's path. It goes away once the
/// start-up has finished. A quick start from stored content never shows it.
/// </summary>
public sealed class StartupScreen : Behaviour
{
    /// <summary>Real seconds a start-up may take before the screen shows itself.</summary>
    public const float ShowAfterSeconds = 0.3f;

    private Main? _main;
    private Canvas _canvas = null!;
    private GameObject _panel = null!;
    private Text _text = null!;
    private GameObject _bar = null!;
    private RectTransform _fill = null!;
    private float _startedAt;
    private bool _fontTried;

    /// <summary>The text on the screen now (empty while hidden).</summary>
    public string shownText => _panel.activeSelf ? _text.text : "";

    public bool showsFailure { get; private set; }

    /// <summary>The bar's fill, 0 to 1; negative while no bar is shown.</summary>
    public float barFraction => _bar.activeSelf ? _fill.anchorMax.X : -1f;

    /// <summary>Puts the screen up for <paramref name="main"/>'s start-up (null: a start-up that failed before the game was created).</summary>
    public static StartupScreen Create(Main? main)
    {
        var screen = new GameObject("StartupScreen").AddComponent<StartupScreen>();
        screen._main = main;
        return screen;
    }

    protected override void Awake()
    {
        _startedAt = Time.realtimeSinceStartup;
        _canvas = gameObject.AddComponent<Canvas>();
        _canvas.sortingOrder = 10_000;
        _panel = Child(gameObject, "Panel", Vector2.Zero, Vector2.One);
        // Only a picture: it never takes the pointer, so a click in the frame the game starts reaches the game.
        Plain(_panel, new Color(0.08f, 0.09f, 0.11f));
        var textObject = Child(_panel, "Message", new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.85f));
        _text = textObject.AddComponent<Text>();
        _text.fontSize = 26;
        _text.color = new Color(0.93f, 0.93f, 0.9f);
        _text.alignment = TextAnchor.MiddleCenter;
        _text.supportRichText = false;
        _text.raycastTarget = false;
        _bar = Child(_panel, "Bar", new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.235f));
        Plain(_bar, new Color(0.25f, 0.27f, 0.3f));
        var fill = Child(_bar, "Fill", Vector2.Zero, new Vector2(0, 1), out _fill);
        Plain(fill, new Color(0.85f, 0.62f, 0.2f));
        _panel.SetActive(false);
    }

    protected override void Update()
    {
        if (StartupFailure.hasFailed)
        {
            if (!showsFailure) ShowFailure();
            return;
        }
        if (_main is null) return;
        if (_main.isInit || _main.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        var status = AssetBundleUpdate.status;
        bool slow = Time.realtimeSinceStartup - _startedAt >= ShowAfterSeconds;
        if (!slow && !(status.firstInstall && status.phase == ContentUpdatePhase.Downloading)) return;
        Show(Describe(status, DataManager.langKey, Platform.Clock.MonotonicSeconds), Fraction(status));
    }

    private void ShowFailure()
    {
        showsFailure = true;
        string? logFile = Log.Folder is { } folder ? Path.Combine(folder, "error.log") : null;
        Show(StartupFailure.playerMessage(DataManager.langKey, logFile), -1);
    }

    private void Show(string message, float fraction)
    {
        if (!_fontTried)
        {
            // Before the content is stored the game's font is not loaded yet; Chinese needs its glyphs.
            _fontTried = true;
            if (Text.defaultFont is null) _text.font = FindFont();
        }
        _panel.SetActive(true);
        _text.text = message;
        _bar.SetActive(fraction >= 0);
        if (fraction >= 0) _fill.anchorMax = new Vector2(Math.Clamp(fraction, 0f, 1f), 1);
    }

    /// <summary>The line the screen shows for the update's state, in the language <paramref name="lang"/>, at <paramref name="now"/> on the monotonic clock.</summary>
    public static string Describe(ContentUpdateStatus s, string lang, double now)
    {
        bool zh = lang == "zh";
        switch (s.phase)
        {
            case ContentUpdatePhase.Waiting:
                int seconds = Math.Max(0, (int)Math.Ceiling(s.retryAtSeconds - now));
                return zh
                    ? $"内容服务器没有应答，{seconds} 秒后重试（第 {s.failures} 次失败）"
                    : $"The content server does not answer; trying again in {seconds} s (failed {s.failures} times)";
            case ContentUpdatePhase.Downloading:
                string head = s.firstInstall ? (zh ? "正在安装游戏内容" : "Installing the game's content") : (zh ? "正在更新游戏内容" : "Updating the game's content");
                string size = s.bytesTotal > 0 ? $"{Megabytes(s.bytesReceived)} / {Megabytes(s.bytesTotal)}" : Megabytes(s.bytesReceived);
                return $"{head} ({s.packagesDone + 1}/{Math.Max(s.packagesTotal, 1)})\n{s.package}  {size}";
            case ContentUpdatePhase.Checking:
                return zh ? "正在检查游戏内容…" : "Checking the game's content…";
            case ContentUpdatePhase.Done:
                return zh ? "正在加载…" : "Loading…";
            default:
                return zh ? "正在连接内容服务器…" : "Connecting to the content server…";
        }
    }

    /// <summary>The bar follows the bytes of the package being fetched (the list does not give the sizes of the others).</summary>
    private static float Fraction(ContentUpdateStatus s)
    {
        if (s.phase != ContentUpdatePhase.Downloading || s.packagesTotal <= 0) return -1;
        return s.bytesTotal > 0 ? (float)s.bytesReceived / s.bytesTotal : (float)s.packagesDone / s.packagesTotal;
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>
    /// The game's font read straight from a package file: the stored copy, else the one shipped with the
    /// game. Null when neither has it (the backend's own font is used then).
    /// </summary>
    public static Font? FindFont()
    {
        foreach (var (folder, list) in new[]
                 {
                     (Platform.PersistentDataPath, AssetBundleUpdate.localPath),
                     (Platform.StreamingAssetsPath, AssetBundleUpdate.remotePath),
                 })
        {
            try
            {
                string listFile = Path.Combine(folder, list);
                if (!File.Exists(listFile)) continue;
                foreach (var line in File.ReadLines(listFile))
                {
                    var info = new AssetBundleInfo();
                    if (!info.parse(line) || !info.resList.Contains(Main.FontPath) || !AssetBundleConst.isSafeRelativePath(info.path)) continue;
                    using var zip = ZipFile.OpenRead(Path.Combine(folder, info.path));
                    var entry = zip.Entries.FirstOrDefault(e => ContentPackage.Normalize(e.FullName) == Main.FontPath);
                    if (entry is null) continue;
                    using var stream = entry.Open();
                    using var bytes = new MemoryStream();
                    stream.CopyTo(bytes);
                    return new Font(Main.FontPath, bytes.ToArray());
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Info($"start-up screen: no font in '{folder}' ({e.Message})");
            }
        }
        return null;
    }

    /// <summary>A picture of one colour on <paramref name="go"/> that never takes the pointer.</summary>
    internal static void Plain(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }

    /// <summary>A child of <paramref name="parent"/> stretched between the two anchors.</summary>
    internal static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax) => Child(parent, name, anchorMin, anchorMax, out _);

    private static GameObject Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, out RectTransform rect)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        rect = go.AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        return go;
    }
}
