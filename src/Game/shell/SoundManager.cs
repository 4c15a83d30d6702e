using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>Plays the game's named sounds ("winSound", "combineSound") and its music.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>Clip played for "winSound".</summary>
    public string _winSound = "win";
    /// <summary>Clip played for "combineSound".</summary>
    public string _combineSound = "combine";

    private AudioSource? _audioSrc;

    protected override void OnSetUp() => _audioSrc = Get<AudioSource>();

    public void Play() => _audioSrc?.Play();

    public void Pause() => _audioSrc?.Pause();

    public void Resume() => _audioSrc?.Resume();

    /// <summary>Pauses, like <see cref="Pause"/>: a later <see cref="Resume"/> continues from there.</summary>
    public void Stop() => _audioSrc?.Pause();

    public void PlaySound(string clip)
    {
        // One-shots at full volume, over whatever the source plays.
        if (clip == "winSound")
        {
            PlayOnce(_winSound);
        }
        else if (clip == "combineSound")
        {
            PlayOnce(_combineSound);
        }
    }

    private void PlayOnce(string name)
    {
        if (name.Length > 0)
        {
            Scene.Audio.PlayOneShot(name, 1f);
        }
    }

    public override string? CheckData()
    {
        foreach (var name in new[] { _winSound, _combineSound })
        {
            if (name.Length > 0 && !AudioClips.Has(name))
            {
                return $"unknown clip '{name}' (known: {string.Join(", ", AudioClips.Names)})";
            }
        }
        return null;
    }
}
