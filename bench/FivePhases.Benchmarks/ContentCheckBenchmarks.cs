using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using GameLib.Assets;

namespace FivePhases.Benchmarks;

/// <summary>
/// The check of the stored content at every start: each package the local list records is read, hashed
/// with SHA-256 and opened as a package. The fixture is shaped like the game's content: about 10 MB in
/// six packages, one of them (the font) 9.5 MB, filled with bytes that do not compress.
/// </summary>
[MemoryDiagnoser]
public class ContentCheckBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fp-bench-content-" + Guid.NewGuid().ToString("N"));
    private AssetBundleInfo?[] _infos = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Platform.PersistentDataPath = _root;
        var random = new Random(5);
        var sizes = new[] { ("font", 9_500_000), ("audio", 370_000), ("prefabs", 25_000), ("images", 20_000), ("config", 6_000), ("ui", 3_000) };
        _infos = sizes.Select(p =>
        {
            string path = $"packages/{p.Item1}.pkg";
            string file = Path.Combine(_root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var zip = ZipFile.Open(file, ZipArchiveMode.Create))
            {
                var data = new byte[p.Item2];
                random.NextBytes(data);
                using var s = zip.CreateEntry($"assets/gamelogic/res/{p.Item1}.bytes", CompressionLevel.NoCompression).Open();
                s.Write(data);
            }
            return (AssetBundleInfo?)new AssetBundleInfo { name = p.Item1, path = path, hashCode = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))) };
        }).ToArray();
    }

    [Benchmark]
    public int CheckStoredContent()
    {
        var problems = AssetBundleUpdate.verifyStored(_infos, out _);
        return problems.Count(p => p is not null);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);
}
