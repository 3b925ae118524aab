namespace Engine;

/// <summary>
/// A picture cut out of a texture: the source rectangle in texture pixels from the top-left. Its native
/// size in UI units is the rectangle's size in pixels.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width < 0 || rect.height < 0) throw new ArgumentOutOfRangeException(nameof(rect), "a sprite has no negative size");
        this.texture = texture;
        this.rect = rect;
        this.name = name ?? "";
    }

    /// <summary>A sprite showing the whole texture.</summary>
    public static Sprite Whole(Texture texture, string name = "") => new(texture, new Rect(0, 0, texture.width, texture.height), name);

    public string name { get; }
    public Texture texture { get; }

    /// <summary>The source rectangle in texture pixels, measured from the texture's top-left corner.</summary>
    public Rect rect { get; }

    public override string ToString() => $"{name} {rect}";
}
