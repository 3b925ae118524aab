using Engine;

namespace Engine.Tests;

public class KeyPressTests : EngineTest
{
    // Each frame: the presses the device reported ("F" per press) and whether F is held ("+held").
    [Theory]
    [InlineData("F", "1 0")]                        // pressed and released within one frame
    [InlineData("F|F", "1 1 0")]                    // two quick presses in consecutive frames
    [InlineData("FF", "1 1 0")]                     // two presses within one frame: the second a frame later
    [InlineData("+held|+held|+held", "1 0 0")]      // a host that only knows held keys
    [InlineData("F+held|+held|", "1 0 0")]          // a press that is held: one press, not two
    [InlineData("+held||+held", "1 0 1")]           // held, let go, held again
    public void EveryKeyPressIsReportedOnce(string frames, string expected)
    {
        var seen = new List<int>();
        foreach (string frame in (frames + "||").Split('|'))
        {
            string presses = frame.Replace("+held", "");
            foreach (char _ in presses) Host.Input.KeyPresses.Add(KeyCode.F);
            if (frame.Contains("+held")) Host.Input.KeysDown.Add(KeyCode.F);
            else Host.Input.KeysDown.Remove(KeyCode.F);
            Host.RunFrame();
            seen.Add(Input.GetKeyDown(KeyCode.F) ? 1 : 0);
        }
        Assert.Equal(expected, string.Join(" ", seen.Take(expected.Split(' ').Length)));
    }
}
