using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Engine;

namespace GameLib.Utils;

/// <summary>
/// The framework's toolbox: short display of large numbers, time texts, time stamps, the device language,
/// big-endian byte writers, forgiving parsing and a little geometry. All number texts use the invariant culture.
/// </summary>
public static class LibUtil
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Suffix n (1-based) stands for 1000^n: K, M, B, T, then aa … zz (10^15 … 10^90).</summary>
    public static readonly string[] shortStrs = BuildShortStrs();

    private const float Sqrt2 = 1.4142135f;
    private const float Rad2Deg = 57.29578f;

    private static string[] BuildShortStrs()
    {
        var list = new List<string> { "K", "M", "B", "T" };
        for (char c = 'a'; c <= 'z'; c++) list.Add(new string(c, 2));
        return list.ToArray();
    }

    // ---- numbers and time ----

    /// <summary>
    /// Gold, costs and health on screen: from 1000 up, three significant digits of the six-digit rounding,
    /// cut (not rounded again) and followed by the thousand-power suffix; below that the whole part, and
    /// below 1 the value cut to hundredths.
    /// </summary>
    public static string ShowDoubleInShortString(double value)
    {
        if (double.IsNaN(value)) return "???";
        if (double.IsInfinity(value)) return value.ToString(Inv);

        // "d.dddddE+xxx": six significant digits, halves away from zero.
        Span<char> sci = stackalloc char[16];
        value.TryFormat(sci, out int written, "E5", Inv);
        sci = sci[..written];
        int ePos = sci.IndexOf('E');
        int exponent = int.Parse(sci[(ePos + 1)..], NumberStyles.AllowLeadingSign, Inv);

        if (exponent > 2)
        {
            // The game shows only non-negative amounts; a large negative one reads as its magnitude with a sign.
            if (value < 0) return "-" + ShowDoubleInShortString(-value);
            int group = exponent / 3;
            int lead = exponent % 3 + 1;
            Span<char> digits = stackalloc char[6];
            digits[0] = sci[0];
            sci.Slice(2, 5).CopyTo(digits[1..]);
            string suffix;
            if (group > shortStrs.Length)
            {
                Log.Info("超过1e+90的长度短字符无法支持了");
                suffix = "sss";
            }
            else
            {
                suffix = shortStrs[group - 1];
            }
            return string.Concat(digits[..lead], ".", digits.Slice(lead, 2), suffix);
        }

        if (value < 1)
        {
            float hundredths = (int)(value * 100) / 100f;
            return hundredths.ToString("G7", Inv);
        }

        return Math.Floor(value).ToString("F0", Inv);
    }

    /// <summary>"mm:ss"; minutes are not capped at 59 (3725 gives 62:05).</summary>
    public static string ShowTimeMMSS(int seconds) =>
        string.Format(Inv, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    /// <summary>Whole seconds since the local epoch, read from the platform clock.</summary>
    public static long GetTimeStamp() => (long)Math.Round(ConvertDateTimeInt(Platform.Clock.Now));

    /// <summary>"zh" for any Chinese device language, otherwise "en".</summary>
    public static string getSystemLanguage()
    {
        var culture = Platform.SystemLanguage;
        Log.Info("系统语言：" + culture.EnglishName);
        return culture.TwoLetterISOLanguageName == "zh" ? "zh" : "en";
    }

    public static string showTimeHHMM(int seconds) =>
        string.Format(Inv, "{0:00}:{1:00}", seconds / 3600, seconds % 3600 / 60);

    public static string showTimeHHMMSS(int seconds) =>
        string.Format(Inv, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    /// <summary>Hour of day, minute and second of the span; whole days are dropped.</summary>
    public static string showTimeHHMMSS(TimeSpan time) =>
        string.Format(Inv, "{0:00}:{1:00}:{2:00}", time.Hours, time.Minutes, time.Seconds);

    /// <summary>With <paramref name="shorString"/> and under an hour: "mmM ssS" or "ssS"; else "hhH mmM ssS".</summary>
    public static string showTimeHHMMSS(int seconds, bool shorString)
    {
        int magnitude = Math.Abs(seconds);
        if (shorString && magnitude < 3600)
        {
            return magnitude >= 60
                ? string.Format(Inv, "{0:00}M {1:00}S", seconds / 60, seconds % 60)
                : string.Format(Inv, "{0:00}S", seconds);
        }
        return string.Format(Inv, "{0:00}H {1:00}M {2:00}S", seconds / 3600, seconds % 3600 / 60, seconds % 60);
    }

    /// <summary>The largest unit only: "ddD", "hhH", "mmM" or "ssS".</summary>
    public static string showTimeDDHHMMSS(int seconds)
    {
        if (seconds >= 86400) return string.Format(Inv, "{0:00}D", seconds / 86400);
        if (seconds >= 3600) return string.Format(Inv, "{0:00}H", seconds / 3600);
        if (seconds >= 60) return string.Format(Inv, "{0:00}M", seconds / 60);
        return string.Format(Inv, "{0:00}S", seconds);
    }

    public static string showTimeDDHHMMSSLong(int seconds) =>
        string.Format(Inv, "{0:00}:{1:00}:{2:00}:{3:00}",
            seconds / 86400, seconds % 86400 / 3600, seconds % 3600 / 60, seconds % 60);

    /// <summary>Seconds (with fraction) from the local epoch to a local time.</summary>
    public static double ConvertDateTimeInt(DateTime time) => (time - LocalEpoch()).TotalSeconds;

    /// <summary>The local epoch plus the given seconds.</summary>
    public static DateTime ConvertIntDateTime(double seconds) => LocalEpoch().AddSeconds(seconds);

    public static int GetHour() => Platform.Clock.Now.Hour;

    /// <summary>1970-01-01 00:00:00 UTC as the device's local time.</summary>
    private static DateTime LocalEpoch() =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, Platform.Clock.LocalZone);

    // ---- big-endian byte writers: each returns the position after the written bytes ----

    public static int writeLong(byte[] bytes, int pos, long value)
    {
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(pos), value);
        return pos + 8;
    }

    public static int writeInt(byte[] bytes, int pos, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(pos), value);
        return pos + 4;
    }

    public static int writeShort(byte[] bytes, int pos, short value)
    {
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(pos), value);
        return pos + 2;
    }

    public static int writeBytes(byte[] bytes, int pos, byte[] valuesBytes)
    {
        valuesBytes.CopyTo(bytes.AsSpan(pos));
        return pos + valuesBytes.Length;
    }

    // ---- parsing: never fails, answers the default ----

    public static double ParseDouble(string? text, double defaultValue) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Inv, out var v) ? v : defaultValue;

    public static float ParseFloat(string? text, float defaultValue) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Inv, out var v) ? v : defaultValue;

    public static int ParseInt(string? text, int defaultValue) =>
        int.TryParse(text, NumberStyles.Integer, Inv, out var v) ? v : defaultValue;

    /// <summary>"false"/"0" and "true"/"1", exactly as written; anything else gives the default.</summary>
    public static bool ParseBool(string? text, bool defaultValue) => text switch
    {
        "false" or "0" => false,
        "true" or "1" => true,
        _ => defaultValue,
    };

    // ---- texts and paths ----

    /// <summary>Splits at every character of <paramref name="delimiter"/>, keeping empty pieces.</summary>
    public static string[] splitString(string text, string delimiter) => text.Split(delimiter.ToCharArray());

    /// <summary>The part before the first ".".</summary>
    public static string getPathNoExtensions(string path)
    {
        int dot = path.IndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    public static string changePathExtensions(string path, string newEnding) => getPathNoExtensions(path) + newEnding;

    public static char[] intToCharArray(int value) => value.ToString(Inv).ToCharArray();

    /// <summary>"1.5 KB" style: scaled by 1/1024 at most three times; negative sizes stay in bytes.</summary>
    public static string FormatFileSize(long size)
    {
        string[] units = { "B", "KB", "MB", "GB" };
        double len = size;
        int order = 0;
        while (len >= 1024 && order < units.Length - 1)
        {
            order++;
            len /= 1024;
        }
        return string.Format(Inv, "{0:0.0} {1}", len, units[order]);
    }

    // ---- geometry ----

    /// <summary>The signed angle from <paramref name="from"/> to <paramref name="to"/> in radians, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to));

    public static bool Vector2MovedInOppositeDirections(Vector2 first, Vector2 second, float minDOT) =>
        Vector2.Dot(Unit(first), Unit(second)) < minDOT;

    /// <summary>Within <paramref name="radius"/> of the origin and less than half of <paramref name="angle"/> degrees off <paramref name="dir"/>.</summary>
    public static bool PointInSector(Vector3 origin, Vector3 dir, float angle, float radius, Vector3 point)
    {
        var toPoint = point - origin;
        if (toPoint.Length() > radius) return false;
        return AngleDegrees(dir, toPoint) < angle / 2f;
    }

    /// <summary>Inside the rectangle that runs <paramref name="height"/> along <paramref name="dir"/> from the origin and is <paramref name="width"/> wide around that axis.</summary>
    public static bool PointInRect(Vector3 origin, Vector3 dir, float height, float width, Vector3 point)
    {
        var axis = Unit(dir);
        var toPoint = point - origin;
        float along = Vector3.Dot(toPoint, axis);
        if (along < 0 || along > height) return false;
        return (toPoint - axis * along).Length() <= width / 2f;
    }

    /// <summary>Appends <paramref name="stepLength"/> points from <paramref name="start"/> towards <paramref name="end"/>, one diagonal lattice step apart.</summary>
    public static void getEdgePoint(Vector2 start, Vector2 end, int stepLength, List<Vector2> list)
    {
        var unit = Unit(end - start);
        for (int i = 0; i < stepLength; i++) list.Add(start + unit * i * Sqrt2);
    }

    /// <summary>Appends the lattice points within taxicab distance <paramref name="step"/> of <paramref name="p"/>, row by diagonal row.</summary>
    public static void getRhombusPoints(Vector2 p, int step, List<Vector2> list)
    {
        var a = new Vector2(p.X - step, p.Y);
        var b = new Vector2(p.X, p.Y + step);
        int n = (int)MathF.Round(Vector2.Distance(a, b) / Sqrt2);
        var row = new List<Vector2>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            var shift = new Vector2(k, -k);
            getEdgePoint(a + shift, b + shift, n + 1, row);
        }
        for (int k = 0; k < n; k++)
        {
            var shift = new Vector2(k, -k);
            getEdgePoint(a + new Vector2(1, 0) + shift, b + new Vector2(0, -1) + shift, n, row);
        }
        // The diagonal steps are float products; snap them back onto the lattice.
        foreach (var q in row) list.Add(new Vector2(MathF.Round(q.X), MathF.Round(q.Y)));
    }

    /// <summary>The angle between neighbours when circles of radius <paramref name="sr"/> touch on a ring of radius <paramref name="dr"/>.</summary>
    public static float CircleLayout(float sr, float dr, bool rad)
    {
        float angle = MathF.Acos((2 * dr * dr - (2 * sr) * (2 * sr)) / (2 * dr * dr));
        return rad ? angle : angle * Rad2Deg;
    }

    /// <summary>A new picture scaled by <paramref name="factor"/> with bilinear blending, edges clamped.</summary>
    public static Image ScaleTextureBilinear(Image source, float factor)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!(factor > 0) || float.IsInfinity(factor))
            throw new ArgumentOutOfRangeException(nameof(factor), factor, "a scale factor is a positive number");
        int width = (int)MathF.Ceiling(source.Width * factor);
        int height = (int)MathF.Ceiling(source.Height * factor);
        var result = new Image(width, height);
        if (source.Width == 0 || source.Height == 0) return result;
        int maxX = source.Width - 1, maxY = source.Height - 1;
        for (int y = 0; y < height; y++)
        {
            float v = y / factor;
            int y0 = (int)MathF.Floor(v);
            float fy = v - y0;
            int ya = Math.Clamp(y0, 0, maxY), yb = Math.Clamp(y0 + 1, 0, maxY);
            for (int x = 0; x < width; x++)
            {
                float u = x / factor;
                int x0 = (int)MathF.Floor(u);
                float fx = u - x0;
                int xa = Math.Clamp(x0, 0, maxX), xb = Math.Clamp(x0 + 1, 0, maxX);
                var top = Blend(source.GetPixel(xa, ya), source.GetPixel(xb, ya), fx);
                var bottom = Blend(source.GetPixel(xa, yb), source.GetPixel(xb, yb), fx);
                var c = Blend(top, bottom, fy);
                result.SetPixel(x, y, new Color(Clamp01(c.r), Clamp01(c.g), Clamp01(c.b), Clamp01(c.a)));
            }
        }
        return result;
    }

    /// <summary>The component of kind T on the object or its nearest ancestor that has one; null for no object.</summary>
    public static T? FindInParents<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private static Color Blend(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static Vector2 Unit(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    private static float AngleDegrees(Vector3 from, Vector3 to)
    {
        float denominator = from.Length() * to.Length();
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }
}
