using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Audio;

/// <summary>Where sound goes: the window host installs a real device; otherwise everything is silent.</summary>
public interface IAudioBackend
{
    void PlayOneShot(string clip, float volume);
    void PlayLoop(string clip, float volume);
    void Pause();
    void Resume();
    void Stop();
    void SetMuted(bool muted);
    /// <summary>The player's volumes, 0..1: the looping music and every one-shot effect.</summary>
    void SetVolumes(float music, float effects);
}

/// <summary>One sound the game started: when (unscaled seconds since the stage started) and which clip.</summary>
public readonly record struct HeardSound(double Time, string Name);

/// <summary>The stage's audio. With no device it records what would have played (tests read it) and stays silent.</summary>
public sealed class AudioSystem
{
    private readonly List<string> _played = new();
    private readonly List<HeardSound> _sounds = new();
    private readonly Clock? _clock;

    /// <param name="clock">Times the record of <see cref="Sounds"/> (unscaled: what a listener hears runs on while
    /// the game is frozen); without one every sound is at 0.</param>
    public AudioSystem(Clock? clock = null) => _clock = clock;

    private IAudioBackend? _backend;

    /// <summary>The device; a new one gets the current mute switch and volumes.</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            _backend?.SetMuted(Muted);
            _backend?.SetVolumes(MusicVolume, EffectsVolume);
        }
    }

    /// <summary>Clips started so far, one-shots and loops, for tests and dumps.</summary>
    public IReadOnlyList<string> Played => _played;

    /// <summary>Clips started so far with their times, in order (the dump's "sounds").</summary>
    public IReadOnlyList<HeardSound> Sounds => _sounds;

    public bool Muted { get; private set; }

    /// <summary>The player's music volume, 0..1 (the settings); multiplies each loop's own volume.</summary>
    public float MusicVolume { get; private set; } = 1f;

    /// <summary>The player's effects volume, 0..1; multiplies each one-shot's own volume.</summary>
    public float EffectsVolume { get; private set; } = 1f;

    public void SetMuted(bool muted)
    {
        Muted = muted;
        Backend?.SetMuted(muted);
    }

    public void SetVolumes(float music, float effects)
    {
        MusicVolume = Math.Clamp(music, 0f, 1f);
        EffectsVolume = Math.Clamp(effects, 0f, 1f);
        Backend?.SetVolumes(MusicVolume, EffectsVolume);
    }

    public void PlayOneShot(string clip, float volume = 1f)
    {
        Heard(clip);
        Backend?.PlayOneShot(clip, volume);
    }

    internal void PlayLoop(string clip, float volume)
    {
        Heard(clip);
        Backend?.PlayLoop(clip, volume);
    }

    private void Heard(string clip)
    {
        _played.Add(clip);
        _sounds.Add(new HeardSound(_clock?.UnscaledNow ?? 0, clip));
    }

    internal void Pause() => Backend?.Pause();
    internal void Resume() => Backend?.Resume();
    internal void Stop() => Backend?.Stop();
}

/// <summary>The names of the clips synthesized in code.</summary>
public static class AudioClips
{
    public static readonly string[] Names = { "pickup", "chop", "combine", "coin", "win", "lose", "click", "unload", "knock", "deny", "music" };

    public static bool Has(string name) => Array.IndexOf(Names, name) >= 0;
}

/// <summary>One source playing its clip, with pause, resume and one-shots.</summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip played: "pickup", "chop", "combine", "coin", "win", "lose", "click", "unload", "knock" or "music".</summary>
    public string clip = "";
    /// <summary>Plays the clip over and over as the music (at the music volume) instead of once (at the effects volume).</summary>
    public bool loop;
    /// <summary>Loudness of this source (1: as made), times the player's music or effects volume.</summary>
    public float volume = 1f;
    /// <summary>Starts playing the first time its object is active.</summary>
    public bool playOnSetUp;

    private bool _started;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (string.IsNullOrEmpty(clip))
        {
            return;
        }
        IsPlaying = true;
        if (loop)
        {
            Scene.Audio.PlayLoop(clip, volume);
        }
        else
        {
            Scene.Audio.PlayOneShot(clip, volume);
        }
    }

    public void PlayOneShot(string oneShot) => Scene.Audio.PlayOneShot(oneShot, volume);

    public void Pause()
    {
        IsPlaying = false;
        Scene.Audio.Pause();
    }

    public void Resume()
    {
        IsPlaying = true;
        Scene.Audio.Resume();
    }

    internal override void ActivityChanged(bool active)
    {
        if (active && playOnSetUp && !_started)
        {
            _started = true;
            Play();
        }
    }

    internal override void Attach()
    {
        if (IsActiveAndEnabled && playOnSetUp && !_started)
        {
            _started = true;
            Play();
        }
    }

    public override string? CheckData() =>
        clip.Length == 0 || AudioClips.Has(clip) ? null : $"unknown clip '{clip}'";
}
