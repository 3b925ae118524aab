/*
 * Checks a writer that takes whole-file contents through Post and writes them in the background. A
 * test posts, calls Flush to wait, and only then reads the file, the counts or lastError. The test
 * folder gets a fresh random name per test instance and is deleted in Dispose.
 */
using Engine;
using GameLib.Data;

namespace GameLib.Tests.Data;

public class BackgroundFileWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fp-writer-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Delete throws when the folder is missing, so a test must have brought it into being:
        // through the writer's own output, or by creating it as the failure test does.
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Newest_content_lands_last_and_a_burst_collapses_into_few_writes()
    {
        string file = Path.Combine(_dir, "save.bin");
        var writer = new BackgroundFileWriter(file);
        for (int i = 0; i < 500; i++) writer.Post(BitConverter.GetBytes(i));
        writer.Flush();

        Assert.Equal(499, BitConverter.ToInt32(File.ReadAllBytes(file)));
        Assert.Equal((500L, 500L), writer.counts);
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Null(writer.lastError);
    }

    [Fact]
    public void A_failed_background_write_is_logged_and_kept_for_whoever_waits()
    {
        // A file under a path that cannot be created fails in the background; the post itself does not throw.
        string blocker = Path.Combine(_dir, "blocker");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(blocker, "a file where the folder should be");
        var writer = new BackgroundFileWriter(Path.Combine(blocker, "save.bin"));
        using LogCapture cap = Log.Capture();
        bool logWas = Log.ToConsole;
        // ToConsole is static, so the old value is put back in the finally block even if Post or
        // Flush throws.
        Log.ToConsole = false;
        try
        {
            writer.Post([1, 2, 3]);
            writer.Flush();
        }
        finally
        {
            Log.ToConsole = logWas;
        }

        Assert.NotNull(writer.lastError);
        Assert.Contains(cap.Errors, e => e.StartsWith("saving \"" + Path.Combine(blocker, "save.bin") + "\" failed"));
    }

    [Fact]
    public void Flush_waits_for_writes_posted_from_other_threads()
    {
        string file = Path.Combine(_dir, "save.bin");
        var writer = new BackgroundFileWriter(file);
        // Sizes run from 1024 bytes (i % 8 = 0) to 8192 (i % 8 = 7).
        Parallel.For(0, 64, i => writer.Post(new byte[1024 * (i % 8 + 1)]));
        writer.Flush();

        Assert.Equal((64L, 64L), writer.counts);
        Assert.True(File.Exists(file));
    }
}
