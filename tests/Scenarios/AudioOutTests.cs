using System.Text.Json;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>A run can be heard without a sound device: sim --audio-out mixes what it sounded, the dump lists it.</summary>
[Collection("Statics")]
public sealed class AudioOutTests
{
    private static short[] ReadWav(string path, out int rate)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        rate = BitConverter.ToInt32(bytes, 24);
        var pcm = new short[(bytes.Length - 44) / 2];
        Buffer.BlockCopy(bytes, 44, pcm, 0, pcm.Length * 2);
        return pcm;
    }

    private static int Peak(short[] pcm, double from, double to)
    {
        int peak = 0;
        for (int i = Math.Max(0, (int)(from * AudioSynth.SampleRate)); i < Math.Min(pcm.Length, (int)(to * AudioSynth.SampleRate)); i++)
        {
            peak = Math.Max(peak, Math.Abs((int)pcm[i]));
        }
        return peak;
    }

    [Fact]
    public void The_first_level_played_to_its_win_lists_each_action_s_sound_in_order_and_each_is_heard_in_the_track()
    {
        using var tmp = TestKit.TempFolder();
        string prefsFolder = Path.Combine(tmp.Path, "prefs");
        // The music off in the settings: the track is then silent but for the effects, which shows both the
        // volumes reaching the mix and every effect in it.
        var prefs = Preferences.Open(prefsFolder, _ => { });
        prefs.SetInt(GameSettings.MusicKey, 0);
        prefs.Save();
        string wav = Path.Combine(tmp.Path, "a.wav"), dump = Path.Combine(tmp.Path, "d.json");
        var err = new StringWriter();
        int rc = Program.Run(new[] { "sim", "--scene", "Lvl1", "--autoplay", "--seconds", "200", "--prefs", prefsFolder,
            "--content", TestKit.ContentRoot, "--audio-out", wav, "--dump", dump }, TextWriter.Null, err);
        Assert.True(rc == 0, $"sim failed ({rc}): {err}");

        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        var sounds = d.RootElement.GetProperty("sounds").EnumerateArray()
            .Select(s => (T: s.GetProperty("t").GetDouble(), Name: s.GetProperty("name").GetString()!)).ToList();
        for (int i = 1; i < sounds.Count; i++)
        {
            Assert.True(sounds[i].T >= sounds[i - 1].T, $"sound {i} ({sounds[i].Name} at {sounds[i].T}) comes before the one above it");
        }
        // The road of a ladder: a chop, a piece picked up, unloaded, a ladder combined, laid for a coin, the win.
        string[] road = { "chop", "pickup", "unload", "combine", "coin", "win" };
        var first = road.Select(n => sounds.FindIndex(s => s.Name == n)).ToArray();
        Assert.True(first.All(i => i >= 0), $"heard only {string.Join(", ", sounds.Select(s => s.Name).Distinct())}");
        Assert.True(first.Zip(first.Skip(1)).All(p => p.First < p.Second), $"first heard at {string.Join(", ", road.Zip(first))}");

        var pcm = ReadWav(wav, out int rate);
        Assert.Equal(AudioSynth.SampleRate, rate);
        // The run, and the ring of a sound started in its last moment.
        Assert.InRange(pcm.Length / (double)rate, 200.0, 201.5);
        foreach (var (t, name) in sounds.Where(s => s.Name != "music"))
        {
            Assert.True(Peak(pcm, t, t + 0.1) > 1000, $"'{name}' at {t:0.000} s is not heard in the track");
        }
        // Between sounds, with the music off, the track is silent.
        var gap = sounds.Zip(sounds.Skip(1)).First(p => p.Second.T - p.First.T > 3);
        Assert.Equal(0, Peak(pcm, gap.First.T + 1.5, gap.Second.T - 0.1));
    }
}
