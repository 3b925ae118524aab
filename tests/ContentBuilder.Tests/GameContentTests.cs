/*
 * Builds the game's content folder once through the shared lazy GameContentBuild.Result and checks
 * the result from two sides. GameContentTests reads the diagnostics, the WAV bytes and a played
 * balance run. GameTemplateTests turns template files into engine objects, with ResolveFromBuild
 * answering their asset requests from the same build. The template tests change static engine
 * state, so the component assemblies and the asset resolver must be set before a template is
 * parsed.
 */
using System.Buffers.Binary;

namespace ContentBuilder.Tests;

/// <summary>The game's own content folder: it must build, its sounds must be real sounds, and its numbers must play as content/README.md says.</summary>
public class GameContentTests
{
    private static string GameContent => Path.Combine(ContentFolder.RepoRoot, "content");

    /// <summary>
    /// Whichever test reads Value first pays for the build; the others get the same result object,
    /// so no test may change it.
    /// </summary>
    private static Lazy<BuildResult> Build => GameContentBuild.Result;

    [Fact]
    public void The_game_content_has_no_dangling_reference()
    {
        Assert.Empty(Build.Value.Diagnostics.Errors);
        Assert.Equal(6, Build.Value.Packages.Count);
    }

    [Fact]
    public void Every_sound_is_a_short_audible_22050_hz_16_bit_mono_wav()
    {
        var config = Build.Value.Source.Config;
        Assert.NotEmpty(config.Sounds);
        foreach (var sound in config.Sounds.Values)
        {
            foreach (string file in sound.Files)
            {
                byte[] wav = Build.Value.Assets[file].Bytes;
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
                Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
                // The fixed offsets assume the plain 44-byte header: channels at 22, sample rate
                // at 24, bits per sample at 34, data size at 40. An extra chunk before the samples
                // would shift them and fail here.
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
                Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
                // Two bytes per sample, so the data size halves to the sample count; the next
                // check makes the samples fill the rest of the file, with no trailing chunk.
                int n = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)) / 2;
                Assert.Equal(wav.Length - 44, n * 2);
                double sum = 0;
                int peak = 0;
                for (int i = 0; i < n; i++)
                {
                    // Held as an int because Math.Abs would overflow on -32768 as a 16-bit value.
                    int v = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2));
                    sum += (double)v * v;
                    peak = Math.Max(peak, Math.Abs(v));
                }
                // Scaled to a fraction of full range. With no samples this is 0/0, which is NaN,
                // and the comparison below is then false, so an empty sound fails too.
                double rms = Math.Sqrt(sum / n) / 32768;
                Assert.True(rms > 0.03 && peak > 16000, $"{file} is nearly silent (rms {rms:F3}, peak {peak})");
                // At 22050 samples a second the bounds allow 662 to 55125 samples.
                Assert.InRange(n / 22050.0, 0.03, 2.5);
            }
        }
    }

    [Fact]
    public void The_balance_report_plays_the_real_battle_on_the_built_content()
    {
        // The report's runs are the game's own battle (the same code as --simulate), in a process of their own.
        Assert.True(Build.Value.Succeeded);
        // Reading Build.Value above is what fills the Out folder that this run plays from, so the
        // order matters.
        var run = BalanceReport.Play(GameContentBuild.Out, seed: 1, waves: 12);
        Assert.Equal(12, run.Waves.Count);
        Assert.True(run.RoundsToWin(10) is <= 12, $"wave 10 not won within 12 waves (highest {run.HighestWon})");
        Assert.StartsWith("summary waves_won=", run.Summary);
    }
}

/// <summary>The game's templates as the engine builds them.</summary>
public class GameTemplateTests : IDisposable
{
    public GameTemplateTests()
    {
        // xUnit makes a new instance for each test case, theory rows included, so each one starts
        // from a reset engine.
        Engine.EngineLoop.ResetAll();
        Engine.Log.ToConsole = false;
    }

    public void Dispose() => Engine.EngineLoop.ResetAll();

    [Fact]
    public void Every_template_builds_scene_objects_with_the_engine_loader()
    {
        var build = BuiltContent.Value;
        Engine.ComponentRegistry.RegisterAssembly(typeof(GameLib.GameFramework).Assembly);
        Engine.ComponentRegistry.RegisterAssembly(typeof(GameLogic.Data.PBData).Assembly);
        // The resolver is static and answers for the assets that templates name, so it is set
        // before the first parse.
        Engine.Templates.AssetResolver = ResolveFromBuild;
        var templates = build.Assets.Values.Where(a => a.Extension == ".prefab").ToList();
        Assert.True(templates.Count >= 50);
        // Built under an inactive holder: the objects are made, but no behaviour wakes up and reads game
        // state that a content check does not have.
        var holder = new Engine.GameObject("holder");
        holder.SetActive(false);
        foreach (var a in templates)
        {
            var go = Engine.Template.Parse(a.Bytes, a.Path).Instantiate(holder.transform);
            try
            {
                bool isWindow = a.Path.Contains("/prefab/ui/", StringComparison.Ordinal);
                // The search includes inactive objects because the holder leaves the whole
                // instance inactive. Windows may lack a mesh renderer and are told apart by their
                // folder.
                Assert.True(isWindow || go.GetComponentsInChildren<Engine.MeshRenderer>(includeInactive: true).Count > 0, $"{a.Path} draws nothing");
            }
            finally
            {
                Engine.Object.DestroyImmediate(go);
            }
        }
    }

    private static Lazy<BuildResult> BuiltContent => GameContentBuild.Result;

    /// <summary>Templates name pictures and atlases of the content: they are read from the build, pixels left undecoded.</summary>
    private static object? ResolveFromBuild(string path, Type type)
    {
        string key = path.ToLowerInvariant();
        if (!BuiltContent.Value.Assets.TryGetValue(key, out var a)) return null;
        if (key.EndsWith(".png", StringComparison.Ordinal)) return new Engine.Texture(8192, 8192, a.Bytes) { name = key };
        if (key.EndsWith(".asset", StringComparison.Ordinal))
        {
            // A requested SpriteAtlas subtype is created as itself, which needs a public
            // parameterless constructor; otherwise a plain atlas serves. Its page textures get
            // only a name and a nominal size.
            var atlas = type != typeof(object) && typeof(Engine.SpriteAtlas).IsAssignableFrom(type) ? (Engine.SpriteAtlas)Activator.CreateInstance(type)! : new Engine.SpriteAtlas();
            Engine.SpriteAtlasReader.Read(atlas, key, a.Bytes, p => new Engine.Texture(8192, 8192) { name = p });
            return atlas;
        }
        return null;
    }

    [Theory]
    [InlineData("tower/tower1002.prefab", "Head/AttackStartPos")]
    [InlineData("tower/tower1003.prefab", "Head/AttackStartPos")]
    [InlineData("tower/tower1005.prefab", "Beam4/AttackStartPos")]
    [InlineData("monster/monster1004.prefab", "qiu")]
    [InlineData("effect/paodan.prefab", "baozha")]
    [InlineData("effect/liuxing.prefab", "paodan")]
    public void Templates_hold_the_objects_the_game_components_will_use(string template, string path)
    {
        // The template is read from the source folder, not from the build; assets it names still
        // resolve through the build.
        string file = Path.Combine(ContentFolder.RepoRoot, "content", "res", "prefab", template);
        // The game's component kinds, as the game registers them; built under an inactive holder so no
        // behaviour wakes up without the game around it.
        Engine.ComponentRegistry.RegisterAssembly(typeof(GameLib.GameFramework).Assembly);
        Engine.ComponentRegistry.RegisterAssembly(typeof(GameLogic.Data.PBData).Assembly);
        Engine.Templates.AssetResolver = ResolveFromBuild;
        var holder = new Engine.GameObject("holder");
        holder.SetActive(false);
        var go = Engine.Template.Parse(File.ReadAllBytes(file), template).Instantiate(holder.transform);
        try
        {
            Assert.NotNull(go.transform.Find(path));
        }
        finally
        {
            Engine.Object.DestroyImmediate(holder);
        }
    }
}
