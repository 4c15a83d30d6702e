/*
 * Checks the sound manager and the animation events that reach it, on a small scene with one
 * "Sound" object. Tests call the manager directly or let an animator's clip call it by object
 * name, then compare the clips listed in the stage's Played record. Bad event data and unknown
 * clip names must be refused with a SceneDataException while loading.
 */
using SawdustSummit.Game;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Tests.Behaviours;

public sealed class ShellSoundTests
{
    /// <summary>
    /// The manager and the looping music source sit on the same object, which lets a test watch the
    /// source while it calls the manager.
    /// </summary>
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
        // The record may already hold entries from set-up, so only those after this count are
        // compared.
        int before = stage.Audio.Played.Count;
        sound.PlaySound(name);
        Assert.Equal(clip is null ? Array.Empty<string>() : new[] { clip }, stage.Audio.Played.Skip(before));
    }

    /// <summary>
    /// Puts the given events into a one-second clip that does not loop, so a run of one second
    /// meets each event time once. The text is pasted between the brackets of a JSON list, so
    /// several events need commas.
    /// </summary>
    private static Animator Animated(Stage stage, string events)
    {
        var asset = AnimatorController.ParseText("Calls", $$"""
            { "entry": "a", "states": { "a": { "clip": "c" } },
              "clips": { "c": { "length": 1, "loop": false, "events": [ {{events}} ] } } }
            """);
        var anim = stage.Scene.CreateObject("Animated").Add<Animator>();
        anim.Use(asset);
        return anim;
    }

    [Fact]
    public void An_animation_event_names_the_object_it_calls_and_the_text_it_passes()
    {
        var (stage, _, _) = Sounds();
        int before = stage.Audio.Played.Count;
        Animated(stage, """
            { "time": 0, "target": "Sound", "operation": "PlaySound", "argument": "winSound" },
            { "time": 0.5, "target": "Sound", "operation": "PlaySound", "argument": "combineSound" },
            { "time": 0.6, "target": "Nowhere", "operation": "PlaySound", "argument": "winSound" }
            """);
        stage.Run(1);
        // The object no scene has is skipped, as an object without the receiver is.
        Assert.Equal(new[] { "win", "combine" }, stage.Audio.Played.Skip(before));
    }

    /// <summary>
    /// The cases are a number where PlaySound takes text, a list as argument, an empty target and
    /// an unknown field. The expected fragment makes sure that the error names the actual cause.
    /// </summary>
    [Theory]
    [InlineData("""{ "time": 0, "target": "Sound", "operation": "PlaySound", "argument": 3 }""", "taking Int32")]
    [InlineData("""{ "time": 0, "target": "Sound", "operation": "PlaySound", "argument": [1] }""", "argument")]
    [InlineData("""{ "time": 0, "target": "", "operation": "PlaySound" }""", "target")]
    [InlineData("""{ "time": 0, "operation": "PlaySound", "volume": 1 }""", "volume")]
    public void A_mistyped_animation_event_is_a_load_error(string events, string reason)
    {
        var (stage, _, _) = Sounds();
        // The error must come from parsing or attaching the controller, since no frame runs inside
        // this call.
        var e = Assert.Throws<SceneDataException>(() => Animated(stage, events));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Stop_pauses_so_that_resume_continues()
    {
        var (_, sound, source) = Sounds();
        // The source is checked after each call with no frame between, so the calls must take
        // effect at once.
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
