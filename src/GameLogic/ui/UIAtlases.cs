using Engine;
using GameLib.Assets;

namespace GameLogic.UI;

/// <summary>The sprite atlases of the windows and how to take a sprite out of one.</summary>
public static class UIAtlases
{
    /// <summary>Tower icons, sprites named by the decimal tower id.</summary>
    public const string towerIconAtlas = "assets/gamelogic/res/image/towerIconAtlas.asset";

    /// <summary>Skill icons, sprites named by the decimal skill id.</summary>
    public const string skillAtlas = "assets/gamelogic/res/image/skillAtlas.asset";

    /// <summary>The windows' own pictures (camp halves, element signs, button pictures).</summary>
    public const string uiAtlas = "assets/gamelogic/res/image/uiAtlas.asset";

    /// <summary>Loads an atlas with <paramref name="owner"/> as a user of its package.</summary>
    public static TextureAtals Load(GameObject owner, string path) => AssetBundleLoader.Load<TextureAtals>(owner, path);

    /// <summary>The sprite named <paramref name="name"/>; a missing one is a not-found error naming atlas and sprite.</summary>
    public static Sprite Get(this TextureAtals atlas, string name) =>
        atlas.getSpriteByName(name) ?? throw new KeyNotFoundException($"sprite atlas '{atlas.name}' has no sprite '{name}'");

    public static Sprite Get(this TextureAtals atlas, int id) => atlas.Get(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
