using System.Numerics;
using Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineFont = Engine.Font;
using EngineRect = Engine.Rect;
using UIImage = Engine.UI.Image;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the UI canvases over the 3D scene, back to front as the canvases list them: images (plain
/// colour, sprite, fill), raw images (textures and render textures) and texts in the game's font.
/// Layout comes from the canvases; this class only reads it. Fonts are rasterised with just the
/// characters the texts use (plus printable ASCII and "?"); a text with a character not yet in its
/// font's atlas makes that font load again with the larger set before the frame's texts are measured.
/// </summary>
internal sealed class UIRenderer
{
    /// <summary>The pixel size glyphs are rasterised at; other sizes scale from it.</summary>
    public const int GlyphSize = 48;

    private readonly SceneRenderer _scene;
    private readonly Dictionary<EngineFont, LoadedFont> _fonts = new();
    private readonly HashSet<int> _needed = new();
    private bool _dirtyFonts;

    private readonly HashSet<EngineFont> _worldFonts = new();

    public UIRenderer(SceneRenderer scene)
    {
        _scene = scene;
        scene.FontSource = FontFor;
    }

    /// <summary>Makes sure the fonts of the scene's 3D texts hold their glyphs before the scene is drawn.</summary>
    public void PrepareWorldText(IReadOnlyList<TextMesh> texts)
    {
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            var f = t.drawFont;
            if (f is not null && _worldFonts.Add(f)) _dirtyFonts = true;
            NoteGlyphs(t.text, f);
        }
        if (_dirtyFonts) ReloadFonts();
    }

    public int ItemsDrawn { get; private set; }

    /// <summary>Installs raylib's text metrics for the engine's text layout.</summary>
    public void Load()
    {
        for (int c = 32; c < 127; c++) _needed.Add(c);
        TextMeasure.Current = new Measurer(this);
    }

    public void Unload()
    {
        foreach (var f in _fonts.Values)
            if (f.Owned) UnloadFont(f.Font);
        _fonts.Clear();
        _worldFonts.Clear();
        if (TextMeasure.Current is Measurer) TextMeasure.Current = new ApproximateTextMeasurer();
    }

    /// <summary>Frees the glyph atlas of a font whose asset was unloaded; a text still using it loads it anew.</summary>
    public void Forget(EngineFont font)
    {
        _worldFonts.Remove(font);
        if (_fonts.Remove(font, out var loaded) && loaded.Owned) UnloadFont(loaded.Font);
    }

    public void Draw()
    {
        ItemsDrawn = 0;
        // Indexed loops: these lists are interfaces, and a foreach over one allocates every frame.
        var canvases = Canvas.rootCanvases;
        // Glyphs first: every text shown this frame must be in its font's atlas before it is measured.
        for (int c = 0; c < canvases.Count; c++)
        {
            var items = canvases[c].drawItems;
            for (int i = 0; i < items.Count; i++)
                if (items[i].graphic is Text t) NoteGlyphs(t.text, t.drawFont);
        }
        if (_dirtyFonts) ReloadFonts();

        for (int ci = 0; ci < canvases.Count; ci++)
        {
            EngineRect? clip = null;
            var items = canvases[ci].drawItems;
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.clip != clip)
                {
                    if (clip is not null) EndScissorMode();
                    clip = item.clip;
                    if (clip is { } c) BeginScissorMode((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                }
                DrawItem(item);
            }
            if (clip is not null) EndScissorMode();
        }
    }

    private void DrawItem(UIDrawItem item)
    {
        var g = item.graphic;
        var colour = g.drawColor;
        if (colour.a <= 0f) return;
        switch (g)
        {
            case UIImage image:
                if (!image.TryGetQuad(item.screenRect, out var dest, out var src)) return;
                if (image is { type: ImageType.Filled, fillMethod: FillMethod.Radial360 })
                {
                    var centre = new Vector2(dest.x + dest.width / 2, dest.y + dest.height / 2);
                    DrawCircleSector(centre, MathF.Min(dest.width, dest.height) / 2, -90f, -90f + 360f * image.fillAmount, 48, RaylibConvert.ToRaylib(colour));
                    return;
                }
                if (image.sprite is { } sprite && _scene.TryGetTexture(sprite.texture, out var tex, out bool flipped))
                    DrawTexturePro(tex, Source(src, flipped, tex), ToRaylib(dest), Vector2.Zero, 0, RaylibConvert.ToRaylib(colour));
                else DrawRectangleRec(ToRaylib(dest), RaylibConvert.ToRaylib(colour));
                break;
            case RawImage raw:
                if (raw.texture is { } t && _scene.TryGetTexture(t, out var rtex, out bool rflip))
                    DrawTexturePro(rtex, Source(raw.sourceRect, rflip, rtex), ToRaylib(item.screenRect), Vector2.Zero, 0, RaylibConvert.ToRaylib(colour));
                else DrawRectangleRec(ToRaylib(item.screenRect), RaylibConvert.ToRaylib(colour));
                break;
            case Text text:
                DrawText(text, item.screenRect, colour);
                break;
            case BarChart chart:
                for (int b = 0; b < chart.heights.Count; b++)
                {
                    var bar = chart.BarRect(b, item.screenRect);
                    if (bar.height <= 0) continue;
                    var c = chart.colors is { } cs ? cs[b] * g.tint : colour;
                    DrawRectangleRec(ToRaylib(bar), RaylibConvert.ToRaylib(c));
                }
                break;
            default:
                return;
        }
        ItemsDrawn++;
    }

    private void DrawText(Text text, EngineRect rect, Engine.Color colour)
    {
        if (text.text.Length == 0) return;
        var layout = text.GetLayout();
        var font = FontFor(text.drawFont);
        var runs = layout.runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.text.Length == 0) continue;
            var c = run.color is { } tag ? tag with { a = tag.a * colour.a } : colour;
            DrawTextEx(font, run.text, new Vector2(rect.x + run.offset.X, rect.y + run.offset.Y), layout.fontSize, 0, RaylibConvert.ToRaylib(c));
        }
    }

    // Render targets hold their picture bottom row first: read them with a negative height.
    private static Rectangle Source(EngineRect src, bool flipped, Texture2D tex) =>
        flipped ? new Rectangle(src.x, tex.Height - src.y, src.width, -src.height) : new Rectangle(src.x, src.y, src.width, src.height);

    private static Rectangle ToRaylib(EngineRect r) => new(r.x, r.y, r.width, r.height);

    /// <summary>The frame's floating labels (<see cref="WorldMarks.Labels"/>) over their world points, seen through <paramref name="cam"/>.</summary>
    public void DrawLabels(Camera3D cam)
    {
        var labels = WorldMarks.Labels;
        if (labels.Count == 0) return;
        var key = Engine.UI.Text.defaultFont;
        for (int i = 0; i < labels.Count; i++) NoteGlyphs(labels[i].Text, key);
        if (_dirtyFonts) ReloadFonts();
        var font = FontFor(key);
        float scale = GetRenderHeight() / 720f;
        for (int i = 0; i < labels.Count; i++)
        {
            var (at, text, size, colour) = labels[i];
            var screen = GetWorldToScreen(at, cam);
            float px = MathF.Max(8f, size * scale);
            var extent = MeasureTextEx(font, text, px, 0);
            var pos = new Vector2(screen.X - extent.X / 2, screen.Y - extent.Y / 2);
            var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(colour.a * 200));
            DrawTextEx(font, text, pos + new Vector2(1.5f, 1.5f) * scale, px, 0, shadow);
            DrawTextEx(font, text, pos, px, 0, RaylibConvert.ToRaylib(colour));
        }
    }

    private void NoteGlyphs(string s, EngineFont? key)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) cp = char.ConvertToUtf32(s[i], s[++i]);
            if (cp < 32) continue;
            if (_needed.Add(cp)) _dirtyFonts = true;
            if (key is not null && (!_fonts.TryGetValue(key, out var f) || !f.Codepoints.Contains(cp))) _dirtyFonts = true;
        }
        if (key is not null && !_fonts.ContainsKey(key)) _dirtyFonts = true;
    }

    private void ReloadFonts()
    {
        _dirtyFonts = false;
        var wanted = new HashSet<EngineFont>(_fonts.Keys);
        wanted.UnionWith(_worldFonts);
        foreach (var canvas in Canvas.rootCanvases)
            foreach (var item in canvas.drawItems)
                if (item.graphic is Text { drawFont: { } f }) wanted.Add(f);
        var codepoints = _needed.Append('?').Distinct().Order().ToArray();
        foreach (var f in wanted)
        {
            if (_fonts.TryGetValue(f, out var old) && old.Codepoints.IsSupersetOf(_needed)) continue;
            var loaded = LoadFontFromMemory(".ttf", f.bytes, GlyphSize, codepoints, codepoints.Length);
            if (loaded.Texture.Id == 0 || loaded.Texture.Id == GetFontDefault().Texture.Id)
            {
                Log.Error($"font '{f.name}' could not be read; texts in it use the built-in font");
                _fonts[f] = new LoadedFont(GetFontDefault(), new HashSet<int>(codepoints), Owned: false);
                continue;
            }
            SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            if (old is { Owned: true }) UnloadFont(old.Font);
            _fonts[f] = new LoadedFont(loaded, new HashSet<int>(codepoints), Owned: true);
        }
        // New glyphs change the widths: every text lays itself out again.
        TextMeasure.Current = new Measurer(this);
    }

    public Raylib_cs.Font FontFor(EngineFont? f) =>
        f is not null && _fonts.TryGetValue(f, out var loaded) ? loaded.Font : GetFontDefault();

    private sealed record LoadedFont(Raylib_cs.Font Font, HashSet<int> Codepoints, bool Owned);

    private sealed class Measurer(UIRenderer owner) : ITextMeasurer
    {
        public float Measure(string text, float fontSize, EngineFont? font) =>
            text.Length == 0 ? 0 : MeasureTextEx(owner.FontFor(font), text, fontSize, 0).X;
    }
}
