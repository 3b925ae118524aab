using System.Globalization;
using Engine;
using Engine.UI;
using GameLib.Data;
using GameLib.Utils;
using GameLib.View;
using GameLogic.Control;
using GameLogic.Data;

namespace GameLogic.UI;

/// <summary>
/// The game's side of save backups, export and import: installs the rotating copies on the save's
/// writer, and offers a restore, an import (a file dropped onto the window or given with --import) or a
/// refusal through the confirmation window. Nothing replaces the save without the player's yes.
/// </summary>
public static class SaveTransfer
{
    static SaveTransfer() => StaticReset.Register(ResetForTests);

    private static SaveBackups? _backups;
    private static IClock _clock = new SystemClock();

    /// <summary>The backups of this game, once installed.</summary>
    public static SaveBackups? Backups => _backups;

    /// <summary>A save file named on the command line (--import), offered once the battle has started.</summary>
    public static string? PendingImport;

    /// <summary>Makes every save that reaches the disk a candidate for the hourly copy in <paramref name="dataDir"/>.</summary>
    public static void Install(string dataDir, IClock clock)
    {
        _clock = clock;
        _backups = new SaveBackups(dataDir, clock);
        if (DataManager.sd is { } sd) sd.onWritten = _backups.OnSaved;
    }

    /// <summary>Asks whether to import the save at <paramref name="path"/> (its wave and gold shown), or says why it cannot be.</summary>
    public static void OfferImport(string path) =>
        Offer(path, "import_title", why => $"save import of '{path}' refused: {why}; the current save is unchanged",
              file => Format("confirm_import", Path.GetFileName(path), file.Wave, LibUtil.ShowDoubleInShortString(file.Gold)), "import");

    /// <summary>Asks whether to put the backup <paramref name="backup"/> in place of the current save.</summary>
    public static void OfferRestore(SaveBackup backup) =>
        Offer(backup.Path, "backup_title", why => $"save backup '{backup.Path}' cannot be restored: {why}",
              file => Format("confirm_restore", LocalTime(backup.Utc), file.Wave, LibUtil.ShowDoubleInShortString(file.Gold)), "restore");

    // Reads the file and asks the question about it, or logs and shows why it cannot replace the save.
    private static void Offer(string path, string titleKey, Func<string, string> refusal, Func<SaveFile, string> question, string how)
    {
        var file = SaveBackups.Read(path, GameControl.AppVersion);
        if (file.Problem is { } why)
        {
            Log.Error(refusal(why));
            SaveConfirmUI.Show(Lang(titleKey), Format("import_refused", Path.GetFileName(path), Reason(file)), null);
            return;
        }
        SaveConfirmUI.Show(Lang(titleKey), question(file), () => Apply(file, how));
    }

    /// <summary>Replaces the running battle's progress with the file's; the file must have been read without a problem.</summary>
    public static void Apply(SaveFile file, string how)
    {
        if (file.Progress is not { } pro) throw new InvalidOperationException($"'{file.Path}' cannot be applied: {file.Problem}");
        GameControl.replaceProgress(pro.Clone());
        Log.Info($"save {how}: '{file.Path}' (wave {file.Wave}) replaced the current progress");
        GameControl.showTooltipByKey("save_replaced");
    }

    /// <summary>The current save copied to the data folder's exports; returns its path.</summary>
    public static string Export()
    {
        var sd = DataManager.sd ?? throw new InvalidOperationException("the local storage is not set up; there is no save to export");
        GameControl.saveGameProgress();
        sd.flush();
        return SaveBackups.Export(sd.path, Platform.PersistentDataPath, _clock);
    }

    /// <summary>A backup's time as the player's clock shows it.</summary>
    public static string LocalTime(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), _clock.LocalZone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static string Reason(SaveFile f) => f.Kind switch
    {
        SaveFileProblem.Missing => Lang("import_missing"),
        SaveFileProblem.TooLarge => Lang("import_notsave"),
        SaveFileProblem.NotASave => Lang("import_notsave"),
        SaveFileProblem.OtherVersion => Format("import_version", f.Detail, GameControl.AppVersion),
        _ => Format("import_unreadable", f.Detail),
    };

    private static string Lang(string key) => GameControl.getLang(key);

    private static string Format(string key, params object[] args) => string.Format(CultureInfo.InvariantCulture, Lang(key), args);

    internal static void ResetForTests()
    {
        _backups = null;
        _clock = new SystemClock();
        PendingImport = null;
    }
}

/// <summary>Watches for save files dropped onto the window and for the --import file, once the battle runs.</summary>
public sealed class SaveImports : Behaviour
{
    protected override void Update()
    {
        if (SaveTransfer.PendingImport is { } pending && UIManager.getUI(UIName.yinyangUI) is null)
        {
            SaveTransfer.PendingImport = null;
            SaveTransfer.OfferImport(pending);
        }
        var dropped = Input.droppedFiles;
        // One file at a time: the last one dropped is the one offered.
        if (dropped.Count > 0) SaveTransfer.OfferImport(dropped[^1]);
    }
}

/// <summary>A yes-or-no question (or, without an action, a message to acknowledge) over everything else.</summary>
public sealed class SaveConfirmUI : UIView
{
    public Text? titleText;
    public Text? messageText;
    public Button? okBtn;
    public Text? okBtnText;
    public Button? cancelBtn;
    public Text? cancelBtnText;

    private Action? _onYes;

    /// <summary>Opens (or reuses) the window with this question; <paramref name="onYes"/> null shows a message with OK only.</summary>
    public static SaveConfirmUI Show(string title, string message, Action? onYes)
    {
        var go = UIManager.getUI(UIName.saveConfirmUI) ?? UIManager.openUI(UIName.saveConfirmUI);
        UIManager.setUITopShow(UIName.saveConfirmUI);
        var ui = go.GetComponent<SaveConfirmUI>() ?? throw new InvalidOperationException("the confirmation window has no SaveConfirmUI");
        ui._onYes = onYes;
        if (ui.titleText is not null) ui.titleText.text = title;
        if (ui.messageText is not null) ui.messageText.text = message;
        ui.cancelBtn?.gameObject.SetActive(onYes is not null);
        ui.langChangeFun();
        return ui;
    }

    /// <summary>The question shown (tests).</summary>
    public string message => messageText?.text ?? "";

    public bool asks => _onYes is not null;

    protected override void Awake()
    {
        okBtn?.onClick.AddListener(okFun);
        cancelBtn?.onClick.AddListener(closeFun);
    }

    protected override void OnDestroy()
    {
        okBtn?.onClick.RemoveListener(okFun);
        cancelBtn?.onClick.RemoveListener(closeFun);
    }

    public void okFun()
    {
        var yes = _onYes;
        closeFun();
        yes?.Invoke();
    }

    public void closeFun()
    {
        _onYes = null;
        UIManager.closeUI(UIName.saveConfirmUI, null);
    }

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (okBtnText is not null) okBtnText.text = this.GetLang("confirm_ok");
        if (cancelBtnText is not null) cancelBtnText.text = this.GetLang("confirm_cancel");
    }
}

/// <summary>One line of the backups list: when, wave and gold, and its restore button.</summary>
public sealed class BackupRow : Behaviour
{
    public Text? label;
    public Button? restoreBtn;
    public Text? restoreText;
    public SaveBackup backup;

    protected override void Awake() => restoreBtn?.onClick.AddListener(Restore);

    protected override void OnDestroy() => restoreBtn?.onClick.RemoveListener(Restore);

    public void Restore() => SaveTransfer.OfferRestore(backup);
}

/// <summary>
/// The save backups, opened from the settings: every kept copy with its time, wave and gold, newest
/// first, each restorable after a confirmation; "Export save" copies the current save to the data
/// folder's exports and shows the path.
/// </summary>
public sealed class BackupUI : UIView
{
    public Text? titleText;
    public Text? emptyText;
    public Button? exportBtn;
    public Text? exportBtnText;
    public Text? exportText;
    public Button? closeBtn;

    private readonly List<(SaveBackup Backup, int Wave, double Gold, bool Readable)> _shown = new();
    private string? _exported;
    private string? _exportFailure;

    /// <summary>The copies listed (tests).</summary>
    public IReadOnlyList<(SaveBackup Backup, int Wave, double Gold, bool Readable)> shown => _shown;

    /// <summary>The exported save's path, once written.</summary>
    public string? exportedPath => _exported;

    protected override void Awake()
    {
        exportBtn?.onClick.AddListener(exportFun);
        closeBtn?.onClick.AddListener(closeFun);
    }

    protected override void OnDestroy()
    {
        exportBtn?.onClick.RemoveListener(exportFun);
        closeBtn?.onClick.RemoveListener(closeFun);
    }

    protected override void Start() => Reload();

    /// <summary>Lists the copies on disk again.</summary>
    public void Reload()
    {
        _shown.Clear();
        if (SaveTransfer.Backups is { } backups)
        {
            foreach (var b in backups.List())
            {
                var f = SaveBackups.Read(b.Path, GameControl.AppVersion);
                _shown.Add((b, f.Wave, f.Gold, f.Problem is null));
            }
        }
        langChangeFun();
    }

    public void exportFun()
    {
        try
        {
            _exported = SaveTransfer.Export();
            _exportFailure = null;
            Log.Info("save exported to " + _exported);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _exported = null;
            _exportFailure = e.Message;
            Log.Error("save export failed: " + e.Message);
        }
        langChangeFun();
    }

    public void closeFun() => UIManager.closeUI(UIName.backupUI, null);

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (titleText is not null) titleText.text = this.GetLang("backup_title");
        if (emptyText is not null) emptyText.text = _shown.Count == 0 ? this.GetLang("backup_none") : "";
        var rows = gameObject.GetComponentsInChildren<BackupRow>(includeInactive: true);
        rows.Sort((a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name));
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool used = i < _shown.Count;
            row.gameObject.SetActive(used);
            if (!used) continue;
            var (backup, wave, gold, readable) = _shown[i];
            row.backup = backup;
            if (row.label is not null)
                row.label.text = this.FormatLang("backup_row", SaveTransfer.LocalTime(backup.Utc),
                    readable ? wave.ToString(CultureInfo.InvariantCulture) : "?", readable ? LibUtil.ShowDoubleInShortString(gold) : "?");
            if (row.restoreText is not null) row.restoreText.text = this.GetLang("backup_restore");
            row.restoreBtn?.gameObject.SetActive(readable);
        }
        if (exportBtnText is not null) exportBtnText.text = this.GetLang("backup_export");
        if (exportText is not null)
        {
            exportText.text = _exported is { } p ? this.FormatLang("backup_exported", p)
                : _exportFailure is { } why ? this.FormatLang("backup_exportfail", why)
                : "";
        }
    }
}

/// <summary>The settings' button that opens the save backups.</summary>
public sealed class BackupsButton : UIView
{
    public Button? button;
    public Text? label;

    protected override void Awake() => button?.onClick.AddListener(Open);

    protected override void OnDestroy() => button?.onClick.RemoveListener(Open);

    protected override void Start() => langChangeFun();

    public override void langChangeFun(string eventName = "", object? payload = null)
    {
        if (label is not null) label.text = this.GetLang("backup_btn");
    }

    public static void Open() => UIManager.openUI(UIName.backupUI, null);
}
