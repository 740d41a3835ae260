/*
 * Runs PreferenceFile against real files in a temporary folder. Most tests write through one store
 * and then open a second on the same path, which stands in for a restart because the second can
 * only know what reached the disk. xUnit builds a new instance of the class for each test case, so
 * every case starts with an empty folder of its own, and Dispose removes it afterwards.
 */
using Tavo.Desktop.Storage;

namespace Tavo.Desktop.Tests;

public sealed class PreferenceFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tavo-prefs-").FullName;
    /// <summary>
    /// The inner "tavo" folder does not exist at first, so a store's first write also has to create
    /// it.
    /// </summary>
    private string PrefsPath => Path.Combine(folder, "tavo", "prefs.json");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left_behind()
    {
        var first = PreferenceFile.Open(PrefsPath);
        first.SetInt("highscore", 42);
        first.SetString("Equipped", "tavo");
        first.SetInt("sound", 1);
        first.SetString("language", "burmese");

        var second = PreferenceFile.Open(PrefsPath);
        Assert.Equal(42, second.GetInt("highscore"));
        Assert.Equal(1, second.GetInt("sound"));
        Assert.Equal("tavo", second.GetString("Equipped"));
        Assert.Equal("burmese", second.GetString("language"));
        // Listing the whole folder catches a leftover temporary file under whatever name it was
        // given.
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_fresh_store_reads_zero_and_empty_and_keys_are_case_sensitive()
    {
        var store = PreferenceFile.Open(PrefsPath);
        store.SetInt("highscore", 7);
        Assert.Equal(0, store.GetInt("HighScore"));
        Assert.Equal("", store.GetString("Equipped_Back"));
    }

    [Fact]
    public void A_key_rewritten_with_the_other_type_reads_as_the_new_type_only()
    {
        var store = PreferenceFile.Open(PrefsPath);
        store.SetInt("12345", 1);
        store.SetString("12345", "x");
        var reopened = PreferenceFile.Open(PrefsPath);
        // A key holds one value, so the string has pushed the number out and GetInt falls back to
        // 0.
        Assert.Equal(0, reopened.GetInt("12345"));
        Assert.Equal("x", reopened.GetString("12345"));
    }

    [Fact]
    public void Writing_replaces_the_file_by_rename_so_an_open_reader_keeps_the_old_contents()
    {
        var store = PreferenceFile.Open(PrefsPath);
        store.SetInt("highscore", 1);
        // A reader that opened the old file still reads the old bytes whole after the write: the new contents
        // arrived as a new file renamed over it. A write in place would show it a half-written or new file.
        using var reader = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetInt("highscore", 2);
        // The order matters: the reader opens before the second write but reads only after it.
        string seenByOldReader = new StreamReader(reader).ReadToEnd();
        // The space after the colon is part of the match, so this also depends on how the store
        // formats its JSON.
        Assert.Contains("\"highscore\": 1", seenByOldReader);
        Assert.Contains("\"highscore\": 2", File.ReadAllText(PrefsPath));
    }

    [Theory]
    [InlineData("{ \"highscore\": 12, ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"highscore\": 1.5 }")]
    [InlineData("{ \"highscore\": 99999999999 }")]
    [InlineData("{ \"sound\": { \"nested\": true } }")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{ \"sound\": 1, \"sound\": 0 }")]
    public void A_damaged_file_gives_the_defaults_and_is_kept_aside(string damaged)
    {
        // The damaged file is written before any store exists, so the test must make the folder
        // itself.
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, damaged);

        var store = PreferenceFile.Open(PrefsPath);

        Assert.Equal(0, store.GetInt("highscore"));
        Assert.Equal(0, store.GetInt("sound"));
        Assert.Equal(damaged, File.ReadAllText(PreferenceFile.DamagedCopyPath(PrefsPath)));
        // The damaged file is moved and not copied: its old path stays empty until the next write.
        Assert.False(File.Exists(PrefsPath));

        // The store keeps working and the next write makes a sound file again.
        store.SetInt("highscore", 3);
        Assert.Equal(3, PreferenceFile.Open(PrefsPath).GetInt("highscore"));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_for_this_session()
    {
        // A folder where the file should be makes every write fail.
        Directory.CreateDirectory(PrefsPath);
        var store = PreferenceFile.Open(PrefsPath);
        store.SetInt("highscore", 5);
        // This asks the same instance, since a reopened store would find nothing on disk.
        Assert.Equal(5, store.GetInt("highscore"));
    }
}
