using Engine;

namespace GameLib.Assets;

/// <summary>A texture atlas asset: a named list of sprites (icon sprites are named by the decimal id).</summary>
public class TextureAtals : SpriteAtlas
{
    public int len => sprites.Count;

    public void clear() => sprites.Clear();

    public void addSprite(Sprite s) => sprites.Add(s);

    public Sprite getSpriteByIndex(int i) => sprites[i];

    /// <summary>The first sprite, in list order, named exactly <paramref name="name"/>; null when none is.</summary>
    public Sprite? getSpriteByName(string name)
    {
        foreach (var s in sprites)
            if (s.name == name) return s;
        return null;
    }
}
