/*
 * Gives a derived test its own temporary root with a persistent and a streaming folder, points the
 * platform paths at them, and resets the shared static state before and after the test. Package
 * writes a package file and returns the list line that describes it. Such lines go either to
 * RemoteList, which writes them out as the remote list, or to InstallLocally, which parses them,
 * copies the packages into local storage and hands the config to the loader.
 */
using System.Security.Cryptography;
using Engine;
using GameLib.Assets;
using GameLib.Framework;
using GameLib.GameEntity.Effect;
using TestSupport;

namespace GameLib.Tests;

/// <summary>
/// A clean engine and framework with a temporary persistent folder and read-only data folder
/// ("StreamingAssets"), plus helpers that write content packages and file lists into it.
/// </summary>
public abstract class AssetTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string Root;
    protected readonly string Persistent;
    protected readonly string Streaming;

    protected AssetTest()
    {
        // Static state outlives a test object, so leftovers of an earlier test are cleared before
        // the new host is created.
        ResetStatics();
        Log.ToConsole = false;
        Host = new HeadlessHost();
        Root = TestFiles.TempDir("assets");
        Persistent = Path.Combine(Root, "persist");
        Streaming = Path.Combine(Root, "StreamingAssets");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        Platform.PersistentDataPath = Persistent;
        Platform.StreamingAssetsPath = Streaming;
    }

    private static void ResetStatics()
    {
        EngineLoop.ResetAll();
        AssetBundleUpdate.ResetForTests();
        StartupFailure.ResetForTests();
        AssetBundleLoader.ResetForTests();
        AssetBundleConst.ResetForTests();
        ThreadManager.ResetForTests();
        EffectPool.ResetForTests();
        EffectManager.ResetForTests();
    }

    public virtual void Dispose()
    {
        ResetStatics();
        Platform.Reset();
        try
        {
            // A file that is still open makes the delete throw IOException; the folder is then
            // left behind and the test does not fail for it.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a package at <paramref name="path"/> under the data folder; returns its list line.</summary>
    protected string Package(string name, string path, IReadOnlyDictionary<string, byte[]> assets)
    {
        var file = Path.Combine(Streaming, path);
        TestFiles.WritePackage(file, assets);
        // The hash is taken from the bytes read back from disk, so it matches the stored file; the
        // resource names follow in the dictionary's own order.
        return $"{name},{path},{Sha(File.ReadAllBytes(file))},{string.Join(",", assets.Keys)}";
    }

    protected void RemoteList(string lineEnd, params string[] lines) =>
        File.WriteAllText(Path.Combine(Streaming, "remoteFileListConfig.bytes"), string.Concat(lines.Select(l => l + lineEnd)));

    protected static string Sha(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    protected static Dictionary<string, byte[]> Texts(params (string Path, string Text)[] items) =>
        items.ToDictionary(i => i.Path, i => TestFiles.Utf8(i.Text));

    /// <summary>Makes the loader know the packages of the data folder's list, copied into local storage.</summary>
    protected void InstallLocally(params string[] lines)
    {
        var config = new AssetBundleConfig();
        config.parse(lines);
        foreach (var info in config.datas.Values)
        {
            // The path may name subfolders, which File.Copy does not create, so the directory is
            // made first.
            var target = AssetBundleConst.getLocalPath(info.path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(Streaming, info.path), target, overwrite: true);
        }
        AssetBundleLoader.convertResPathToAssetBundlePath(config);
    }
}
