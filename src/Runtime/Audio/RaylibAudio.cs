/*
 * Renders each clip with AudioSynth the first time it is played, loads it into raylib and keeps it
 * by name until Dispose. Open builds the backend and uses StderrSilence to divert standard error
 * while the device starts. One looping clip is current at a time, and the separate pause, mute and
 * suspend flags decide together in ApplyLoopState whether it runs. Teardown goes the other way:
 * streams and sounds are unloaded first, then the device is closed.
 */
using Raylib_cs;

namespace SawdustSummit.Runtime.Audio;

/// <summary>
/// Sound through raylib's audio device. Without a device (no sound card) everything stays silent:
/// nothing here ever fails or waits. The looping clip streams as raylib music (it needs
/// <see cref="Update"/> every frame); one-shots are preloaded sounds.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new();
    /// <summary>
    /// Data is unmanaged memory owned here; it may be freed only after its Music is unloaded.
    /// </summary>
    private readonly Dictionary<string, (Music Music, IntPtr Data)> _music = new();
    private string? _loop;
    private bool _loopPaused;
    private bool _muted;
    private bool _suspended;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    /// <summary>
    /// The loop's own volume as last passed to PlayLoop, kept so that SetVolumes can recompute the
    /// product.
    /// </summary>
    private float _loopVolume = 1f;

    private RaylibAudio()
    {
    }

    public bool Ready { get; private set; }

    /// <summary>Opens the device; a backend that is not <see cref="Ready"/> is silent.</summary>
    /// <param name="quiet">Keep the sound library's own messages (dozens of lines without a sound card) off the terminal.</param>
    public static RaylibAudio Open(bool quiet = true)
    {
        var a = new RaylibAudio();
        try
        {
            // Begin may return null, which using accepts, so standard error is then simply left
            // alone.
            using (quiet ? StderrSilence.Begin() : null)
            {
                Raylib.InitAudioDevice();
            }
            a.Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library ends up like a missing sound card: the object exists but
            // Ready stays false.
            a.Ready = false;
        }
        return a;
    }

    /// <summary>
    /// Gives null when there is no device, the name is unknown or raylib rejected the samples.
    /// </summary>
    private Sound? SoundFor(string clip)
    {
        if (!Ready || !AudioClips.Has(clip))
        {
            return null;
        }
        if (_sounds.TryGetValue(clip, out var s))
        {
            // A rejected sound stays cached too, so a failed load is not tried again on each play.
            return Raylib.IsSoundValid(s) ? s : null;
        }
        var pcm = AudioSynth.Render(clip);
        // Pinning keeps the array in place while native code reads it; the load copies, so the pin
        // can end with the block.
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = AudioSynth.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _sounds[clip] = s;
        return Raylib.IsSoundValid(s) ? s : null;
    }

    public void PlayOneShot(string clip, float volume)
    {
        // While muted or suspended a one-shot is dropped, not queued; it will not sound later.
        if (_muted || _suspended || SoundFor(clip) is not Sound s)
        {
            return;
        }
        Raylib.SetSoundVolume(s, Math.Clamp(volume * _effectsVolume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    public void PlayLoop(string clip, float volume)
    {
        if (!Ready || !AudioClips.Has(clip))
        {
            return;
        }
        // The previous loop is only stopped; its stream stays in the cache for a later PlayLoop.
        if (_loop is not null && _loop != clip && _music.TryGetValue(_loop, out var old))
        {
            Raylib.StopMusicStream(old.Music);
        }
        if (!_music.TryGetValue(clip, out var m))
        {
            var wav = AudioSynth.ToWav(AudioSynth.Render(clip));
            // raylib keeps reading the memory while streaming, so it lives as long as the music.
            var data = System.Runtime.InteropServices.Marshal.AllocHGlobal(wav.Length);
            System.Runtime.InteropServices.Marshal.Copy(wav, 0, data, wav.Length);
            var ext = (sbyte*)System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(".wav");
            var music = Raylib.LoadMusicStreamFromMemory(ext, (byte*)data, wav.Length);
            System.Runtime.InteropServices.Marshal.FreeHGlobal((IntPtr)ext);
            // Nothing is cached on failure, so the memory is released here and the next call tries
            // again.
            if (!Raylib.IsMusicValid(music))
            {
                System.Runtime.InteropServices.Marshal.FreeHGlobal(data);
                return;
            }
            // Music is a struct, so the flag has to be set before the copy goes into the
            // dictionary.
            music.Looping = true;
            m = (music, data);
            _music[clip] = m;
        }
        _loop = clip;
        _loopPaused = false;
        _loopVolume = volume;
        Raylib.SetMusicVolume(m.Music, Math.Clamp(volume * _musicVolume, 0f, 1f));
        Raylib.PlayMusicStream(m.Music);
        // Started first and paused afterwards, so that ApplyLoopState can resume it once the mute
        // or suspension ends.
        if (_muted || _suspended)
        {
            Raylib.PauseMusicStream(m.Music);
        }
    }

    /// <summary>
    /// Null when no loop is chosen, and also after Dispose has emptied the cache, so callers that
    /// test it skip raylib.
    /// </summary>
    private Music? Loop => _loop is not null && _music.TryGetValue(_loop, out var m) ? m.Music : null;

    public void Pause()
    {
        // Remembered apart from the mute, so unmuting does not restart music the game has paused.
        _loopPaused = true;
        if (Loop is Music m)
        {
            Raylib.PauseMusicStream(m);
        }
    }

    public void Resume()
    {
        _loopPaused = false;
        ApplyLoopState();
    }

    public void Stop()
    {
        if (Loop is Music m)
        {
            Raylib.StopMusicStream(m);
        }
        _loop = null;
    }

    public void SetMuted(bool muted)
    {
        _muted = muted;
        if (Ready)
        {
            // Master volume silences one-shots already sounding; the loop is paused as well and
            // therefore keeps its position.
            Raylib.SetMasterVolume(muted ? 0f : 1f);
        }
        ApplyLoopState();
    }

    public void SetVolumes(float music, float effects)
    {
        _musicVolume = Math.Clamp(music, 0f, 1f);
        _effectsVolume = Math.Clamp(effects, 0f, 1f);
        if (Loop is Music m)
        {
            // Reaches the running loop at once: a loop volume of 0.5 with music at 0.5 gives 0.25.
            // A new effects volume counts from the next one-shot.
            Raylib.SetMusicVolume(m, Math.Clamp(_loopVolume * _musicVolume, 0f, 1f));
        }
    }

    /// <summary>Window focus lost or minimised: everything holds still until <c>Suspend(false)</c>.</summary>
    public void Suspend(bool suspended)
    {
        _suspended = suspended;
        ApplyLoopState();
    }

    /// <summary>
    /// Resumes only when all three flags are clear: a loop paused and then muted stays paused after
    /// the unmute, until Resume.
    /// </summary>
    private void ApplyLoopState()
    {
        if (Loop is not Music m)
        {
            return;
        }
        if (_loopPaused || _muted || _suspended)
        {
            Raylib.PauseMusicStream(m);
        }
        else
        {
            Raylib.ResumeMusicStream(m);
        }
    }

    /// <summary>Feeds the music stream; call once per frame.</summary>
    public void Update()
    {
        if (Loop is Music m)
        {
            Raylib.UpdateMusicStream(m);
        }
    }

    public void Dispose()
    {
        // Also makes a second Dispose harmless, since the first one sets Ready to false.
        if (!Ready)
        {
            return;
        }
        foreach (var s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }
        foreach (var (m, data) in _music.Values)
        {
            // Unload before freeing, because the stream reads from this memory.
            Raylib.UnloadMusicStream(m);
            System.Runtime.InteropServices.Marshal.FreeHGlobal(data);
        }
        _sounds.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}

/// <summary>Points the process's standard error (file descriptor 2) at /dev/null for a while: native libraries
/// write there directly, past .NET's writers.</summary>
internal sealed partial class StderrSilence : IDisposable
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "open", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    /// <summary>
    /// Duplicate of the real standard error, held open so that Dispose can put it back.
    /// </summary>
    private readonly int _saved;

    private StderrSilence(int saved) => _saved = saved;

    public static StderrSilence? Begin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return null;
        }
        try
        {
            // The duplicate must be taken before descriptor 2 is overwritten, or there would be
            // nothing to restore.
            int saved = Dup(2);
            int devNull = Open("/dev/null", 1); // O_WRONLY
            if (saved < 0 || devNull < 0)
            {
                return null;
            }
            _ = Dup2(devNull, 2); // best effort: a failure only leaves the device's chatter on stderr
            // Descriptor 2 now refers to /dev/null by itself, so this extra one is not needed.
            _ = Close(devNull);
            return new StderrSilence(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        // Puts the saved stream back on descriptor 2 before closing the duplicate.
        _ = Dup2(_saved, 2);
        _ = Close(_saved);
    }
}
