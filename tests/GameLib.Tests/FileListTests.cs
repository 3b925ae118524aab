/*
 * Tests the text format of package lists and the path rules that go with it. One part parses,
 * prints and compares single entries and saves a whole list and reads it back. The other part
 * checks which relative paths are accepted, which are reserved in local storage, and how local and
 * remote paths are joined. The base class supplies the temporary folders and resets the static
 * settings between tests.
 */
using Engine;
using GameLib.Assets;

namespace GameLib.Tests;

public class FileListTests : AssetTest
{
    /// <summary>
    /// Also asserts that the line parses, so a malformed sample fails here and not in a later
    /// comparison.
    /// </summary>
    private static AssetBundleInfo Read(string line)
    {
        var info = new AssetBundleInfo();
        Assert.True(info.parse(line));
        return info;
    }

    [Fact]
    public void AnEntryRoundTripsAndOneWithoutResourcesReadsBackWithOneEmptyName()
    {
        // Fields are trimmed, including the carriage return left at the end when a CRLF text is
        // split at line feeds.
        var info = Read("  towers , packages/towers.pkg ,abc ,assets/a.prefab, assets/b.prefab\r");
        Assert.Equal(("towers", "packages/towers.pkg", "abc"), (info.name, info.path, info.hashCode));
        Assert.Equal(["assets/a.prefab", "assets/b.prefab"], info.resList);
        Assert.Equal("towers,packages/towers.pkg,abc,assets/a.prefab,assets/b.prefab", info.toString());

        var bare = new AssetBundleInfo { name = "n", path = "p", hashCode = "h" };
        // The comma after the hash stays even without resources, which keeps the line at four
        // fields. Reading it back yields one empty resource name, so the counts are 1 and 0 and
        // the entries differ.
        Assert.Equal("n,p,h,", bare.toString());
        var back = Read(bare.toString());
        Assert.Equal([""], back.resList);
        Assert.False(back.equal(bare));
        Assert.True(back.equal(Read("n,p,h,")));
        Assert.False(new AssetBundleInfo().parse("only,two"));
    }

    [Theory]
    [InlineData("a,p,h,r1,r2", true)]
    [InlineData("a,p,h,x1,x2", true)] // the resource names themselves are not compared
    [InlineData("a,p,h2,r1,r2", false)]
    [InlineData("a,p2,h,r1,r2", false)]
    [InlineData("a,p,h,r1", false)]
    [InlineData("b,p,h,r1,r2", false)]
    public void EntriesAreEqualByNamePathHashAndResourceCount(string other, bool equal) =>
        Assert.Equal(equal, Read("a,p,h,r1,r2").equal(Read(other)));

    [Fact]
    public void AListSkipsCommentsBlankAndShortLinesKeepsItsOrderAndIsReplacedInOneStep()
    {
        var config = new AssetBundleConfig();
        config.parse("# made by the builder\r\n\r\nb,pb,hb,r\r\nshort,x\r\na,pa,ha,r\r\n".Split('\n'));
        // The order is that of the lines, not alphabetical, and the short line leaves no entry.
        Assert.Equal(["b", "a"], config.datas.Keys);

        // Removing and re-adding moves an entry to the end, as a stored package is recorded after the others.
        config.datas.Remove("b");
        // A plain Dictionary may reuse the freed slot and put the key back in its old place, so
        // datas needs a collection that keeps insertion order.
        config.datas["b"] = Read("b,pb,hb2,r");
        var file = Path.Combine(Persistent, "sub", "list.bytes");
        config.save(file);
        Assert.Equal("a,pa,ha,r\nb,pb,hb2,r\n", File.ReadAllText(file));
        // Saving creates the missing subfolder and leaves no temporary file beside the list.
        Assert.Equal(["list.bytes"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));

        var again = new AssetBundleConfig();
        again.parse(File.ReadAllLines(file));
        Assert.True(again.datas["b"].equal(config.datas["b"]));
    }

    /// <summary>
    /// Dots count just as a whole segment, so "..hidden" passes. Both slash kinds separate
    /// segments, and rooted, network, drive-letter and empty paths are refused.
    /// </summary>
    [Theory]
    [InlineData("packages/a.pkg", true)]
    [InlineData("a.pkg", true)]
    [InlineData("packages/..hidden/a.pkg", true)]
    [InlineData("../a.pkg", false)]
    [InlineData("packages/../../a.pkg", false)]
    [InlineData(@"packages\..\..\a.pkg", false)]
    [InlineData("/etc/a.pkg", false)]
    [InlineData(@"\\server\share\a.pkg", false)]
    [InlineData("C:/a.pkg", false)]
    [InlineData("c:a.pkg", false)]
    [InlineData("", false)]
    public void OnlyPathsInsideTheStorageFolderAreSafe(string path, bool safe) =>
        Assert.Equal(safe, AssetBundleConst.isSafeRelativePath(path));

    /// <summary>
    /// The first segment decides, after a leading "./" and regardless of case: "tmp/" is reserved
    /// while "tmpx/" and a deeper "tmp" are not. The list's name is likewise reserved at the root,
    /// also with a ".tmp" suffix.
    /// </summary>
    [Theory]
    [InlineData("tmp/tmp.war", true)]
    [InlineData("./TMP/x.pkg", true)]
    [InlineData(@"tmp\x.pkg", true)]
    [InlineData("localFileListConfig.bytes", true)]
    [InlineData("LOCALFILELISTCONFIG.BYTES.tmp", true)]
    [InlineData("packages/tmp/a.pkg", false)]
    [InlineData("tmpx/a.pkg", false)]
    [InlineData("packages/localFileListConfig.bytes", false)]
    [InlineData("packages/a.pkg", false)]
    public void PathsOfTheSaveFolderAndTheLocalListAreReserved(string path, bool reserved) =>
        Assert.Equal(reserved, AssetBundleConst.isReservedLocalPath(path));

    [Fact]
    public void PathsJoinTheStorageFolderAndTheServerAddress()
    {
        AssetBundleConst.cdnPath = "http://127.0.0.1:9/cdn";
        // The join uses a forward slash, not the platform's separator as Path.Combine would.
        Assert.Equal(Persistent + "/packages/a.pkg", AssetBundleConst.getLocalPath("packages/a.pkg"));
        Assert.Equal("http://127.0.0.1:9/cdn/packages/a.pkg", AssetBundleConst.getRemotePath("packages/a.pkg"));
        AssetBundleConst.cdnPath = "Local"; // only the exact word selects the data folder
        // With a different case the word is treated as an ordinary address prefix.
        Assert.Equal("Local/x", AssetBundleConst.getRemotePath("x"));
        AssetBundleConst.cdnPath = "local";
        Assert.Equal(Platform.StreamingAssetsPath + "/x", AssetBundleConst.getRemotePath("x"));
    }
}
