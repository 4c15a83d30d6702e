using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Host;

/// <summary>What the game tells the window about itself when it opens it.</summary>
/// <param name="Title">The window's title.</param>
/// <param name="MutedPreference">Preference key that remembers the mute switch (1 = muted); null forgets it.</param>
/// <param name="Verbose">Let raylib and the sound library speak on the terminal (they are silent otherwise).</param>
public sealed record WindowOptions(string Title, string? MutedPreference = null, bool Verbose = false)
{
    /// <summary>Runs on the window's thread once the window and the sound device are open, before the host first
    /// touches the stage: the game waits here for a scene it built on another thread meanwhile.</summary>
    public Action? WindowOpened { get; init; }

    /// <summary>Runs once the window and the sound are open (<see cref="Stage.Window"/> is set): the game applies its settings.</summary>
    public Action<Stage>? Opened { get; init; }

    /// <summary>When set, the frame times are kept and one line "frames N, median X ms, p99 Y ms" is written here at the end.</summary>
    public TextWriter? StatsTo { get; init; }

    /// <summary>Runs when the window closes normally, before the save is written: the game remembers the window.</summary>
    public Action<Stage>? Closing { get; init; }

    /// <summary>The game's version, shown where a text on the screen says "{version}".</summary>
    public string Version { get; init; } = "";

    /// <summary>F2: the game hands its window to its level editor (which returns on F2); null leaves F2 alone.</summary>
    public Action<Stage>? Edit { get; init; }

    /// <summary>Reloads the running scene whenever a file under the content folder changes (F5 always does).</summary>
    public bool WatchContent { get; init; }

    /// <summary>The display went away or the window was destroyed from outside: gets one line saying so, reports it
    /// and returns the exit code the process ends with (it cannot go on: Xlib's handler must not return).</summary>
    public Func<string, int>? Lost { get; init; }
}
