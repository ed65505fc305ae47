/*
 * Checks the preference store that keeps its values in a JSON file. A test usually writes through
 * one store, calls Save and opens a second store on the same path, which stands for a restart
 * because only the file links the two. Loading happens in the constructor, so files that simulate
 * damage must be in place before a store is created.
 */
using Tavlix.Engine;

namespace Tavlix.Engine.Tests;

public sealed class PreferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own. It is not
    /// created here: the store has to make it when saving.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    private string PrefsFile => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // A test that fails before saving leaves no folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var a = new JsonFilePreferenceStore(PrefsFile);
        a.SetString("name", "Asha \"A\" <b>");
        a.SetInt("coins", -42);
        a.SetString("gone", "x");
        a.DeleteKey("gone");
        a.Save();

        var b = new JsonFilePreferenceStore(PrefsFile);
        Assert.Equal("Asha \"A\" <b>", b.GetString("name"));
        Assert.Equal(-42, b.GetInt("coins"));
        Assert.False(b.HasKey("gone"));
        // A value of the wrong type counts as missing, so the caller's fallback comes back; the
        // next line checks the other direction.
        Assert.Equal(7, b.GetInt("name", 7)); // a text is not an integer
        Assert.Equal("d", b.GetString("coins", "d"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        var store = new JsonFilePreferenceStore(PrefsFile);
        store.SetInt("n", 1);
        store.Save();
        store.SetInt("n", 2);
        store.Save();
        // Listing the whole folder, not just looking for prefs.json, is what reveals a leftover
        // temporary file.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.Equal(2, new JsonFilePreferenceStore(PrefsFile).GetInt("n"));
    }

    [Fact]
    public void Save_without_changes_does_not_write()
    {
        var store = new JsonFilePreferenceStore(PrefsFile);
        store.Save();
        Assert.False(File.Exists(PrefsFile));
        store.SetInt("n", 1);
        store.Save();
        var stamp = File.GetLastWriteTimeUtc(PrefsFile);
        // Moving the time back a day makes any rewrite visible, however coarse the file system's
        // clock is.
        File.SetLastWriteTimeUtc(PrefsFile, stamp.AddDays(-1));
        store.SetInt("n", 1); // same value: nothing changes
        store.Save();
        Assert.Equal(stamp.AddDays(-1), File.GetLastWriteTimeUtc(PrefsFile));
    }

    /// <summary>
    /// The second case is valid JSON but not an object, and the third is an empty file; both count
    /// as corrupt.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_corrupt_file_starts_empty_and_is_kept_aside(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsFile, content);
        JsonFilePreferenceStore store;
        using (Debug.Silence())
        {
            store = new JsonFilePreferenceStore(PrefsFile);
        }
        Assert.False(store.HasKey("anything"));
        // Exactly one copy exists and holds the damaged text unchanged, so nothing is lost when
        // the store starts empty.
        Assert.Equal(content, File.ReadAllText(Assert.Single(DamagedCopies())));
        store.SetString("k", "v");
        store.Save();
        Assert.Equal("v", new JsonFilePreferenceStore(PrefsFile).GetString("k"));
    }

    /// <summary>
    /// Sorted, because Directory.GetFiles promises no order.
    /// </summary>
    private string[] DamagedCopies() => Directory.GetFiles(_dir, "prefs.json.corrupt-*").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_damaged_file_is_kept_under_a_name_of_its_own()
    {
        Directory.CreateDirectory(_dir);
        var sink = Debug.Sink;
        // Debug.Sink is shared static state, so the finally block puts the old one back even when
        // a store throws.
        Debug.Sink = null;
        try
        {
            // Three damaged files in a row, well within one second.
            foreach (var content in new[] { "first {", "second [", "third" })
            {
                File.WriteAllText(PrefsFile, content);
                _ = new JsonFilePreferenceStore(PrefsFile);
            }
        }
        finally
        {
            Debug.Sink = sink;
        }
        var copies = DamagedCopies();
        Assert.Equal(["first {", "second [", "third"], copies.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        // The name carries a time in whole seconds. Files damaged within the same second would
        // clash, so a number such as -1 may follow.
        Assert.All(copies, c => Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}Z(-\d+)?$", Path.GetFileName(c)));
        // The damaged file is moved away, not copied, and loading alone writes no new one.
        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void DeleteAll_clears_everything_and_is_saved()
    {
        var store = new JsonFilePreferenceStore(PrefsFile);
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.Save();
        // The file already holds both values, so the clearing must count as a change or the next
        // Save would leave them there.
        store.DeleteAll();
        store.Save();
        var again = new JsonFilePreferenceStore(PrefsFile);
        Assert.False(again.HasKey("a") || again.HasKey("b"));
    }
}

/// <summary>
/// Covers text that is not valid Unicode, using a folder of its own that is removed afterwards.
/// </summary>
public sealed class PreferenceTextTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_broken_text_does_not_stop_the_other_values_from_being_saved()
    {
        var file = Path.Combine(_dir, "p.json");
        var store = new JsonFilePreferenceStore(file);
        store.SetString("half", "ok\uD83D");
        store.SetString("emoji", "🎲 हिंदी");
        store.SetInt("n", 3);
        store.Save();
        var again = new JsonFilePreferenceStore(file);
        Assert.Equal("ok\uFFFD", again.GetString("half"));
        Assert.Equal("🎲 हिंदी", again.GetString("emoji"));
        Assert.Equal(3, again.GetInt("n"));
    }
}
