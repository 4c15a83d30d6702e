/*
 * Checks the samples that AudioMixdown renders from calls made on AudioSystem. Device joins both
 * to one Clock, which the tests set by hand before a call to fix the moment it counts for. Mix
 * then renders the span from time zero, and the tests compare it by sample index with
 * AudioSynth.Render of the same clip.
 */
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

/// <summary>The mixdown sounds as the device would: volumes, mute, the music's pause, one voice per clip.</summary>
public sealed class AudioMixdownTests
{
    /// <summary>
    /// Loudest sample from one second mark up to but not including the other, cut off at the end of
    /// the buffer. The cast to int matters, because Math.Abs of the lowest short throws.
    /// </summary>
    private static int Peak(short[] pcm, double from, double to)
    {
        int peak = 0;
        for (int i = (int)(from * AudioSynth.SampleRate); i < Math.Min(pcm.Length, (int)(to * AudioSynth.SampleRate)); i++)
        {
            peak = Math.Max(peak, Math.Abs((int)pcm[i]));
        }
        return peak;
    }

    private static (AudioSystem Audio, AudioMixdown Mix, Clock Clock) Device()
    {
        var clock = new Clock();
        var audio = new AudioSystem(clock);
        var mix = new AudioMixdown(clock);
        audio.Backend = mix;
        return (audio, mix, clock);
    }

    [Theory]
    [InlineData(1.0, false, 1.0)]
    [InlineData(0.5, false, 0.5)]
    [InlineData(1.0, true, 0.0)]
    public void A_one_shot_is_as_loud_as_its_volume_times_the_effects_volume_and_silent_when_muted(double effects, bool muted, double share)
    {
        int full = AudioSynth.Render("coin").Max(s => Math.Abs((int)s));
        var (audio, mix, clock) = Device();
        audio.SetVolumes(1f, (float)effects);
        audio.SetMuted(muted);
        clock.UnscaledNow = 1.0;
        audio.PlayOneShot("coin", 0.8f);
        var pcm = mix.Mix(2.0);
        Assert.Equal(0, Peak(pcm, 0, 1.0));
        // At half effects volume the peak is 0.8 * 0.5 = 0.4 of the clip's own; the margin of 2
        // absorbs rounding to whole samples.
        Assert.InRange(Peak(pcm, 1.0, 1.5), full * 0.8 * share - 2, full * 0.8 * share + 2);
        Assert.Equal(new[] { new HeardSound(1.0, "coin") }, audio.Sounds);
    }

    [Fact]
    public void The_music_holds_still_while_paused_and_goes_on_from_there()
    {
        var music = AudioSynth.Render("music");
        var (audio, mix, clock) = Device();
        audio.SetVolumes(0.5f, 1f);
        audio.PlayLoop("music", 1f);
        clock.UnscaledNow = 1.0;
        audio.Pause();
        clock.UnscaledNow = 3.0;
        audio.Resume();
        var pcm = mix.Mix(4.0);
        Assert.Equal(0, Peak(pcm, 1.0, 3.0));
        int at = AudioSynth.SampleRate * 3 + 100;
        // Resumed at the sample after the first second, at half volume.
        Assert.Equal((short)(music[AudioSynth.SampleRate + 100] * 0.5f), pcm[at]);
    }

    [Fact]
    public void A_clip_started_again_cuts_its_last_start_short_as_the_device_does()
    {
        var chop = AudioSynth.Render("chop");
        var (audio, mix, clock) = Device();
        audio.PlayOneShot("chop");
        clock.UnscaledNow = 0.05;
        audio.PlayOneShot("chop");
        var pcm = mix.Mix(0.5);
        // Ten samples into the second start the mix must equal the clip alone; a tail left over
        // from the first start would be added to it.
        int at = (int)Math.Round(0.05 * AudioSynth.SampleRate);
        Assert.Equal(chop[10], pcm[at + 10]);
    }
}
