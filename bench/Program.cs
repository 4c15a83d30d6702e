namespace SawdustSummit.Bench;

/// <summary>
/// Benchmarks of the game and its runtime, Release only:
///   dotnet run --project bench -c Release -- all [--json FILE]          every benchmark of docs/performance.md, one table
///   dotnet run --project bench -c Release -- NAME... [--json FILE]      some of them (names: list)
///   dotnet run --project bench -c Release -- levels [SCENE [SECONDS]]   the levels' frame costs, headless
///   dotnet run --project bench -c Release -- frameloop | physics         the longer reports behind the rows
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project bench -c Release -- render [--json FILE]
///                                                       a race level drawn by the game against the naive loop
///   xvfb-run -a -s "-screen 0 2560x1440x24" ... -- render-floor   the whole frame against a plain raylib program, three sizes
///   xvfb-run ... -- render-parts                          drawing variants on a synthetic scene
/// Rows that draw (render) need a display; without one they are reported as not measured.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var list = args.ToList();
        string? json = null;
        int j = list.IndexOf("--json");
        if (j >= 0)
        {
            if (j + 1 >= list.Count)
            {
                Console.Error.WriteLine("bench: --json needs a file name");
                return 2;
            }
            json = list[j + 1];
            list.RemoveRange(j, 2);
        }
        string command = list.Count > 0 ? list[0] : "all";
        var rest = list.Skip(1).ToArray();
        switch (command)
        {
            case "levels":
                return LevelsBench.Run(rest);
            case "frameloop":
                return FrameLoopBench.Run();
            case "physics":
                return PhysicsBench.Run();
            case "render":
                // Its own report and JSON object (the drawing work reads them); `all` carries its row.
                return LevelRenderBench.Run(json is null ? rest : rest.Concat(new[] { "--json", json }).ToArray());
            case "render-parts":
                return RenderBench.Run();
            case "list":
                Console.WriteLine(string.Join("\n", Rows.Names));
                return 0;
        }
        IEnumerable<string> names;
        if (command == "all")
        {
            names = Rows.Names;
        }
        else if (list.All(Rows.Names.Contains))
        {
            names = list; // one or more by name
        }
        else if (!command.StartsWith('-') && char.IsUpper(command[0]))
        {
            return LevelsBench.Run(list.ToArray()); // an old-style call names a scene directly
        }
        else
        {
            Console.Error.WriteLine($"bench: unknown benchmark '{command}' (all, {string.Join(", ", Rows.Names)}; levels, frameloop, physics, render-parts)");
            return 2;
        }
        var rows = new List<BenchRow>();
        foreach (var name in names)
        {
            Console.Error.WriteLine($"bench: {name} ...");
            rows.AddRange(Rows.Run(name));
        }
        Report.Print(rows, Console.Out);
        if (json is not null)
        {
            Report.WriteJson(rows, json);
        }
        return 0;
    }
}
