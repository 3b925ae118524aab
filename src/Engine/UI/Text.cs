using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>Measures how wide a string is drawn in a font at a size (both in pixels). The backend sets the real one.</summary>
public interface ITextMeasurer
{
    float Measure(string text, float fontSize, Font? font);
}

/// <summary>
/// The stand-in measurer when no backend is there: 0.6 × size per narrow (Latin) character and 1.0 × size
/// per wide (Chinese, Japanese, Korean, full-width) character.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Measure(string text, float fontSize, Font? font)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length) { w += fontSize; i++; continue; }
            w += TextMeasure.IsWide(c) ? fontSize : 0.6f * fontSize;
        }
        return w;
    }
}

/// <summary>The measurer text layout uses; the desktop backend replaces the approximation with its font's metrics.</summary>
public static class TextMeasure
{
    static TextMeasure() => StaticReset.Register(Reset, ResetOrder.Engine);

    private static ITextMeasurer _current = new ApproximateTextMeasurer();

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? new ApproximateTextMeasurer();
            UILayout.Changed();
        }
    }

    /// <summary>East Asian wide and full-width characters: each is a unit of its own when wrapping.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60'
            or >= '\uFFE0' and <= '\uFFE6';

    internal static void Reset()
    {
        _current = new ApproximateTextMeasurer();
        Text.defaultFont = null;
    }
}

/// <summary>A piece of one line in one colour: its text and its upper-left corner relative to the text's rectangle, in pixels.</summary>
public readonly record struct TextRun(string text, Vector2 offset, Color? color);

/// <summary>The text laid out in its rectangle: the runs to draw, the font size in pixels and the size of the whole block.</summary>
public sealed class TextLayout
{
    internal TextLayout(List<TextRun> runs, float fontSize, Vector2 size, int lines)
    {
        this.runs = runs;
        this.fontSize = fontSize;
        this.size = size;
        lineCount = lines;
    }

    public IReadOnlyList<TextRun> runs { get; }
    public float fontSize { get; }
    public Vector2 size { get; }
    public int lineCount { get; }
}

/// <summary>
/// A text in the rectangle, wrapped at its width (words for Latin, single characters for Chinese),
/// aligned by <see cref="alignment"/>. Rich text: &lt;color=#RRGGBB&gt;…&lt;/color&gt; (also #RRGGBBAA,
/// quoted values and a few colour names) colours a part; &lt;b&gt;, &lt;i&gt; and &lt;size&gt; tags are
/// accepted and ignored. A tag it does not know is shown as written.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private TextLayout? _layout;
    private (string text, int size, float width, float scale, TextAnchor align, float spacing, HorizontalWrapMode wrap, bool rich, ITextMeasurer m, float height, Font? font, int min) _key;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f);

    /// <summary>The font every text without its own uses (the game sets its font here at start-up).</summary>
    public static Font? defaultFont { get; set; }

    /// <summary>This text's font; null uses <see cref="defaultFont"/>.</summary>
    public Font? font;

    /// <summary>The font the backend draws with (null: the backend's built-in font).</summary>
    public Font? drawFont => font ?? defaultFont;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The font size in canvas units.</summary>
    public int fontSize = 14;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1f;

    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    public bool supportRichText = true;

    /// <summary>
    /// Shrink the font, down to <see cref="minFontSize"/>, until the text fits its rectangle (a caption
    /// that is longer in one language than in the other). Off: the text keeps <see cref="fontSize"/>.
    /// </summary>
    public bool bestFit;

    public int minFontSize = 10;

    /// <summary>Whether the text, as laid out now, lies inside its rectangle (half a pixel of slack).</summary>
    public bool fitsRect
    {
        get
        {
            var l = GetLayout();
            var r = rectTransform.screenRect;
            return l.size.X <= r.width + 0.5f && l.size.Y <= r.height + 0.5f;
        }
    }

    /// <summary>The text without its rich-text tags.</summary>
    public string plainText
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (c, _) in Parse(_text, supportRichText)) sb.Append(c);
            return sb.ToString();
        }
    }

    /// <summary>The width of the text on one line, in canvas units.</summary>
    public float preferredWidth => TextMeasure.Current.Measure(plainText, fontSize, drawFont);

    /// <summary>The height of the wrapped text, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var rt = rectTransform;
            var l = Layout(rt.rect.width, 1f, rt.rect.height);
            return l.size.Y;
        }
    }

    /// <summary>The layout for the rectangle this text was last laid out in; what the backend draws.</summary>
    public TextLayout GetLayout()
    {
        var rt = rectTransform;
        var sr = rt.screenRect;
        float scale = rt.LocalRect.height > 0 ? sr.height / rt.LocalRect.height
            : rt.LocalRect.width > 0 ? sr.width / rt.LocalRect.width
            : rt.LaidOutBy?.scaleFactor ?? 1f;
        return Layout(sr.width, scale, sr.height);
    }

    /// <summary>Lays the text out in a box of this many pixels, one canvas unit being <paramref name="scale"/> pixels.</summary>
    public TextLayout Layout(float width, float scale, float height)
    {
        var m = TextMeasure.Current;
        var key = (_text, fontSize, width, scale, alignment, lineSpacing, horizontalOverflow, supportRichText, m, height, drawFont, bestFit ? minFontSize : -1);
        if (_layout is not null && key == _key) return _layout;
        _key = key;
        _layout = Build(width, height, fontSize * scale, m);
        if (bestFit)
        {
            // One canvas unit smaller at a time, until it fits or the smallest size is reached.
            for (int size = fontSize - 1; size >= Math.Max(1, minFontSize) && !Fits(_layout, width, height); size--)
                _layout = Build(width, height, size * scale, m);
        }
        return _layout;
    }

    private static bool Fits(TextLayout l, float width, float height) => l.size.X <= width + 0.5f && l.size.Y <= height + 0.5f;

    private TextLayout Build(float width, float height, float px, ITextMeasurer m)
    {
        var f = drawFont;
        var chars = Parse(_text, supportRichText);
        var lines = new List<List<(char c, Color? col)>>();
        var paragraph = new List<(char, Color?)>();
        foreach (var ch in chars)
        {
            if (ch.c == '\n')
            {
                Wrap(paragraph, lines, width, px, m);
                paragraph = new List<(char, Color?)>();
            }
            else if (ch.c != '\r') paragraph.Add(ch);
        }
        Wrap(paragraph, lines, width, px, m);

        float lineHeight = px * lineSpacing;
        float total = lines.Count * lineHeight;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch { 0 => 0, 1 => (height - total) / 2f, _ => height - total };
        var runs = new List<TextRun>();
        float widest = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int len = line.Count;
            while (len > 0 && line[len - 1].c == ' ') len--;
            string whole = Str(line, 0, len);
            float lw = m.Measure(whole, px, f);
            widest = MathF.Max(widest, lw);
            float left = col switch { 0 => 0, 1 => (width - lw) / 2f, _ => width - lw };
            float y = top + i * lineHeight;
            int start = 0;
            while (start < len)
            {
                int end = start;
                while (end < len && line[end].col == line[start].col) end++;
                float x = left + (start == 0 ? 0 : m.Measure(Str(line, 0, start), px, f));
                runs.Add(new TextRun(Str(line, start, end), new Vector2(x, y), line[start].col));
                start = end;
            }
        }
        return new TextLayout(runs, px, new Vector2(widest, total), lines.Count);
    }

    private void Wrap(List<(char c, Color? col)> para, List<List<(char c, Color? col)>> lines, float width, float px, ITextMeasurer m)
    {
        var f = drawFont;
        if (horizontalOverflow == HorizontalWrapMode.Overflow || para.Count == 0)
        {
            lines.Add(para);
            return;
        }
        // Break units: a word with its trailing blanks, or one wide character with its trailing blanks.
        var units = new List<(int start, int end)>();
        int i = 0;
        while (i < para.Count)
        {
            int s = i;
            if (TextMeasure.IsWide(para[i].c)) i++;
            else
                while (i < para.Count && para[i].c != ' ' && !TextMeasure.IsWide(para[i].c)) i++;
            while (i < para.Count && para[i].c == ' ') i++;
            if (i == s) i++;
            units.Add((s, i));
        }
        var line = new List<(char c, Color? col)>();
        foreach (var (s, e) in units)
        {
            var unit = para.GetRange(s, e - s);
            if (line.Count > 0 && m.Measure(TrimmedStr(line, unit), px, f) > width)
            {
                lines.Add(line);
                line = new List<(char c, Color? col)>();
            }
            if (line.Count == 0 && m.Measure(TrimmedStr(line, unit), px, f) > width)
            {
                // A word wider than the whole line is cut where it overflows.
                foreach (var ch in unit)
                {
                    if (line.Count > 0 && ch.c != ' ' && m.Measure(Str(line, 0, line.Count) + ch.c, px, f) > width)
                    {
                        lines.Add(line);
                        line = new List<(char c, Color? col)>();
                    }
                    line.Add(ch);
                }
                continue;
            }
            line.AddRange(unit);
        }
        lines.Add(line);
    }

    private static string TrimmedStr(List<(char c, Color? col)> line, List<(char c, Color? col)> unit)
    {
        var sb = new StringBuilder(line.Count + unit.Count);
        foreach (var ch in line) sb.Append(ch.c);
        foreach (var ch in unit) sb.Append(ch.c);
        return sb.ToString().TrimEnd(' ');
    }

    private static string Str(List<(char c, Color? col)> line, int start, int end)
    {
        var sb = new StringBuilder(end - start);
        for (int k = start; k < end; k++) sb.Append(line[k].c);
        return sb.ToString();
    }

    /// <summary>Splits rich text into characters with their tag colour (null = the text's own colour).</summary>
    internal static List<(char c, Color? col)> Parse(string s, bool rich)
    {
        var result = new List<(char, Color?)>(s.Length);
        var colours = new Stack<Color>();
        int i = 0;
        while (i < s.Length)
        {
            if (rich && s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = s.Substring(i + 1, close - i - 1);
                    if (TryTag(tag, colours))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            result.Add((s[i], colours.Count > 0 ? colours.Peek() : null));
            i++;
        }
        return result;
    }

    private static bool TryTag(string tag, Stack<Color> colours)
    {
        switch (tag)
        {
            case "/color":
                if (colours.Count > 0) colours.Pop();
                return true;
            case "b" or "/b" or "i" or "/i" or "/size":
                return true;
        }
        if (tag.StartsWith("size=", StringComparison.Ordinal))
            return float.TryParse(Unquote(tag[5..]), NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        if (!tag.StartsWith("color=", StringComparison.Ordinal)) return false;
        string v = Unquote(tag[6..]);
        if (Color.TryParse(v, out var c) || NamedColour(v, out c))
        {
            colours.Push(c);
            return true;
        }
        return false;
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '\'' || v[0] == '"') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool NamedColour(string name, out Color c)
    {
        c = name switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => Color.Yellow,
            "grey" or "gray" => Color.Gray,
            _ => Color.Clear,
        };
        return c != Color.Clear;
    }
}
