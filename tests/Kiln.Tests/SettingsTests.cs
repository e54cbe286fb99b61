/*
 * Checks that named settings reach the disk and come back. The static Settings members work on the
 * current engine's store, while the tests read results through a new SettingsStore on the same
 * path, so a value that lived only in memory would not be found.
 */
using Kiln;

namespace Kiln.Tests;

public class SettingsTests : IDisposable
{
    readonly ContentEngine t = new();

    public void Dispose() => t.Dispose();

    string FilePath => Path.Combine(t.DataRoot, SettingsStore.FileName);

    [Fact]
    public void Values_survive_a_save_and_a_new_engine()
    {
        Settings.SetInt("level", 12);
        Settings.SetFloat("volume", 0.75f);
        Settings.SetString("USRNAME", "玩家一");
        Settings.SetString("gone", "x");
        Settings.DeleteKey("gone");
        Assert.True(Settings.Save());
        Assert.False(File.Exists(FilePath + ".tmp"));

        var reread = new SettingsStore(FilePath);
        Assert.Equal(12, reread.GetInt("level"));
        Assert.Equal(0.75f, reread.GetFloat("volume"));
        Assert.Equal("玩家一", reread.GetString("USRNAME"));
        Assert.False(reread.HasKey("gone"));
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_kind_answer_the_default()
    {
        Settings.SetInt("n", 3);
        // "n" holds a whole number, so reading it as text or float gives the caller's default, or
        // the kind's own: "" and 0. Kinds are not converted.
        Assert.Equal(("", "d", 0f, 5f, 7), (Settings.GetString("n"), Settings.GetString("n", "d"), Settings.GetFloat("n"), Settings.GetFloat("none", 5f), Settings.GetInt("none", 7)));
        Settings.SetString("n", "now text");
        Assert.Equal(0, Settings.GetInt("n"));
        Assert.Equal("now text", Settings.GetString("n"));
    }

    [Fact]
    public void Delete_all_empties_the_file_on_save()
    {
        Settings.SetInt("a", 1);
        Settings.Save();
        Settings.DeleteAll();
        Assert.False(Settings.HasKey("a"));
        // Saving an empty store must still write: if it were skipped, the file would keep a = 1
        // from the first save.
        Settings.Save();
        Assert.False(new SettingsStore(FilePath).HasKey("a"));
    }

    [Fact]
    public void An_unreadable_file_is_set_aside_and_the_settings_start_empty()
    {
        File.WriteAllText(FilePath, "{ not json");
        var store = new SettingsStore(FilePath);
        Assert.False(store.HasKey("a"));
        Assert.True(File.Exists(FilePath + ".bad"));
        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void Quitting_saves_the_settings()
    {
        Settings.SetString("last", "quit");
        // No Save call comes before this, so the value can be in the file only if Quit wrote it.
        t.Engine.Quit();
        Assert.Equal("quit", new SettingsStore(FilePath).GetString("last"));
    }
}
