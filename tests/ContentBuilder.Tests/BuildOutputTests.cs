/*
 * Checks what a content build writes to disk and which exit codes the command line returns. Apart
 * from the bad command lines, the tests take a small content folder from ContentFolder.Minimal,
 * build it through ContentBuild.Run or Cli.Run, and read the output files back; the using
 * declaration disposes of the folder when the test ends. BuildOutputTests looks at the results of
 * a single build, and RebuildTests at builds into a folder that already holds output.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using ConfigProtobuf;
using Google.Protobuf;

namespace ContentBuilder.Tests;

public class BuildOutputTests
{
    [Fact]
    public void The_file_list_names_every_package_with_its_hash_and_assets()
    {
        using var c = ContentFolder.Minimal();

        Assert.True(ContentBuild.Run(c.Content, c.Out).Succeeded);

        string[] lines = File.ReadAllText(Path.Combine(c.Out, "remoteFileListConfig.bytes")).Split('\n');
        Assert.Equal("", lines[^1]); // every line ends with a line feed
        // Drops the empty piece after the last line feed. Each line then splits into the package
        // name, its path, its hash and, from index 3 on, its assets.
        var entries = lines[..^1].Select(l => l.Split(',')).ToList();
        Assert.Equal(["config", "prefabs", "images", "audio"], entries.Select(e => e[0]));
        foreach (string[] e in entries)
        {
            string file = Path.Combine(c.Out, e[1]);
            Assert.Equal($"packages/{e[0]}.pkg", e[1]);
            Assert.Matches("^[0-9a-f]{64}$", e[2]);
            // The hash covers the package file as it lies on disk, not its unpacked contents; 32
            // bytes give the 64 lower-case digits matched above.
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file))), e[2]);
            using var zip = ZipFile.OpenRead(file);
            // Only the zip side is sorted here, so the list itself must already be in ordinal
            // order.
            Assert.Equal(zip.Entries.Select(z => z.FullName).Order(StringComparer.Ordinal), e[3..]);
            Assert.All(e[3..], p => Assert.Equal(p.ToLowerInvariant(), p));
        }
        // Index 3 is the audio package, by the order asserted above.
        Assert.Contains("assets/gamelogic/res/audio/click.wav", entries[3]);
        // The images package holds the three atlases with their pictures, and the effects' sprite sheets.
        Assert.Subset(entries[2][3..].ToHashSet(), new HashSet<string>
        {
            "assets/gamelogic/res/image/skillatlas.asset", "assets/gamelogic/res/image/skillatlas.png",
            "assets/gamelogic/res/image/towericonatlas.asset", "assets/gamelogic/res/image/towericonatlas.png",
            "assets/gamelogic/res/image/uiatlas.asset", "assets/gamelogic/res/image/uiatlas.png",
        });
        // The set above must be present but other pictures may be too; this keeps all of them
        // inside the image folder.
        Assert.All(entries[2][3..], p => Assert.StartsWith("assets/gamelogic/res/image/", p));
        Assert.Equal("cdnPath=local\npbPath=assets/gamelogic/res/config/pb.bytes\n", File.ReadAllText(Path.Combine(c.Out, "defaultConfig.bytes")));
    }

    [Fact]
    public void The_games_icon_is_written_beside_the_packages_as_a_square_png()
    {
        using var c = ContentFolder.Minimal();
        Assert.True(ContentBuild.Run(c.Content, c.Out).Succeeded);

        // The offsets below follow the PNG layout: 8 signature bytes, 4 of chunk length and 4 of
        // chunk type put the width at 16, the height at 20, the bit depth at 24 and the colour
        // type at 25.
        byte[] png = File.ReadAllBytes(Path.Combine(c.Out, "icon.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // IHDR: width and height, big-endian, then 8 bits per channel of RGBA (colour type 6).
        Assert.Equal((256, 256, 8, 6), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[24], png[25]));
    }

    [Fact]
    public void The_configuration_file_is_the_binary_form_of_the_json_tables_in_file_order()
    {
        using var c = ContentFolder.Minimal();
        Assert.True(ContentBuild.Run(c.Content, c.Out).Succeeded);

        using var zip = ZipFile.OpenRead(Path.Combine(c.Out, "packages/config.pkg"));
        using var s = zip.GetEntry("assets/gamelogic/res/config/pb.bytes")!.Open();
        var configs = Configs.Parser.ParseFrom(s);

        var expected = JsonParser.Default.Parse<Configs>(File.ReadAllText(c.PathOf("config/fixture.json")));
        Assert.Equal(expected, configs);
        // Equality of protobuf maps ignores the order of their entries, so the order of the keys
        // needs a check of its own.
        Assert.Equal(["1001", "1002"], configs.Monsters.Keys.Select(k => k.ToString()));
        Assert.Equal(["阴", "Yin"], configs.Languages["yin"].Languages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--content")]
    [InlineData("--check --frobnicate")]
    public void A_bad_command_line_exits_with_2(string commandLine)
    {
        // The empty string becomes an empty argument array; without the option it would be one
        // empty argument.
        string[] args = commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, Cli.Run(args, TextWriter.Null, TextWriter.Null));
    }
}

/// <summary>A build over the output of an earlier one: the same bytes again, a failed build keeping it, stale packages removed.</summary>
public class RebuildTests
{
    [Fact]
    public void Building_twice_gives_the_same_bytes_and_a_failed_build_keeps_the_last_output()
    {
        using var c = ContentFolder.Minimal();
        var err = new StringWriter();
        Assert.Equal(0, Cli.Run(["--content", c.Content, "--out", c.Out], TextWriter.Null, err));
        // The list carries a hash of every package, so comparing this one text also compares the
        // packages' bytes.
        string list = File.ReadAllText(Path.Combine(c.Out, "remoteFileListConfig.bytes"));
        Assert.Equal(0, Cli.Run(["--content", c.Content, "--out", c.Out], TextWriter.Null, err));
        Assert.Equal(list, File.ReadAllText(Path.Combine(c.Out, "remoteFileListConfig.bytes")));

        // Breaks the content so that the next build fails with exit code 1, as opposed to 2 for a
        // bad command line.
        c.EditJson("config/fixture.json", j => j["languages"]!.AsObject().Remove("yin"));
        Assert.Equal(1, Cli.Run(["--content", c.Content, "--out", c.Out], TextWriter.Null, err));

        // All three runs write to the same err, so this looks for the message within the collected
        // text.
        Assert.Contains("error CB0001: text key \"yin\" is missing from the text table", err.ToString());
        Assert.Equal(list, File.ReadAllText(Path.Combine(c.Out, "remoteFileListConfig.bytes")));
    }

    [Fact]
    public void A_package_of_an_earlier_build_that_the_list_no_longer_names_is_removed()
    {
        using var c = ContentFolder.Minimal();
        // The folder and the stray package exist before the first build, so the removal cannot
        // depend on an earlier list having named the file.
        Directory.CreateDirectory(Path.Combine(c.Out, "packages"));
        File.WriteAllText(Path.Combine(c.Out, "packages", "old.pkg"), "stale");

        Assert.True(ContentBuild.Run(c.Content, c.Out).Succeeded);

        Assert.False(File.Exists(Path.Combine(c.Out, "packages", "old.pkg")));
        // Shows that the clean-up spares the packages just built.
        Assert.True(File.Exists(Path.Combine(c.Out, "packages", "config.pkg")));
    }
}
