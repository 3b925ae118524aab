/*
 * Exercises the helper functions of LibUtil with worked values: time and size texts, big-endian
 * writers, lenient parsing, paths, language choice, time stamps, geometry, image scaling and
 * component lookup. Most tests call one pure function and compare its result. A few depend on
 * shared state: the language and clock tests set Platform values, which Dispose resets, and the
 * component lookup test resets the engine itself.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using GameLib.Utils;

namespace GameLib.Tests;

public sealed class LibUtilTests : IDisposable
{
    public LibUtilTests() => Log.ToConsole = false;

    public void Dispose() => Platform.Reset();

    /// <summary>
    /// 90061 seconds is one day, one hour, one minute and one second, so a dropped or swapped unit
    /// shows. MMSS lets minutes pass 59 (3725 = 62 * 60 + 5), HHMM cuts the seconds off, and DD
    /// shows just the largest unit that is not zero.
    /// </summary>
    public static TheoryData<string, int, string> TimeTexts => new()
    {
        { "MMSS", 59, "00:59" },
        { "MMSS", 3600, "60:00" },
        { "MMSS", 3725, "62:05" },
        { "HHMM", 3725, "01:02" },
        { "HHMMSS", 90061, "25:01:01" },
        { "short", 59, "59S" },
        { "short", 61, "01M 01S" },
        { "short", 3725, "01H 02M 05S" },
        { "long", 3725, "01H 02M 05S" },
        { "DD", 59, "59S" },
        { "DD", 61, "01M" },
        { "DD", 3725, "01H" },
        { "DD", 90061, "01D" },
        { "DDLong", 90061, "01:01:01:01" },
    };

    [Theory]
    [MemberData(nameof(TimeTexts))]
    public void TimeFormatters(string kind, int seconds, string expected)
    {
        string text = kind switch
        {
            "MMSS" => LibUtil.ShowTimeMMSS(seconds),
            "HHMM" => LibUtil.showTimeHHMM(seconds),
            "HHMMSS" => LibUtil.showTimeHHMMSS(seconds),
            "short" => LibUtil.showTimeHHMMSS(seconds, true),
            "long" => LibUtil.showTimeHHMMSS(seconds, false),
            "DD" => LibUtil.showTimeDDHHMMSS(seconds),
            _ => LibUtil.showTimeDDHHMMSSLong(seconds),
        };
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The TimeSpan overload prints the hours within the day, 01, where the overload taking seconds
    /// prints 25 for the same length.
    /// </summary>
    [Fact]
    public void TimeSpanDropsWholeDays() =>
        Assert.Equal("01:01:01", LibUtil.showTimeHHMMSS(TimeSpan.FromSeconds(90061)));

    [Fact]
    public void ByteWritersAreBigEndianAndReturnTheNextPosition()
    {
        var bytes = new byte[20];
        // Each call returns its start plus the bytes written, 0 + 4, 4 + 2, 6 + 8 and 14 + 3, so
        // writes can be chained. The last three bytes stay untouched.
        Assert.Equal(4, LibUtil.writeInt(bytes, 0, 1));
        Assert.Equal(6, LibUtil.writeShort(bytes, 4, -2));
        Assert.Equal(14, LibUtil.writeLong(bytes, 6, 0x0102030405060708));
        Assert.Equal(17, LibUtil.writeBytes(bytes, 14, new byte[] { 9, 8, 7 }));
        Assert.Equal(
            new byte[] { 0, 0, 0, 1, 0xFF, 0xFE, 1, 2, 3, 4, 5, 6, 7, 8, 9, 8, 7, 0, 0, 0 },
            bytes);

        // Past the end fails and writes nothing.
        var small = new byte[3];
        // All four bytes of -1 are 0xFF, so even a partial write would show in the zeroed array.
        Assert.ThrowsAny<ArgumentException>(() => LibUtil.writeInt(small, 0, -1));
        Assert.Equal(new byte[3], small);
    }

    /// <summary>
    /// Four spellings are recognised: "1", "true", "0" and "false", in lower case. Anything else,
    /// null included, returns the fallback, which is why "TRUE" gives false here.
    /// </summary>
    [Theory]
    [InlineData("TRUE", false, false)]
    [InlineData("1", false, true)]
    [InlineData("true", false, true)]
    [InlineData("0", true, false)]
    [InlineData("false", true, false)]
    [InlineData("yes", true, true)]
    [InlineData(null, true, true)]
    public void ParseBoolIsExact(string? text, bool fallback, bool expected) =>
        Assert.Equal(expected, LibUtil.ParseBool(text, fallback));

    [Fact]
    public void NumberParsingFallsBackToTheDefault()
    {
        Assert.Equal(1.5, LibUtil.ParseDouble("1.5", -1));
        Assert.Equal(-1, LibUtil.ParseDouble("1,5x", -1));
        Assert.Equal(2.25f, LibUtil.ParseFloat("2.25", 0));
        Assert.Equal(7f, LibUtil.ParseFloat(null, 7));
        Assert.Equal(-42, LibUtil.ParseInt("-42", 0));
        // A fraction is not truncated to 4; the text as a whole is rejected and the default
        // returned.
        Assert.Equal(3, LibUtil.ParseInt("4.2", 3));
    }

    /// <summary>
    /// Sizes are divided by 1024 until they fit: 1536 / 1024 = 1.5 KB. GB is the largest unit, so
    /// five times 1024 GB prints as 5120.0 GB, and a negative size stays in bytes.
    /// </summary>
    [Theory]
    [InlineData(500L, "500.0 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048576L, "1.0 MB")]
    [InlineData(5L * 1024 * 1024 * 1024 * 1024, "5120.0 GB")]
    [InlineData(-2048L, "-2048.0 B")]
    public void FileSizes(long size, string expected) => Assert.Equal(expected, LibUtil.FormatFileSize(size));

    [Fact]
    public void TextsAndPaths()
    {
        // Each character of the second argument is a separator, and two in a row produce an empty
        // entry.
        Assert.Equal(new[] { "a", "b", "", "c" }, LibUtil.splitString("a,b;,c", ",;"));
        // The cut is made at the first dot, so the double extension goes as a whole.
        Assert.Equal("assets/x", LibUtil.getPathNoExtensions("assets/x.tar.gz"));
        Assert.Equal("assets/x.bytes", LibUtil.changePathExtensions("assets/x.tar.gz", ".bytes"));
        Assert.Equal("noext.txt", LibUtil.changePathExtensions("noext", ".txt"));
        Assert.Equal(new[] { '-', '1', '2', '0' }, LibUtil.intToCharArray(-120));
    }

    /// <summary>
    /// Any Chinese culture, whatever its script or region, maps to "zh"; the other cultures tried
    /// here fall back to "en".
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "zh")]
    [InlineData("zh-TW", "zh")]
    [InlineData("zh", "zh")]
    [InlineData("ja-JP", "en")]
    [InlineData("en-US", "en")]
    public void SystemLanguage(string culture, string expected)
    {
        Platform.SystemLanguage = CultureInfo.GetCultureInfo(culture);
        // Capturing has to start before the call, because the call itself writes the log line
        // checked below.
        using var cap = Log.Capture();
        Assert.Equal(expected, LibUtil.getSystemLanguage());
        Assert.True(cap.Contains("系统语言：" + Platform.SystemLanguage.EnglishName, LogLevel.Info));
    }

    /// <summary>
    /// A fixed clock and a custom zone keep the result independent of the machine's time and zone
    /// settings.
    /// </summary>
    [Fact]
    public void TimeStampCountsLocalSecondsSinceTheLocalEpoch()
    {
        // Half past noon, 2024-03-01 UTC, in a zone 8 hours ahead that keeps no summer time.
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        var clock = new ManualClock(new DateTime(2024, 3, 1, 12, 30, 0, 500, DateTimeKind.Utc), zone);
        Platform.Clock = clock;
        Assert.Equal(1709296200L, LibUtil.GetTimeStamp()); // 0.5 s rounds to even
        clock.Advance(TimeSpan.FromMilliseconds(1000));
        // The exact value is now 1709296201.5, which rounds to the even 1709296202, so one second
        // of clock time moves the stamp by two.
        Assert.Equal(1709296202L, LibUtil.GetTimeStamp());
        // 12:30 UTC is 20:30 in this zone.
        Assert.Equal(20, LibUtil.GetHour());
        Assert.Equal(86400.25, LibUtil.ConvertDateTimeInt(LibUtil.ConvertIntDateTime(86400.25)), 6);
        // Zero maps to 08:00 because the local epoch is midnight UTC seen from eight hours ahead.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), LibUtil.ConvertIntDateTime(0));
    }

    [Fact]
    public void GestureAngles()
    {
        // Turning from X towards Y is positive, the other way negative.
        Assert.Equal(MathF.PI / 2, LibUtil.SignedAngle(Vector2.UnitX, Vector2.UnitY), 5);
        Assert.Equal(-MathF.PI / 2, LibUtil.SignedAngle(Vector2.UnitX, -Vector2.UnitY), 5);
        // The cosine between the two directions is about -0.995, beyond the limit of -0.5; for the
        // second pair it is about +0.707.
        Assert.True(LibUtil.Vector2MovedInOppositeDirections(new Vector2(3, 0), new Vector2(-1, 0.1f), -0.5f));
        Assert.False(LibUtil.Vector2MovedInOppositeDirections(new Vector2(3, 0), new Vector2(1, 1), -0.5f));
    }

    /// <summary>
    /// A 90-degree sector reaches 45 degrees to either side of its direction. The point (1, 1.1)
    /// lies about 1.49 away, within the radius of 2, so it is the angle alone that rules it out.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, true)]   // inside, straight ahead
    [InlineData(2.5f, 0f, false)]    // too far
    [InlineData(1f, 1.1f, false)]    // about 48 degrees off a 90-degree sector
    [InlineData(-1f, 0f, false)]     // behind
    public void PointInSector(float x, float z, bool inside) =>
        Assert.Equal(inside, LibUtil.PointInSector(Vector3.Zero, Vector3.UnitX, 90, 2, new Vector3(x, 0, z)));

    /// <summary>
    /// The rectangle starts at the origin, runs 3 along the direction and spreads 0.5 to each side,
    /// edges included. The direction has length 2 on purpose of the check: used unnormalised, it
    /// would put (3, 0.5) at 6 and reject it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(3f, 0.5f, true)]
    [InlineData(3.1f, 0f, false)]
    [InlineData(1f, 0.6f, false)]
    [InlineData(-0.1f, 0f, false)]
    public void PointInRect(float x, float z, bool inside) =>
        Assert.Equal(inside, LibUtil.PointInRect(Vector3.Zero, new Vector3(2, 0, 0), 3, 1, new Vector3(x, 0, z)));

    /// <summary>
    /// The expected set is built by brute force over the square around p, giving 5, 13 and 25
    /// points for steps 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RhombusHoldsEveryLatticePointWithinTheTaxicabStep(int step)
    {
        var p = new Vector2(5, -2);
        var points = new List<Vector2>();
        LibUtil.getRhombusPoints(p, step, points);

        var expected = new List<Vector2>();
        for (int x = -step; x <= step; x++)
        for (int y = -step; y <= step; y++)
            if (Math.Abs(x) + Math.Abs(y) <= step) expected.Add(p + new Vector2(x, y));
        Assert.Equal(expected.Count, points.Count);
        // Both lists are sorted, so the order of generation does not matter, while a duplicate or
        // missing point still fails.
        Assert.Equal(expected.OrderBy(v => v.X).ThenBy(v => v.Y), points.OrderBy(v => v.X).ThenBy(v => v.Y));
    }

    [Fact]
    public void CircleLayoutOfSixTouchingCircles()
    {
        // Circles of radius 1 touching on a ring of radius 2: neighbours are 60 degrees apart.
        Assert.Equal(60f, LibUtil.CircleLayout(1, 2, false), 3);
        // Half the distance between neighbours over the ring radius is 1 / 2, the sine of 30
        // degrees; doubled, that is 60 degrees or pi / 3. The flag selects radians.
        Assert.Equal(MathF.PI / 3, LibUtil.CircleLayout(1, 2, true), 5);
    }

    [Fact]
    public void BilinearScaleBlendsNeighboursAndClampsAtTheEdges()
    {
        var src = new Image(2, 1);
        src.SetPixel(0, 0, new Color(0, 0, 0, 1));
        src.SetPixel(1, 0, new Color(1, 0.5f, 0, 1));
        var scaled = LibUtil.ScaleTextureBilinear(src, 1.5f);
        // 2 * 1.5 = 3 columns, and 1 * 1.5 = 1.5 rows become 2.
        Assert.Equal((3, 2), (scaled.Width, scaled.Height));
        Assert.Equal(new Color(0, 0, 0, 1), scaled.GetPixel(0, 0));
        var mid = scaled.GetPixel(1, 1); // source x = 0.667, y clamped to the one row
        // Column 1 reads from source x = 1 / 1.5 = 0.667, so red is 0.667 of 1 and green 0.667 of
        // 0.5.
        Assert.Equal(2f / 3, mid.r, 4);
        Assert.Equal(1f / 3, mid.g, 4);
        Assert.Equal(new Color(1, 0.5f, 0, 1), scaled.GetPixel(2, 0)); // x = 1.333: both neighbours are the edge
        Assert.Throws<ArgumentOutOfRangeException>(() => LibUtil.ScaleTextureBilinear(src, 0));
    }

    private sealed class Marker : Component { }

    [Fact]
    public void FindInParentsTakesTheNearestHolder()
    {
        // Game objects live in global engine state, so it is cleared first and, through the
        // finally block, also after a failed assertion.
        EngineLoop.ResetAll();
        try
        {
            var top = new GameObject("top");
            var mid = new GameObject("mid");
            var leaf = new GameObject("leaf");
            mid.transform.SetParent(top.transform);
            leaf.transform.SetParent(mid.transform);
            var onTop = top.AddComponent<Marker>();
            // The middle object has no Marker yet, so the search goes past it to the top; once it
            // has one, the nearer holder wins.
            Assert.Same(onTop, LibUtil.FindInParents<Marker>(leaf));
            var onMid = mid.AddComponent<Marker>();
            Assert.Same(onMid, LibUtil.FindInParents<Marker>(leaf));
            Assert.Null(LibUtil.FindInParents<Marker>(null));
            Assert.Null(LibUtil.FindInParents<Marker>(new GameObject("alone")));
        }
        finally
        {
            EngineLoop.ResetAll();
        }
    }
}
