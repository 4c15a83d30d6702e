using SawdustSummit.Runtime;

namespace SawdustSummit.Tests.Runtime;

public sealed class PreferencesTests
{
    [Fact]
    public void Values_survive_a_restart_and_absent_keys_read_as_zero()
    {
        using var tmp = TestKit.TempFolder();
        var p = Preferences.Open(tmp.Path, _ => throw new Xunit.Sdk.XunitException("no report expected"));
        Assert.False(p.HasKey("Money"));
        Assert.Equal(0, p.GetInt("Money"));
        p.SetInt("Money", 125);
        p.SetInt("scene", 2);
        p.Save();
        Assert.False(File.Exists(Path.Combine(tmp.Path, "prefs.json.tmp")), "the temporary file is renamed away");
        var again = Preferences.Open(tmp.Path, _ => { });
        Assert.Equal(125, again.GetInt("Money"));
        Assert.True(again.HasKey("scene"));
    }

    [Theory]
    [InlineData("{\"Money\": 12")]
    [InlineData("[1,2]")]
    [InlineData("{\"Money\": \"lots\"}")]
    [InlineData("{\"Money\": 1.5}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_reported_once_kept_aside_and_the_game_starts_from_defaults(string content)
    {
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, Preferences.FileName);
        File.WriteAllText(file, content);
        var reports = new List<string>();
        var p = Preferences.Open(tmp.Path, reports.Add);
        var line = Assert.Single(reports);
        Assert.Contains("prefs.json", line, StringComparison.Ordinal);
        Assert.Empty(p.All);
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        p.SetInt("scene", 1);
        p.Save();
        Assert.Equal(1, Preferences.Open(tmp.Path, reports.Add).GetInt("scene"));
        Assert.Single(reports);
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_write_leaves_the_old_values_readable()
    {
        using var tmp = TestKit.TempFolder();
        var p = Preferences.Open(tmp.Path, _ => { });
        p.SetInt("Money", 40);
        p.Save();
        // The process died while writing the next save: only the temporary file holds the half-written text.
        File.WriteAllText(Path.Combine(tmp.Path, "prefs.json.tmp"), "{\"Money\": 9");
        var reports = new List<string>();
        var after = Preferences.Open(tmp.Path, reports.Add);
        Assert.Empty(reports);
        Assert.Equal(40, after.GetInt("Money"));
        after.SetInt("Money", 41);
        after.Save();
        Assert.Equal(41, Preferences.Open(tmp.Path, reports.Add).GetInt("Money"));
    }

    [Fact]
    public void The_frame_loop_saves_changed_values_at_the_end_of_the_frame()
    {
        using var tmp = TestKit.TempFolder();
        var stage = TestKit.StageBuiltBy(_ => { }, prefs: Preferences.Open(tmp.Path, _ => { }));
        stage.Preferences.SetInt("Money", 7);
        stage.Frame(0.01f);
        Assert.Equal(7, Preferences.Open(tmp.Path, _ => { }).GetInt("Money"));
    }
}
