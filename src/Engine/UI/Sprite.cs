namespace Engine;

// These asset types mirror the ones that arrive with the content packages (src/Engine/Content/Assets.cs
// on the assets branch); this file goes once that lands on main.

/// <summary>A rectangle of whole pixels, measured from the top-left corner of its texture.</summary>
public readonly record struct RectInt(int x, int y, int width, int height);

/// <summary>A named part of a texture: the pixel rectangle a widget draws.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectInt rect)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
    }

    public string name { get; }
    public Texture texture { get; }
    public RectInt rect { get; }

    public override string ToString() => $"{name} ({rect.x},{rect.y} {rect.width}x{rect.height})";
}

/// <summary>A TrueType or OpenType font file; the backend loads the glyphs it needs from these bytes.</summary>
public sealed class Font
{
    public Font(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public string name { get; }
    public byte[] bytes { get; }

    /// <summary>The backend's own resource for this font.</summary>
    public object? BackendHandle { get; set; }
}
