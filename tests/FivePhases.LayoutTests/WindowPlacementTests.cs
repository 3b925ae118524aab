/*
 * Checks the rules that decide where the game window opens, which position is remembered and how
 * that memory is read from text. Each theory hands plain rectangles or strings to WindowPlacement,
 * so no window is opened. Fit turns a remembered place and the monitors into an opening place,
 * Measured filters a reported position, and Parse with ToText covers the stored form.
 */
using Engine.RaylibHost;

namespace FivePhases.Tests;

public class WindowPlacementTests
{
    private static readonly ScreenRect FullHd = new(0, 0, 1920, 1080);

    /// <summary>
    /// With nothing usable remembered, the window is at most 1280x720, keeps 16:9 and is centred: a
    /// 1024x600 screen gives 1024 * 9 / 16 = 576 high and y = (600 - 576) / 2 = 12. A rejected
    /// place loses its size as well as its position, but keeps its full-screen flag.
    /// </summary>
    public static TheoryData<string, WindowPlacement?, ScreenRect[], WindowPlacement> Cases => new()
    {
        { "first start, big screen: 1280x720 centred", null, [FullHd], new(320, 180, 1280, 720, false) },
        { "first start, screen of exactly 1280x720", null, [new(0, 0, 1280, 720)], new(0, 0, 1280, 720, false) },
        { "first start, small wide screen: as high as it is", null, [new(0, 0, 1024, 600)], new(0, 12, 1024, 576, false) },
        { "first start, 4:3 screen: as wide as it is", null, [new(0, 0, 800, 600)], new(0, 75, 800, 450, false) },
        { "remembered and still on screen", new(40, 60, 900, 500, false), [FullHd], new(40, 60, 900, 500, false) },
        { "remembered on the second monitor", new(2000, 100, 1000, 600, true), [FullHd, new(1920, 0, 1280, 1024)], new(2000, 100, 1000, 600, true) },
        { "the second monitor is gone: back on the first, still full screen", new(2000, 100, 1000, 600, true), [FullHd], new(320, 180, 1280, 720, true) },
        { "remembered bigger than the screen now is", new(0, 0, 2560, 1440, false), [new(0, 0, 1280, 800)], new(0, 40, 1280, 720, false) },
        { "half off the screen", new(1800, 900, 800, 450, false), [FullHd], new(320, 180, 1280, 720, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWindowOpensWhereItFits(string why, WindowPlacement? remembered, ScreenRect[] monitors, WindowPlacement expected)
    {
        Assert.True(expected == WindowPlacement.Fit(remembered, monitors), why);
    }

    /// <summary>
    /// Only the position falls back to the one before; the measured 1000x600 size is kept in every
    /// row. At x = -900 just 100 of the 1000 pixels would show.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 100, 50)]                 // on the screen: kept
    [InlineData(1314562688, 22066, 320, 180)]      // what a display without a window manager reports: the place before
    [InlineData(-900, 10, 320, 180)]               // mostly off the left edge
    [InlineData(2000, 10, 2000, 10)]               // wholly on the second monitor
    public void OnlyAPositionOnAScreenIsRemembered(int x, int y, int keptX, int keptY)
    {
        var before = new WindowPlacement(320, 180, 1280, 720, false);
        var kept = WindowPlacement.Measured(x, y, 1000, 600, before, [FullHd, new(1920, 0, 1280, 1024)]);
        Assert.Equal(new WindowPlacement(keptX, keptY, 1000, 600, false), kept);
    }

    /// <summary>
    /// A missing fullScreen line is accepted, whereas a missing y or a zero width makes Parse
    /// return null.
    /// </summary>
    [Theory]
    [InlineData("x=1\ny=-2\nwidth=800\nheight=450\nfullScreen=true\n", true)]
    [InlineData("x=1\r\ny=2\r\nwidth=800\r\nheight=450\r\n", true)]
    [InlineData("x=1\ny=2\nwidth=0\nheight=450\n", false)]
    [InlineData("x=1\nwidth=800\nheight=450\n", false)]
    [InlineData("\u0001\u00ff garbage", false)]
    public void TheRememberedPlaceReadsBackOrIsIgnored(string text, bool reads)
    {
        var place = WindowPlacement.Parse(text);
        Assert.Equal(reads, place is not null);
        if (place is not null) Assert.Equal(place, WindowPlacement.Parse(place.ToText()));
    }
}
