namespace ContentBuilder;

/// <summary>The problems found in the content, collected so that one run reports all of them.</summary>
public sealed class Diagnostics
{
    private readonly List<string> _errors = new();

    public IReadOnlyList<string> Errors => _errors;

    public bool HasErrors => _errors.Count > 0;

    public void Error(string message) => _errors.Add(message);

    /// <summary>Lines in the form MSBuild recognises as errors, so a failed content build fails the game build.</summary>
    public IEnumerable<string> FormatForBuild() => _errors.Select(e => "ContentBuilder : error CB0001: " + e);
}
