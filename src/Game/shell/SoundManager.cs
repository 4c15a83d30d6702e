using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>Plays the game's named sounds ("winSound", "combineSound") and its music.</summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public void Play() { }
    public void Pause() { }
    public void Resume() { }
    public void Stop() { }
    public void PlaySound(string clip) { }
}
