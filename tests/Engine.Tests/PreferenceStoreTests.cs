namespace Engine.Tests;

public class PreferenceStoreTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<(string Message, LogType Type)> _log = new();
    private readonly string _path;

    public PreferenceStoreTests()
    {
        _host.Engine.Log.MessageReceived += (m, _, t) => _log.Add((m, t));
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
        prefs.SetInt("Count", int.MinValue);
        prefs.SetFloat("Volume", 0.1f);
        prefs.SetFloat("Odd", float.NaN);
        prefs.Save();

        var back = Open();
        Assert.Equal("1.0.3", back.GetString("DownLoadAddressablesManager-Application-version"));
        Assert.Equal("zh-Hans", back.GetString("Language"));
        Assert.Equal("line\n\"quoted\" 资源", back.GetString("Quote"));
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

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"Language\": { \"string\": 5 } }")]
    [InlineData("{ \"Language\": \"zh-Hans\" }")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_reported_and_replaced_by_an_empty_store(string damaged)
    {
        File.WriteAllText(_path, damaged);

        var prefs = Open();

        Assert.False(prefs.HasKey("Language"));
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
        Assert.Equal(damaged, File.ReadAllText(aside!));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_a_failed_save_leaves_the_old_file_intact()
    {
        var prefs = Open();
        prefs.SetString("Language", "de");
        prefs.Save();
        var before = File.ReadAllBytes(_path);

        // Block the temporary file's name, so writing the new contents fails before the rename.
        prefs.SetString("Language", "it");
        var temp = _path + ".tmp-" + Environment.ProcessId;
        Directory.CreateDirectory(temp);
        var failure = Assert.Throws<IOException>(() => prefs.Save());
        Assert.Contains("unchanged", failure.Message);
        Assert.Equal(before, File.ReadAllBytes(_path));
        Directory.Delete(temp);

        prefs.Save();
        Assert.Equal("it", Open().GetString("Language"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(Path.GetDirectoryName(_path)!, "prefs*").Select(Path.GetFileName).ToArray());
    }
}
