namespace SawdustSummit.Runtime.Audio;

/// <summary>
/// The game's sounds, synthesized in code as 16-bit mono PCM (no sound files to ship or license).
/// Pure managed code: tests check the clips without an audio device.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 22050;

    /// <summary>The samples of a clip named in <see cref="AudioClips.Names"/>; throws for an unknown name.</summary>
    public static short[] Render(string clip) => clip switch
    {
        "pickup" => ToPcm(Sweep(0.12f, 620, 1250, 0.5f)),
        "chop" => ToPcm(Chop()),
        "combine" => ToPcm(Notes([523.25f, 659.25f, 783.99f], 0.09f, 0.45f)),
        "coin" => ToPcm(Notes([987.77f, 1318.5f], 0.08f, 0.4f, tailSeconds: 0.18f)),
        "win" => ToPcm(Notes([523.25f, 659.25f, 783.99f, 1046.5f], 0.14f, 0.45f, tailSeconds: 0.45f)),
        "lose" => ToPcm(Notes([440f, 392f, 349.23f, 293.66f], 0.16f, 0.4f, tailSeconds: 0.3f)),
        "click" => ToPcm(Sweep(0.035f, 1800, 1200, 0.35f)),
        "unload" => ToPcm(Sweep(0.1f, 420, 210, 0.5f)),
        "knock" => ToPcm(Sweep(0.16f, 260, 90, 0.6f)),
        "deny" => ToPcm(Notes([196f, 146.83f], 0.09f, 0.45f, tailSeconds: 0.06f)),
        "music" => ToPcm(Music()),
        _ => throw new ArgumentException($"unknown clip '{clip}'", nameof(clip)),
    };

    /// <summary>Whether a looping clip (the music) is one whole loop: its ends meet without a click.</summary>
    public static bool Loops(string clip) => clip == "music";

    private static short[] ToPcm(float[] s)
    {
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(s[i] * 32767f, -32767f, 32767f);
        }
        return pcm;
    }

    private static float Env(float t, float length, float attack = 0.005f)
    {
        float a = Math.Min(1f, t / attack);
        float r = Math.Max(0f, 1f - t / length);
        return a * r * r;
    }

    private static float[] Sweep(float seconds, float from, float to, float volume)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = from + (to - from) * (t / seconds);
            phase += f / SampleRate;
            s[i] = volume * Env(t, seconds) * MathF.Sin((float)(phase * Math.Tau));
        }
        return s;
    }

    private static float[] Chop()
    {
        const float seconds = 0.16f;
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        uint noise = 12345;
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            noise = noise * 1664525 + 1013904223;
            float white = ((noise >> 9) / (float)(1 << 23)) * 2f - 1f;
            lp += (white - lp) * 0.25f; // soften the noise into a woody knock
            float thump = MathF.Sin(MathF.Tau * (140f - 300f * t) * t);
            s[i] = 0.55f * Env(t, seconds, 0.002f) * (0.6f * lp + 0.5f * thump);
        }
        return s;
    }

    private static float[] Notes(float[] freqs, float step, float volume, float tailSeconds = 0.12f)
    {
        float seconds = step * (freqs.Length - 1) + tailSeconds + step;
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int k = 0; k < freqs.Length; k++)
        {
            int start = (int)(k * step * SampleRate);
            float len = k == freqs.Length - 1 ? step + tailSeconds : step * 1.6f;
            AddTone(s, start, len, freqs[k], volume);
        }
        return s;
    }

    /// <summary>A soft tone: sine plus a little octave, decaying.</summary>
    private static void AddTone(float[] s, int start, float seconds, float f, float volume)
    {
        int n = (int)(seconds * SampleRate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float w = MathF.Sin(MathF.Tau * f * t) + 0.25f * MathF.Sin(MathF.Tau * 2 * f * t);
            s[start + i] += volume * 0.8f * Env(t, seconds, 0.008f) * w;
        }
    }

    /// <summary>A quiet, cheerful 8-bar loop in C major pentatonic at 112 beats per minute.</summary>
    private static float[] Music()
    {
        const float beat = 60f / 112f;
        int beats = 32;
        int n = (int)MathF.Round(beats * beat * SampleRate);
        var s = new float[n];
        // Melody, one note per half beat (0 = rest), C major pentatonic.
        float[] c = { 523.25f, 587.33f, 659.25f, 783.99f, 880f };
        int[] melody =
        {
            1, 0, 3, 0, 4, 3, 2, 0, 1, 0, 2, 3, 2, 0, 0, 0,
            3, 0, 4, 0, 5, 4, 3, 0, 2, 0, 3, 2, 1, 0, 0, 0,
            1, 0, 3, 0, 4, 3, 2, 0, 1, 0, 2, 3, 4, 0, 3, 0,
            5, 0, 4, 3, 2, 0, 3, 0, 2, 0, 1, 0, 1, 0, 0, 0,
        };
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] > 0)
            {
                AddTone(s, (int)(i * beat * 0.5f * SampleRate), beat * 0.9f, c[melody[i] - 1], 0.09f);
            }
        }
        // Bass: root notes of C, A minor, F, G, two beats each.
        float[] bass = { 130.81f, 110f, 87.31f, 98f };
        for (int bar = 0; bar < 8; bar++)
        {
            for (int k = 0; k < 2; k++)
            {
                AddTone(s, (int)((bar * 4 + k * 2) * beat * SampleRate), beat * 1.8f, bass[bar % 4], 0.08f);
            }
        }
        // Fade the last few milliseconds so the loop point never clicks.
        int fade = SampleRate / 100;
        for (int i = 0; i < fade; i++)
        {
            s[n - 1 - i] *= i / (float)fade;
            s[i] *= i / (float)fade;
        }
        return s;
    }

    /// <summary>A complete WAV file (RIFF, PCM 16-bit mono) of the samples, for loaders that read files from memory.</summary>
    public static byte[] ToWav(short[] pcm)
    {
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var v in pcm)
        {
            w.Write(v);
        }
        w.Flush();
        return ms.ToArray();
    }
}
