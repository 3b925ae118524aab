using System.Globalization;
using Engine;
using GameLib.Events;

namespace GameLib.Tutorial;

/// <summary>
/// The new-player guide: numbered steps, each with an optional guard condition and an action, whose
/// completion is remembered in the save game as a record like "1,2,3". A step is asked for by its key
/// ("step_" and its number), normally through the "NewPlayerHelp_Step" event; it runs when its condition
/// (if any) allows and an action is registered, and counts as complete from then on.
/// </summary>
public sealed class NewPlayerHelpControl : Behaviour
{
    static NewPlayerHelpControl() => StaticReset.Register(ResetForTests);

    private const string KeyPrefix = "step_";
    private const int GuideSteps = 20;

    private static NewPlayerHelpControl? _instance;

    /// <summary>Step key → the step's action.</summary>
    public Dictionary<string, Action> stepDics = new();

    /// <summary>Step key → the condition that must hold for the step to run.</summary>
    public Dictionary<string, Func<bool>> conditionDics = new();

    /// <summary>The completed step numbers: ascending for those loaded, then in completion order.</summary>
    public List<int> completeIds = new();

    /// <summary>The holder of the step actions, created by <see cref="init"/>.</summary>
    public StepHandler? stepHandler { get; private set; }

    /// <summary>The holder of the step conditions, created by <see cref="init"/>.</summary>
    public StepCondition? stepCondition { get; private set; }

    /// <summary>
    /// Called by <see cref="init"/> once the step tables are fresh and before the first open step is
    /// asked for: the place where the game registers its step actions and conditions.
    /// </summary>
    public Action<NewPlayerHelpControl>? StepRegistration { get; set; }

    /// <summary>The tutorial; created on first use on its own object, which survives scene loads.</summary>
    public static NewPlayerHelpControl current
    {
        get
        {
            if (_instance is not null && IsAlive(_instance)) return _instance;
            var go = new GameObject("NewPlayerHelpControl");
            DontDestroyOnLoad(go);
            return go.AddComponent<NewPlayerHelpControl>();
        }
    }

    /// <summary>The key of a step: "step_" followed by its number.</summary>
    public static string StepKey(int step) => KeyPrefix + step.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        _instance = this;
        EventCenter.addListener(NewPlayerHelpEvent.NewPlayerHelp_Step, stepHandlerFun);
    }

    protected override void OnDestroy()
    {
        EventCenter.removeListener(NewPlayerHelpEvent.NewPlayerHelp_Step, stepHandlerFun);
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Starts the guide afresh from a completion record (the save's list of completed steps) and asks
    /// for the first of steps 1 to 20 that is not yet complete. A record piece that is not a number is
    /// an error, and then nothing of the current state is changed.
    /// </summary>
    public void init(string ids)
    {
        var loaded = ParseRecord(ids);
        loaded.Sort();
        completeIds = loaded;
        stepHandler = new StepHandler(this);
        stepCondition = new StepCondition(this);
        conditionDics = new Dictionary<string, Func<bool>>();
        stepDics = new Dictionary<string, Action>();
        StepRegistration?.Invoke(this);

        for (int step = 1; step <= GuideSteps; step++)
        {
            if (checkCompleteId(step)) continue;
            string key = StepKey(step);
            stepHandlerFun(key, key);
            return;
        }
    }

    public bool checkCompleteId(int id) => completeIds.Contains(id);

    /// <summary>True once at least 20 steps are complete.</summary>
    public bool checkHelpComplete() => completeIds.Count >= GuideSteps;

    /// <summary>The registered condition's answer for the key, or true when none is registered.</summary>
    public bool checkCanBeExectued(string? key)
    {
        if (key is not null && conditionDics.TryGetValue(key, out var condition)) return condition();
        return true;
    }

    /// <summary>Runs the step whose key is <paramref name="data"/>; the event name is not used.</summary>
    public void stepHandlerFun(string eventName, object? data)
    {
        string? key = data as string;
        if (stepDics is null || !checkCanBeExectued(key)) return;
        if (key is null || !stepDics.TryGetValue(key, out var action)) return;
        action();

        int step = StepNumber(key);
        Log.Info("新手步骤完成的id:" + step.ToString(CultureInfo.InvariantCulture));
        if (!completeIds.Contains(step)) completeIds.Add(step);
    }

    /// <summary>The completion record: the completed step numbers in list order, joined by ",".</summary>
    public string getCompleteIds()
    {
        string record = string.Join(",", completeIds.Select(id => id.ToString(CultureInfo.InvariantCulture)));
        Log.Info("newPlayerHelpList:" + record);
        return record;
    }

    /// <summary>The number in a step key: the piece after its first "_", up to a further "_".</summary>
    private static int StepNumber(string key)
    {
        string[] pieces = key.Split('_');
        if (pieces.Length < 2) throw new IndexOutOfRangeException($"tutorial step key '{key}' has no '_' before its number");
        return int.Parse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static List<int> ParseRecord(string ids)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(ids)) return list;
        foreach (string piece in ids.Split(','))
        {
            if (piece.Length == 0) continue;
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
                throw new FormatException($"tutorial record '{ids}' holds '{piece}', which is not a step number");
            list.Add(id);
        }
        return list;
    }

    internal static void ResetForTests() => _instance = null;
}
