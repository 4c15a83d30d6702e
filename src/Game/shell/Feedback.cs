using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>
/// The sound every action gets, through the audio facility (the motion is each action's own: the section flying off
/// the tree, the item tweening onto the stack or into the machine, the wallet's pulse, the opponent's fall). The win
/// and combine sounds are the SoundManager's.
/// </summary>
public static class Feedback
{
    public static void Play(Scene scene, string clip, float volume = 1f) => scene.Audio.PlayOneShot(clip, volume);
}
