using Engine;
using Color = Engine.Color;

namespace GameLogic.Map;

/// <summary>The colour sets the player can choose for colour-blind eyes; Off is the game's own.</summary>
public enum PaletteKind { Off, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// The colours that carry meaning on the field and in the windows: valid and invalid (the tower ghost, a
/// dragged skill's target, bonus and malus texts), the health bars of towers and monsters, the damage
/// numbers by kind of damage (critical hits in the palette's alarm colour) and the five elements. Red–green blind eyes (protanopia, deuteranopia) get
/// blue against orange; blue–yellow blind eyes (tritanopia) get cyan against red. Chosen in the controls
/// window and kept in the desktop settings as "palette=NAME".
/// </summary>
public sealed record ColourPalette(
    Color Valid, Color Invalid, Color TowerHealth, Color MonsterHealth,
    Color Physical, Color Magic, Color Elemental, Color Holy, Color Skill,
    Color[] Elements, Color Critical)
{
    private static Color Hex(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    /// <summary>Metal, wood, water, fire, earth as the element signs are painted.</summary>
    private static readonly Color[] OwnElements = [Hex(0xB8BEC8), Hex(0x4E9A3A), Hex(0x2F6FD0), Hex(0xD9452B), Hex(0xA0783C)];

    /// <summary>Five element colours told apart by every kind of colour blindness (grey, bluish green, blue, vermilion, yellow).</summary>
    private static readonly Color[] SafeElements = [Hex(0xBBBBBB), Hex(0x009E73), Hex(0x0072B2), Hex(0xD55E00), Hex(0xF0E442)];

    public static readonly ColourPalette Own = new(
        new(0.25f, 0.95f, 0.35f), new(1f, 0.25f, 0.2f), Hex(0x3CCB4A), Hex(0xE04040),
        new(1f, 1f, 1f), new(0.55f, 0.82f, 1f), new(1f, 0.66f, 0.28f), new(1f, 0.94f, 0.45f), new(1f, 0.45f, 0.95f),
        OwnElements, Hex(0xFF4A30));

    public static readonly ColourPalette Protanopia = new(
        Hex(0x3A9BFF), Hex(0xFFB000), Hex(0x4FA8FF), Hex(0xFFB000),
        new(1f, 1f, 1f), Hex(0x6EB4FF), Hex(0xFFC640), Hex(0xFFF3A0), Hex(0xC8E6FF),
        SafeElements, Hex(0xFFB000));

    public static readonly ColourPalette Deuteranopia = Protanopia with { Invalid = Hex(0xFF8A00), MonsterHealth = Hex(0xFF8A00), Elemental = Hex(0xFFA830), Critical = Hex(0xFF8A00) };

    /// <summary>Blue–yellow blind eyes mix up bluish green and blue in the set above: these five stay apart for them.</summary>
    private static readonly Color[] TritanElements = [Hex(0xDDDDDD), Hex(0x20B0A0), Hex(0x202060), Hex(0xF03040), Hex(0x906030)];

    public static readonly ColourPalette Tritanopia = new(
        Hex(0x30D8E0), Hex(0xF0305A), Hex(0x30D0D8), Hex(0xF0305A),
        new(1f, 1f, 1f), Hex(0x70F0F0), Hex(0xFF7070), Hex(0xFFC0D0), Hex(0xFFFFFF),
        TritanElements, Hex(0xF0305A));

    private static PaletteKind _kind;

    static ColourPalette() => StaticReset.Register(() => _kind = PaletteKind.Off);

    public static PaletteKind Kind
    {
        get => _kind;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), $"no palette {value}");
            _kind = value;
        }
    }

    /// <summary>The colours in use now.</summary>
    public static ColourPalette Current => For(_kind);

    public static ColourPalette For(PaletteKind kind) => kind switch
    {
        PaletteKind.Protanopia => Protanopia,
        PaletteKind.Deuteranopia => Deuteranopia,
        PaletteKind.Tritanopia => Tritanopia,
        _ => Own,
    };

    /// <summary>Off → protanopia → deuteranopia → tritanopia → off.</summary>
    public static PaletteKind Next() => Kind = (PaletteKind)(((int)_kind + 1) % 4);

    /// <summary>A colour as "#RRGGBB" for rich text.</summary>
    public static string RichHex(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}");
    }
}
