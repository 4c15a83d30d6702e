using SawdustSummit.Game;
using SawdustSummit.Runtime;

namespace SawdustSummit.Tests.Behaviours;

public sealed class ShellSoundTests
{
    private static (Stage Stage, SoundManager Sound, AudioSource Source) Sounds()
    {
        var stage = TestKit.StageWithScene("""
        { "objects": [ { "name": "Sound", "components": [
            { "type": "AudioSource", "clip": "music", "loop": true }, { "type": "SoundManager" } ] } ] }
        """);
        stage.Frame(1f / 60f);
        var o = stage.Scene.Find("Sound")!;
        return (stage, o.Get<SoundManager>()!, o.Get<AudioSource>()!);
    }

    [Theory]
    [InlineData("winSound", "win")]
    [InlineData("combineSound", "combine")]
    [InlineData("WinSound", null)]
    [InlineData("win", null)]
    [InlineData("", null)]
    public void PlaySound_plays_only_the_two_named_sounds(string name, string? clip)
    {
        var (stage, sound, _) = Sounds();
        int before = stage.Audio.Played.Count;
        sound.PlaySound(name);
        Assert.Equal(clip is null ? Array.Empty<string>() : new[] { clip }, stage.Audio.Played.Skip(before));
    }

    [Fact]
    public void Stop_pauses_so_that_resume_continues()
    {
        var (_, sound, source) = Sounds();
        sound.Play();
        Assert.True(source.IsPlaying);
        sound.Stop();
        Assert.False(source.IsPlaying);
        sound.Resume();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void An_unknown_clip_name_is_a_load_error()
    {
        var e = Assert.Throws<SceneDataException>(() => TestKit.StageWithScene(
            """{ "objects": [ { "name": "S", "components": [ { "type": "SoundManager", "_winSound": "fanfare" } ] } ] }"""));
        Assert.Contains("fanfare", e.Message);
    }
}
