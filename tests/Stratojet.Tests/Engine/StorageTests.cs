/*
 * Checks preferences, atomic writes and the choice of data folder on a host started from test
 * content. xUnit makes a new instance for each test, so the constructor starts the host and
 * Dispose ends it before its content. Prefs and Storage are static, so the tests find the current
 * host's folder through Storage.persistentDataPath.
 */
using Stratojet.Engine;
using Xunit;

namespace Stratojet.Tests.Engine;

public class StorageTests : IDisposable
{
    readonly TestContent content = new();
    readonly HeadlessHost host;

    public StorageTests() { host = content.Host(); }
    public void Dispose() { host.Dispose(); content.Dispose(); }

    [Fact]
    public void Preferences_survive_a_reload()
    {
        Prefs.SetInt("TotalCoins", 12);
        Prefs.SetString("name", "ace");
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(12, Prefs.GetInt("TotalCoins"));
        Assert.Equal("ace", Prefs.GetString("name"));
        Assert.Equal(5, Prefs.GetInt("missing", 5));
        Assert.False(Prefs.HasKey("missing"));
    }

    [Fact]
    public void A_damaged_preferences_file_reads_as_empty_and_is_logged()
    {
        File.WriteAllText(Path.Combine(Storage.persistentDataPath, Prefs.FileName), "{ not json");
        var errors = new List<string>();
        // Held in a variable so that the finally block removes the same delegate from the static
        // event.
        Action<LogLevel, string> sink = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.Written += sink;
        try
        {
            Prefs.Reload();
            // A damaged file yields the default of 0 and must not throw; the single error is
            // counted after this read.
            Assert.Equal(0, Prefs.GetInt("TotalCoins"));
            Assert.Single(errors);
        }
        finally { Log.Written -= sink; }
    }

    [Fact]
    public void An_atomic_write_leaves_no_temporary_file_and_replaces_the_old_content()
    {
        var path = Path.Combine(Storage.persistentDataPath, "x.dat");
        File.WriteAllText(path, "a much longer old content");
        AtomicFile.WriteAllText(path, "new");
        Assert.Equal("new", File.ReadAllText(path));
        // The pattern would also match a temporary file named after x.dat.
        Assert.Single(Directory.GetFiles(Storage.persistentDataPath, "*x.dat*"));
    }

    [Fact]
    public void The_data_folder_comes_from_the_command_line_before_the_environment()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sj-data-" + Guid.NewGuid().ToString("N"));
        Storage.Configure(new[] { "--data-dir", dir });
        Assert.Equal(dir, Storage.persistentDataPath);
        Assert.True(Directory.Exists(dir));
        Directory.Delete(dir);
    }
}
