namespace SawdustSummit.Runtime;

/// <summary>The desktop window: drives a stage's frames, draws the scene and the overlay, feeds input and audio.</summary>
public static class WindowHost
{
    /// <summary>Runs until the window closes; returns the process exit code.</summary>
    public static int Run(Stage stage)
    {
        Console.Error.WriteLine("sawdust: the window is not built yet; use the simulator (sawdust sim --scene Lvl1)");
        return 0;
    }
}
