/*
 * Checks that preferences reach the disk and come back, that failed writes do no harm, and which
 * addresses the engine passes on to the platform. A second PlayerPrefsStore on the same path plays
 * the part of a restart, since it can only know what was saved. Each test case works in its own
 * temporary directory, which Save creates when needed.
 */
using Tarn.Engine;

namespace Tarn.Engine.Tests.Platform;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-prefs-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// A case that never created the directory gets a DirectoryNotFoundException here, which is an
    /// IOException.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var file = Path.Combine(_dir, "prefs.json");
        var a = new PlayerPrefsStore(file);
        a.SetInt("level", 7);
        a.SetFloat("volume", 0.25f);
        a.SetString("name", "小明");
        a.Save();
        var b = new PlayerPrefsStore(file);
        Assert.Equal(7, b.GetInt("level"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.Equal("小明", b.GetString("name"));
        Assert.Equal(0, b.GetInt("volume")); // a float is not read as an int
        Assert.Equal(3, b.GetInt("missing", 3));
        b.DeleteKey("level");
        b.Save();
        Assert.False(new PlayerPrefsStore(file).HasKey("level"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole_and_retries_later()
    {
        var file = Path.Combine(_dir, "prefs.json");
        var s = new PlayerPrefsStore(file);
        s.SetString("k", "old");
        s.Save();
        var before = File.ReadAllText(file);
        // A write that dies half way through its temporary file.
        AtomicFileCrash(file, () => AtomicFile.Write(file, st => { st.Write("{\"half"u8); throw new IOException("disk gone"); }));
        // The six bytes written before the throw went to a temporary file, so the target still
        // holds the old text.
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Single(Directory.GetFiles(_dir)); // no temporary left behind

        s.SetString("k", "new");
        s.Writer = (_, _) => throw new IOException("disk full");
        // The writer throws but Save does not: it swallows the IOException and keeps the change
        // pending.
        s.Save();
        Assert.Equal("old", new PlayerPrefsStore(file).GetString("k"));
        s.Writer = null;
        s.Save(); // still dirty, so it writes now
        Assert.Equal("new", new PlayerPrefsStore(file).GetString("k"));
    }

    [Fact]
    public void An_unreadable_file_starts_empty()
    {
        // File.WriteAllText does not create missing directories.
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(file, "{\"k\": ");
        Assert.False(new PlayerPrefsStore(file).HasKey("k"));
    }

    /// <summary>
    /// Assert.Throws wants exactly IOException, so the writer's own error must come through
    /// unwrapped.
    /// </summary>
    private static void AtomicFileCrash(string file, Action write) => Assert.Throws<IOException>(write);

    [Theory]
    [InlineData("https://example.com/a?b=1", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("calc.exe", false)]
    public void Open_url_accepts_only_web_addresses(string url, bool opened)
    {
        var platform = new RecordingPlatform();
        using var ctx = new EngineContext(new EngineOptions { Platform = platform, Paths = new EnginePaths(_dir, _dir, _dir) });
        ctx.MakeCurrent();
        Application.OpenURL(url);
        // A refusal shows as nothing recorded, not as an exception.
        Assert.Equal(opened, platform.Opened.Count == 1);
    }
}
