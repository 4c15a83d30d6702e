namespace SawdustSummit.Bench;

/// <summary>
/// Benchmarks of the game and its runtime, Release only:
///   dotnet run --project bench -c Release [-- levels [SCENE [SECONDS]]]   the levels, headless (the default)
///   dotnet run --project bench -c Release -- frameloop                    behaviours, repeating calls and tweens
///   dotnet run --project bench -c Release -- physics                      our physics step against bare Jitter2; paths
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench -c Release -- render [--json FILE]
///                                                       a race level drawn by the game against the naive loop
///   xvfb-run ... -- render-parts                          drawing variants on a synthetic scene
/// Each warms up before measuring and reports median and 95th percentile.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "levels";
        var rest = args.Skip(1).ToArray();
        switch (command)
        {
            case "levels":
                return LevelsBench.Run(rest);
            case "frameloop":
                return FrameLoopBench.Run();
            case "physics":
                return PhysicsBench.Run();
            case "render":
                return LevelRenderBench.Run(rest);
            case "render-parts":
                return RenderBench.Run();
            default:
                // An old-style call names a scene directly.
                if (!command.StartsWith('-') && char.IsUpper(command[0]))
                {
                    return LevelsBench.Run(args);
                }
                Console.Error.WriteLine($"bench: unknown command '{command}' (levels, frameloop, physics, render, render-parts)");
                return 2;
        }
    }
}
