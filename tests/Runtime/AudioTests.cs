/*
 * Checks the sounds that AudioSynth computes by measuring their samples. The theory takes its rows
 * from AudioClips.Names, so a clip added there is tested without a change here. Limits are in
 * 16-bit sample units, where full scale is 32767.
 */
using SawdustSummit.Runtime.Audio;

namespace SawdustSummit.Tests.Runtime;

public class AudioTests
{
    public static TheoryData<string> Clips => new(AudioClips.Names);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_synthesized_audible_and_without_clipping(string clip)
    {
        var pcm = AudioSynth.Render(clip);
        // A fiftieth of the sample rate is 20 ms of sound.
        Assert.True(pcm.Length > AudioSynth.SampleRate / 50, $"{clip} is too short ({pcm.Length} samples)");
        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.True(peak > 2000, $"{clip} is nearly silent (peak {peak})");
        Assert.True(peak < 32767, $"{clip} clips");
        // No click at the ends: the first and last samples are near zero.
        Assert.True(Math.Abs((int)pcm[0]) < 1500 && Math.Abs((int)pcm[^1]) < 1500, $"{clip} starts or ends with a click");
    }

    [Fact]
    public void The_music_is_a_quiet_loop_of_several_seconds()
    {
        var music = AudioSynth.Render("music");
        Assert.True(music.Length >= AudioSynth.SampleRate * 8, "the loop should not repeat too often");
        // The root mean square measures loudness over the whole loop, where a peak would judge one
        // sample; the limit comes to about 6553.
        double rms = Math.Sqrt(music.Average(s => (double)s * s));
        Assert.True(rms < 32767 * 0.2, $"the music is too loud (rms {rms:F0})");
        Assert.True(AudioSynth.Loops("music") && !AudioSynth.Loops("coin"));
    }

    [Fact]
    public void A_wav_file_of_the_samples_has_a_correct_header()
    {
        var pcm = new short[] { 0, 1000, -1000, 0 };
        var wav = AudioSynth.ToWav(pcm);
        // A 44-byte header and four samples of two bytes. Offset 24 holds the sample rate, 40 the
        // byte count of the data, and 46 the second sample.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(AudioSynth.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(1000, BitConverter.ToInt16(wav, 46));
    }

    [Fact]
    public void Unknown_clips_are_refused()
    {
        Assert.Throws<ArgumentException>(() => AudioSynth.Render("trumpet"));
    }
}
