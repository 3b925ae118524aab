/*
 * Checks how the loader finds the package for an asset path, keeps it open and closes it again.
 * The tests build small packages, install them locally and then look at the loader's static maps:
 * loadedBundles holds the open packages and references holds the owners of each, both keyed by
 * package path. Owners are registered by Load or setReferenceGameObject, and clearCache drops
 * destroyed owners and closes packages that have none left. Assets are looked up by lower-cased
 * path, so the spelling a caller uses does not matter.
 */
using Engine;
using GameLib.Assets;
using TestSupport;

namespace GameLib.Tests;

public class AssetBundleLoaderTests : AssetTest
{
    private const string SkillAtlas = "assets/gamelogic/res/image/skillatlas.asset";
    private const string SkillPng = "assets/gamelogic/res/image/skillatlas.png";
    private const string Window = "assets/gamelogic/res/prefab/ui/mainui.prefab";

    /// <summary>
    /// Two sprites share the name "1" so that a test can see which one a lookup by name returns.
    /// The window names a texture that lives in the image package, so instantiating it reaches
    /// across packages.
    /// </summary>
    private string UiPackage() => Package("ui", "packages/ui.pkg", new Dictionary<string, byte[]>
    {
        [SkillPng] = TestFiles.PngHeader(128, 64),
        [SkillAtlas] = TestFiles.Utf8($$"""
            { "texture": "{{SkillPng}}", "sprites": [
              { "name": "1", "rect": [0, 0, 32, 32] }, { "name": "2", "rect": [32, 0, 32, 32] }, { "name": "1", "rect": [64, 0, 32, 32] } ] }
            """),
        [Window] = TestFiles.Utf8("""{ "name": "mainUI", "components": [ { "type": "MeshRenderer", "texture": { "asset": "assets/gamelogic/res/image/bg.png" } } ] }"""),
    });

    private string ImagePackage() => Package("images", "packages/img/images.pkg", new Dictionary<string, byte[]>
    {
        ["assets/gamelogic/res/image/bg.png"] = TestFiles.PngHeader(8, 8),
    });

    [Fact]
    public void TheSamePathInAnyCaseGivesTheSameAssetFromOneOpenPackage()
    {
        InstallLocally(UiPackage());
        var owner = new GameObject("hud");

        var upper = AssetBundleLoader.Load<TextureAtals>(owner, "Assets/GameLogic/Res/Image/SkillAtlas.asset");
        var lower = AssetBundleLoader.Load<TextureAtals>(owner, SkillAtlas);

        Assert.Same(upper, lower);
        Assert.Single(AssetBundleLoader.loadedBundles);
        // An owner is added once per load without a check for duplicates, so two loads by one
        // object leave two entries.
        Assert.Equal([owner, owner], AssetBundleLoader.references["packages/ui.pkg"]);
        Assert.Equal(Path.Combine(Persistent, "packages/ui.pkg").Replace('\\', '/'), AssetBundleLoader.loadedBundles["packages/ui.pkg"].FilePath.Replace('\\', '/'));

        Assert.Equal(3, upper.len);
        Assert.Equal(new RectInt(0, 0, 32, 32), upper.getSpriteByName("1")!.rect); // the first of two with that name
        Assert.Same(upper.sprites[1], upper.getSpriteByName("2"));
        Assert.Null(upper.getSpriteByName("3"));
        // Names are compared as text, not as numbers, so "01" does not find "1"; an unknown name
        // gives null and no exception.
        Assert.Null(upper.getSpriteByName("01"));
        Assert.Same(upper.sprites[2], upper.getSpriteByIndex(2));
        Assert.Equal((128, 64), (upper.getSpriteByIndex(0).texture.width, upper.getSpriteByIndex(0).texture.height));
    }

    [Fact]
    public void AtlasOperationsWorkOnAnAtlasBuiltInCode()
    {
        var atlas = new TextureAtals();
        var tex = new Texture(4, 4);
        atlas.addSprite(new Sprite("a", tex, new RectInt(0, 0, 1, 1)));
        atlas.addSprite(new Sprite("b", tex, new RectInt(1, 0, 1, 1)));
        Assert.Equal(2, atlas.len);
        Assert.Equal("b", atlas.getSpriteByIndex(1).name);
        // Unlike a lookup by name, an index outside the list throws: with two sprites the valid
        // indexes are 0 and 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.getSpriteByIndex(2));
        atlas.clear();
        Assert.Equal(0, atlas.len);
        Assert.Null(atlas.getSpriteByName("a"));
    }

    [Fact]
    public void APackageClosesAtClearCacheOnlyOnceEveryOwnerIsDestroyed()
    {
        InstallLocally(UiPackage(), ImagePackage());
        // Lets Instantiate fetch the textures a template names through the loader. That is how an
        // instance becomes an owner of the image package without being registered for it by hand.
        Templates.AssetResolver = AssetBundleLoader.resolveAsset;
        var released = 0;
        Resources.AssetUnloaded = _ => released++;
        // The counter is static and may already have been raised, so the test compares the
        // difference and not the value.
        int unusedBefore = Resources.UnloadUnusedCount;

        // Two windows from the same package: load without owner, instantiate, register the instance.
        var first = AssetBundleLoader.Load<Template>(null, Window).Instantiate();
        AssetBundleLoader.setReferenceGameObject(first, Window);
        var second = AssetBundleLoader.Load<Template>(null, Window).Instantiate();
        AssetBundleLoader.setReferenceGameObject(second, Window);
        // The window's texture came from another package, which the instance now uses too.
        Assert.Equal([first, second], AssetBundleLoader.references["packages/img/images.pkg"]);

        Engine.Object.Destroy(first);
        // One window is still alive, so this pass removes the destroyed owner from the list but
        // closes nothing, and just the general clean-up line is logged.
        using (var cap = Log.Capture())
        {
            AssetBundleLoader.clearCache();
            Assert.Equal(["清理垃圾"], cap.Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Text));
        }
        Assert.True(AssetBundleLoader.isLoaded("packages/ui.pkg"));
        Assert.Equal([second], AssetBundleLoader.references["packages/ui.pkg"]);

        Engine.Object.Destroy(second);
        // With the last owner gone both packages close in the same pass, and their entries leave
        // both maps instead of staying behind as empty lists.
        using (var cap = Log.Capture())
        {
            AssetBundleLoader.clearCache();
            Assert.Equal(["清理垃圾", "清理：packages/ui.pkg", "清理：packages/img/images.pkg"],
                cap.Lines.Where(l => l.Level == LogLevel.Debug).Select(l => l.Text));
        }
        Assert.Empty(AssetBundleLoader.loadedBundles);
        Assert.Empty(AssetBundleLoader.references);
        Assert.Equal(2, released); // the window template and the texture
        // Both clearCache calls ask for unused resources to be unloaded, including the first,
        // which closed no package.
        Assert.Equal(unusedBefore + 2, Resources.UnloadUnusedCount);
    }

    [Fact]
    public void APackageWithoutOwnersClosesAtTheNextClearCacheAndReopensOnTheNextLoad()
    {
        InstallLocally(UiPackage());
        var atlas = AssetBundleLoader.Load<TextureAtals>(null, SkillAtlas);
        // Loading with a null owner still creates the owner list, but empty. The package is open
        // with nobody holding it, so the next clearCache closes it.
        Assert.Empty(AssetBundleLoader.references["packages/ui.pkg"]);

        AssetBundleLoader.clearCache();
        Assert.False(AssetBundleLoader.isLoaded("packages/ui.pkg"));

        var again = AssetBundleLoader.Load<TextureAtals>(null, SkillAtlas);
        // Reopening builds a new asset. Code that keeps an asset across a clearCache without an
        // owner therefore ends up with a different object than later loads return.
        Assert.NotSame(atlas, again);
        Assert.True(AssetBundleLoader.isLoaded("packages/ui.pkg"));
    }

    [Fact]
    public void RegisteringNoOwnerLogsTheErrorAndStillCreatesTheList()
    {
        InstallLocally(UiPackage());
        using var cap = Log.Capture();

        // A null owner is reported in the log and not thrown. The path is still resolved, in any
        // case, and the owner list is created, but registering does not open the package.
        AssetBundleLoader.setReferenceGameObject(null, "ASSETS/gamelogic/res/image/skillatlas.asset");

        Assert.True(cap.Contains("setReferenceGameObject函数referenceGameObject参数不可以为空", LogLevel.Error));
        Assert.Empty(AssetBundleLoader.references["packages/ui.pkg"]);
        Assert.False(AssetBundleLoader.isLoaded("packages/ui.pkg"));
    }

    [Fact]
    public void ThePackageListedLaterWinsAndUnlistedPathsFailWithoutSideEffects()
    {
        // Both packages list the same asset path, so the order given to InstallLocally decides
        // which one serves it; the earlier package is neither opened nor given an owner list.
        var early = Package("early", "packages/early.pkg", Texts(("assets/gamelogic/res/config/pb.bytes", "early")));
        var late = Package("late", "packages/late.pkg", Texts(("assets/gamelogic/res/config/pb.bytes", "late")));
        InstallLocally(early, late);

        Assert.Equal("late", AssetBundleLoader.Load<TextAsset>(null, "assets/gamelogic/res/config/pb.bytes").text);

        // The message holds the lower-cased path, which is the form that was looked up. The failed
        // load adds nothing to the maps: the one open package is still the late one.
        var e = Assert.Throws<KeyNotFoundException>(() => AssetBundleLoader.Load<TextAsset>(new GameObject("o"), "Assets/Nowhere.bytes"));
        Assert.Contains("assets/nowhere.bytes", e.Message);
        Assert.Single(AssetBundleLoader.loadedBundles);
        Assert.False(AssetBundleLoader.references.ContainsKey("packages/early.pkg"));
        Assert.Throws<KeyNotFoundException>(() => AssetBundleLoader.setReferenceGameObject(new GameObject("o"), "assets/nowhere.bytes"));
    }

    [Fact]
    public void AMissingPackageFileIsAnErrorNamingItAndRegistersNothing()
    {
        var line = UiPackage();
        var config = new AssetBundleConfig();
        config.parse([line]);
        AssetBundleLoader.convertResPathToAssetBundlePath(config); // listed, but never stored locally

        var e = Assert.Throws<FileNotFoundException>(() => AssetBundleLoader.Load<TextureAtals>(new GameObject("o"), SkillAtlas));
        Assert.Contains("ui.pkg", e.Message);
        // The owner passed to Load is not registered when the file cannot be opened, so a failed
        // load leaves no entry that clearCache would have to deal with.
        Assert.Empty(AssetBundleLoader.loadedBundles);
        Assert.Empty(AssetBundleLoader.references);
    }
}
