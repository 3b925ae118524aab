using Engine;
using Engine.UI;
using GameLogic.Map;

namespace GameLogic.UI;

/// <summary>
/// The five element signs in the colours of the chosen palette. Each sign carries its own picture (ingot,
/// tree, waves, flame, mountain), so none is told apart by its colour alone; the palettes only change the
/// colour of the disc behind it.
/// </summary>
public static class ElementSigns
{
    /// <summary>The sign of element <paramref name="element"/> (1 metal … 5 earth) in the atlas for <paramref name="kind"/>.</summary>
    public static string SpriteName(int element, PaletteKind kind) => "wuxing" + element.ToString(System.Globalization.CultureInfo.InvariantCulture) + Suffix(kind);

    /// <summary>What the names of pictures painted in <paramref name="kind"/>'s element colours end with.</summary>
    public static string Suffix(PaletteKind kind) => kind switch
    {
        PaletteKind.Protanopia or PaletteKind.Deuteranopia => "_safe",
        PaletteKind.Tritanopia => "_tritan",
        _ => "",
    };

    /// <summary>The element an element sign shows, or 0 when the sprite is none.</summary>
    public static int ElementOf(Sprite? sprite) =>
        sprite?.name is { Length: >= 7 } n && n.StartsWith("wuxing", StringComparison.Ordinal) && n[6] is >= '1' and <= '5' ? n[6] - '0' : 0;

    /// <summary>Shows <paramref name="image"/>'s element sign in the current palette (a no-op on other pictures).</summary>
    public static void Paint(Engine.UI.Image? image)
    {
        if (image is null || ElementOf(image.sprite) is not (> 0 and var e)) return;
        string want = SpriteName(e, ColourPalette.Kind);
        if (image.sprite!.name != want) image.sprite = UIAtlases.Load(image.gameObject, UIAtlases.uiAtlas).Get(want);
    }
}

/// <summary>
/// The tower icons in the element colours of the chosen palette: each tower stands on its element's disc,
/// painted once per palette in the tower atlas ("1001", "1001_safe", "1001_tritan").
/// </summary>
public static class TowerIcons
{
    public static string SpriteName(int tower, PaletteKind kind) => tower.ToString(System.Globalization.CultureInfo.InvariantCulture) + ElementSigns.Suffix(kind);

    /// <summary>
    /// Shows <paramref name="tower"/>'s icon on <paramref name="image"/> in the palette in use, unless
    /// <paramref name="painted"/> says it already shows it; cheap enough to call every frame.
    /// </summary>
    public static void Paint(Engine.UI.Image? image, GameLib.Assets.TextureAtals atlas, int tower, ref PaletteKind? painted)
    {
        if (image is null || painted == ColourPalette.Kind) return;
        painted = ColourPalette.Kind;
        image.sprite = atlas.Get(SpriteName(tower, ColourPalette.Kind));
    }
}
