/*
 * Exercises the preference store against a real prefs.json in the host's data folder. Open builds
 * a fresh store from that path, so reading through a second instance proves what reached the disk
 * and not just what is in memory. The tests write values through the API or put raw bytes in the
 * file first, then check three things: the values read back, the files left in the folder, and the
 * errors collected in _log.
 */
namespace Engine.Tests;

public class PreferenceStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogType Type)> _log = new();
    private readonly string _path;

    public PreferenceStoreTests()
    {
        _host.Engine.Log.MessageReceived += (m, _, t) => _log.Add((m, t));
        // This must be the file that the engine's own Prefs uses, as the first test saves through
        // Prefs and reads back through Open.
        _path = Path.Combine(_host.Engine.App.PersistentDataPath, "prefs.json");
    }

    public void Dispose() => _host.Dispose();

    private PreferenceStore Open() => new(_path, _host.Engine.Log);

    [Fact]
    public void Values_of_each_kind_survive_a_save_and_reload()
    {
        var prefs = _host.Engine.Prefs;
        prefs.SetString("DownLoadAddressablesManager-Application-version", "1.0.3");
        prefs.SetString("Language", "zh-Hans");
        prefs.SetString("Quote", "line\n\"quoted\" 资源");
        // Covers a character outside the basic plane, a line separator and a control character,
        // which JSON does not allow unescaped in a string.
        prefs.SetString("Unicode", "é 😀 \u2028 \u0001");
        prefs.SetInt("Count", int.MinValue);
        prefs.SetFloat("Volume", 0.1f);
        // JSON has no number for NaN; the files in these tests hold floats as strings, such as
        // '0.5', which leaves room for it.
        prefs.SetFloat("Odd", float.NaN);
        prefs.Save();

        var back = Open();
        Assert.Equal("1.0.3", back.GetString("DownLoadAddressablesManager-Application-version"));
        Assert.Equal("zh-Hans", back.GetString("Language"));
        Assert.Equal("line\n\"quoted\" 资源", back.GetString("Quote"));
        Assert.Equal("é 😀 \u2028 \u0001", back.GetString("Unicode"));
        Assert.Equal(int.MinValue, back.GetInt("Count"));
        Assert.Equal(0.1f, back.GetFloat("Volume"));
        Assert.True(float.IsNaN(back.GetFloat("Odd")));
        // A key read as another kind gives the default, as does a missing key.
        Assert.Equal(7, back.GetInt("Language", 7));
        Assert.Equal("none", back.GetString("Missing", "none"));
        Assert.False(back.HasKey("Missing"));
        back.DeleteKey("Language");
        Assert.False(back.HasKey("Language"));
    }

    [Fact]
    public void Text_is_written_as_its_own_utf8_not_as_escapes()
    {
        var prefs = Open();
        prefs.SetString("Name", new string('é', 100_000) + "😀资");
        prefs.Save();

        var bytes = File.ReadAllBytes(_path);
        // 100,000 "é" take 200,000 bytes, and the emoji and "资" add 4 and 3. That leaves 93 bytes
        // for the key and the JSON around it.
        Assert.InRange(bytes.Length, 200_000, 200_100); // two bytes per "é", not six for "\u00e9"
        Assert.DoesNotContain("\\u", System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal(new string('é', 100_000) + "😀资", Open().GetString("Name"));
    }

    [Fact]
    public void A_lone_surrogate_is_refused_at_set_instead_of_turning_into_a_replacement_character()
    {
        var prefs = Open();
        // Covers a high surrogate with nothing after it, then a low one with nothing before it,
        // then a broken key, since keys are written as text too.
        Assert.Contains("surrogate", Assert.Throws<ArgumentException>(() => prefs.SetString("Name", "ab\uD800")).Message);
        Assert.Throws<ArgumentException>(() => prefs.SetString("Name", "\uDC00x"));
        Assert.Throws<ArgumentException>(() => prefs.SetInt("key\uD83D", 1));
        Assert.False(prefs.HasKey("Name"));
        prefs.SetString("Name", "\uD83D\uDE00"); // a whole pair is one character
    }

    [Fact]
    public void A_file_starting_with_a_byte_order_mark_is_read_as_it_is()
    {
        File.WriteAllBytes(_path, [0xEF, 0xBB, 0xBF, .. Json.Q("{ 'Language': { 'string': 'zh-Hans' } }")]);

        var prefs = Open();

        Assert.Equal("zh-Hans", prefs.GetString("Language"));
        // A null path means the file was not taken for damaged, so the mark did not cost the user
        // a repair.
        Assert.Null(prefs.DamagedCopyPath);
        Assert.DoesNotContain(_log, e => e.Type == LogType.Error);
    }

    [Theory]
    [InlineData("{ 'string': 5 }")]
    [InlineData("'zh-Hans'")]
    [InlineData("{ 'text': 'zh-Hans' }")]
    [InlineData("{ 'string': 'a', 'int': 1 }")]
    [InlineData("{ 'float': 'fast' }")]
    [InlineData("{ 'int': 1.5 }")]
    [InlineData("{ 'string': '\\ud800' }")]
    public void One_bad_entry_is_dropped_and_logged_and_the_good_ones_are_kept_and_written_back(string badEntry)
    {
        // The bad entry sits between two good ones, so a reader that stops at the first problem
        // would lose Count. Doubled braces are literal ones in an interpolated string.
        var original = Json.Q($"{{ 'Volume': {{ 'float': '0.5' }}, 'Language': {badEntry}, 'Count': {{ 'int': 3 }} }}");
        File.WriteAllBytes(_path, original);

        var prefs = Open();

        Assert.False(prefs.HasKey("Language"));
        Assert.Equal((0.5f, 3), (prefs.GetFloat("Volume"), prefs.GetInt("Count")));
        // The copy keeps the file's exact bytes, so the dropped entry can still be recovered by
        // hand.
        Assert.Equal(original, File.ReadAllBytes(prefs.DamagedCopyPath!));
        Assert.Contains(_log, e => e.Type == LogType.Error && e.Message.Contains("\"Language\""));
        // No Save was called: opening the file already rewrote it without the bad entry. The
        // second store therefore finds nothing to repair and reports no damaged copy.
        var reopened = Open();
        Assert.Equal((0.5f, 3), (reopened.GetFloat("Volume"), reopened.GetInt("Count")));
        Assert.Null(reopened.DamagedCopyPath);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"a\": { \"int\": 1 }, \"a\": { \"int\": 2 } }")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_reported_and_replaced_by_an_empty_store(string damaged)
    {
        File.WriteAllText(_path, damaged);

        var prefs = Open();

        Assert.False(prefs.HasKey("Language"));
        // The file is moved, not copied: nothing stays at the path until the next Save. When
        // single entries are bad, by contrast, a repaired file is left there.
        Assert.False(File.Exists(_path));
        var aside = prefs.DamagedCopyPath;
        Assert.NotNull(aside);
        Assert.StartsWith(_path + ".damaged-", aside);
        Assert.Equal(damaged, File.ReadAllText(aside!));
        var error = Assert.Single(_log, e => e.Type == LogType.Error);
        Assert.Contains(aside!, error.Message);

        prefs.SetString("Language", "fr");
        prefs.Save();
        Assert.Equal("fr", Open().GetString("Language"));
        // Saving the new store must leave the damaged copy as it was, since it holds the only
        // trace of the old values.
        Assert.Equal(damaged, File.ReadAllText(aside!));
    }

    [Fact]
    public void A_failed_save_throws_keeps_the_values_and_leaves_no_temporary_file()
    {
        var prefs = Open();
        prefs.SetString("Language", "de");
        // A folder where the file should go: the rename over it fails after the bytes were written.
        Directory.CreateDirectory(Path.Combine(_path, "blocker"));
        var failure = Assert.Throws<IOException>(() => prefs.Save());
        Assert.Contains("unchanged", failure.Message);
        Directory.Delete(_path, recursive: true);

        // Succeeds without setting the value again, so the failed attempt kept it in memory.
        prefs.Save();
        Assert.Equal("de", Open().GetString("Language"));
        // The pattern also matches names that merely begin with "prefs", so a temporary file left
        // over under such a name would show up here.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(_path)!, "prefs*").Select(Path.GetFileName).ToArray());
    }
}
