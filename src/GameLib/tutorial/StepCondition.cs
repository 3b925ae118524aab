namespace GameLib.Tutorial;

/// <summary>
/// The guard conditions of tutorial steps 1 to 21: steps 1 to 6 and 16 need nothing before them, every
/// other step needs the one before it. A condition guards a step once it is registered in
/// <see cref="NewPlayerHelpControl.conditionDics"/> under the step's key.
/// </summary>
public sealed class StepCondition
{
    private readonly NewPlayerHelpControl _control;

    public StepCondition(NewPlayerHelpControl control) => _control = control;

    private bool Done(int step) => _control.checkCompleteId(step);

    /// <summary>Step 1 has not been done.</summary>
    public bool condition_1() => !Done(1);

    /// <summary>Step 2 has not been done.</summary>
    public bool condition_2() => !Done(2);

    /// <summary>Step 3 has not been done.</summary>
    public bool condition_3() => !Done(3);

    /// <summary>Step 4 has not been done.</summary>
    public bool condition_4() => !Done(4);

    /// <summary>Step 5 has not been done.</summary>
    public bool condition_5() => !Done(5);

    /// <summary>Step 6 has not been done.</summary>
    public bool condition_6() => !Done(6);

    /// <summary>Step 6 is done and step 7 is not.</summary>
    public bool condition_7() => Done(6) && !Done(7);

    /// <summary>Step 7 is done and step 8 is not.</summary>
    public bool condition_8() => Done(7) && !Done(8);

    /// <summary>Step 8 is done and step 9 is not.</summary>
    public bool condition_9() => Done(8) && !Done(9);

    /// <summary>Step 9 is done and step 10 is not.</summary>
    public bool condition_10() => Done(9) && !Done(10);

    /// <summary>Step 10 is done and step 11 is not.</summary>
    public bool condition_11() => Done(10) && !Done(11);

    /// <summary>Step 11 is done and step 12 is not.</summary>
    public bool condition_12() => Done(11) && !Done(12);

    /// <summary>Step 12 is done and step 13 is not.</summary>
    public bool condition_13() => Done(12) && !Done(13);

    /// <summary>Step 13 is done and step 14 is not.</summary>
    public bool condition_14() => Done(13) && !Done(14);

    /// <summary>Step 14 is done and step 15 is not.</summary>
    public bool condition_15() => Done(14) && !Done(15);

    /// <summary>Step 16 has not been done.</summary>
    public bool condition_16() => !Done(16);

    /// <summary>Step 16 is done and step 17 is not.</summary>
    public bool condition_17() => Done(16) && !Done(17);

    /// <summary>Step 17 is done and step 18 is not.</summary>
    public bool condition_18() => Done(17) && !Done(18);

    /// <summary>Step 18 is done and step 19 is not.</summary>
    public bool condition_19() => Done(18) && !Done(19);

    /// <summary>Step 19 is done and step 20 is not.</summary>
    public bool condition_20() => Done(19) && !Done(20);

    /// <summary>Step 20 is done and step 21 is not.</summary>
    public bool condition_21() => Done(20) && !Done(21);
}
