using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Audio;

/// <summary>
/// A device that listens instead of playing: it notes every call with the time it came (unscaled seconds) and
/// afterwards mixes the run into one track, as the window's device would have sounded: the music looping at its
/// volume, paused and resumed, each one-shot at its volume times the effects volume, a clip started again cutting
/// itself off (the device keeps one voice per clip), and silence while muted. Pure arithmetic on the synthesized
/// clips, so the same run gives the same samples on any machine.
/// </summary>
public sealed class AudioMixdown : IAudioBackend
{
    private enum Kind { OneShot, Loop, Pause, Resume, Stop, Mute, Volumes }

    private readonly record struct Call(double Time, Kind Kind, string Clip, float A, float B);

    private readonly Clock _clock;
    private readonly List<Call> _calls = new();

    public AudioMixdown(Clock clock) => _clock = clock;

    public void PlayOneShot(string clip, float volume) => Note(Kind.OneShot, clip, volume);
    public void PlayLoop(string clip, float volume) => Note(Kind.Loop, clip, volume);
    public void Pause() => Note(Kind.Pause);
    public void Resume() => Note(Kind.Resume);
    public void Stop() => Note(Kind.Stop);
    public void SetMuted(bool muted) => Note(Kind.Mute, a: muted ? 1 : 0);
    public void SetVolumes(float music, float effects) => Note(Kind.Volumes, a: music, b: effects);

    private void Note(Kind kind, string clip = "", float a = 0, float b = 0) =>
        _calls.Add(new Call(_clock.UnscaledNow, kind, clip, a, b));

    private sealed class Voice
    {
        public required short[] Pcm;
        public int Position;
        public float Gain;
    }

    /// <summary>The mix of the first <paramref name="seconds"/> seconds at <see cref="AudioSynth.SampleRate"/>, and
    /// on to the end of any one-shot still ringing then.</summary>
    public short[] Mix(double seconds)
    {
        var clips = new Dictionary<string, short[]>();
        short[] Clip(string name) => clips.TryGetValue(name, out var pcm) ? pcm : clips[name] = AudioSynth.Render(name);
        // The run's length, and the ring of any sound still going at its end.
        int length = (int)Math.Round(Math.Max(0, seconds) * AudioSynth.SampleRate);
        int runLength = length;
        foreach (var call in _calls)
        {
            int start = (int)Math.Round(call.Time * AudioSynth.SampleRate);
            if (call.Kind == Kind.OneShot && AudioClips.Has(call.Clip) && start <= runLength)
            {
                length = Math.Max(length, start + Clip(call.Clip).Length);
            }
        }
        var mix = new float[length];

        var voices = new Dictionary<string, Voice>(); // one per clip, as the device has
        Voice? loop = null;
        float loopVolume = 1f, musicVolume = 1f, effectsVolume = 1f;
        bool loopPaused = false, muted = false;
        int cursor = 0;

        void RenderTo(int end)
        {
            end = Math.Min(end, length);
            if (end <= cursor)
            {
                return;
            }
            if (!muted)
            {
                foreach (var v in voices.Values)
                {
                    for (int i = cursor; i < end && v.Position < v.Pcm.Length; i++)
                    {
                        mix[i] += v.Pcm[v.Position++] * v.Gain;
                    }
                }
                if (loop is not null && !loopPaused)
                {
                    float gain = Math.Clamp(loopVolume * musicVolume, 0f, 1f);
                    for (int i = cursor; i < end; i++)
                    {
                        mix[i] += loop.Pcm[loop.Position] * gain;
                        loop.Position = (loop.Position + 1) % loop.Pcm.Length;
                    }
                }
            }
            else
            {
                // Muted, the device's master volume is 0: one-shots run on unheard, the music holds still.
                foreach (var v in voices.Values)
                {
                    v.Position = Math.Min(v.Pcm.Length, v.Position + (end - cursor));
                }
            }
            cursor = end;
        }

        foreach (var call in _calls)
        {
            RenderTo((int)Math.Round(call.Time * AudioSynth.SampleRate));
            switch (call.Kind)
            {
                case Kind.OneShot when AudioClips.Has(call.Clip):
                    voices[call.Clip] = new Voice { Pcm = Clip(call.Clip), Gain = Math.Clamp(call.A * effectsVolume, 0f, 1f) };
                    break;
                case Kind.Loop when AudioClips.Has(call.Clip):
                    if (loop is null || loop.Pcm != Clip(call.Clip))
                    {
                        loop = new Voice { Pcm = Clip(call.Clip) };
                    }
                    loopVolume = call.A;
                    loopPaused = false;
                    break;
                case Kind.Pause:
                    loopPaused = true;
                    break;
                case Kind.Resume:
                    loopPaused = false;
                    break;
                case Kind.Stop:
                    loop = null;
                    break;
                case Kind.Mute:
                    muted = call.A != 0;
                    break;
                case Kind.Volumes:
                    musicVolume = Math.Clamp(call.A, 0f, 1f);
                    effectsVolume = Math.Clamp(call.B, 0f, 1f);
                    break;
            }
        }
        RenderTo(length);

        var pcmOut = new short[length];
        for (int i = 0; i < length; i++)
        {
            pcmOut[i] = (short)Math.Clamp(mix[i], -32767f, 32767f);
        }
        return pcmOut;
    }
}
