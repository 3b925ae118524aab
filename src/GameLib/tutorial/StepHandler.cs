namespace GameLib.Tutorial;

/// <summary>
/// Holder for the tutorial's step actions. Each step the game defines is a parameterless method here,
/// registered in <see cref="NewPlayerHelpControl.stepDics"/> under its step key.
/// </summary>
public sealed class StepHandler
{
    public StepHandler(NewPlayerHelpControl control) => Control = control;

    /// <summary>The tutorial the actions belong to.</summary>
    public NewPlayerHelpControl Control { get; }
}
