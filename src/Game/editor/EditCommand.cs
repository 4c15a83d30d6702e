/*
 * Adds the "edit" subcommand to the root command and carries it out. AddTo declares the argument
 * and options, and its action hands the parsed values to Run and Run's result to the exit
 * callback. Run refuses bad option combinations first, then creates a level through
 * NewLevel.Create if one is asked for, resolves one scene of the build list and opens an
 * EditorSession on it. That session goes either to EditScript, which needs no display, or to
 * EditorWindow. Refusals go to stderr and return Program.ExitBadInput.
 */
using System.CommandLine;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Editing;
using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Game;

/// <summary>"edit": the level editor's command line. With --script it applies editor operations headless; with
/// --new it starts a level from the level recipe.</summary>
internal static class EditCommand
{
    public static void AddTo(RootCommand root, TextWriter stdout, TextWriter stderr, Action<int> exit)
    {
        var edit = new Command("edit", "Edit a scene: in the window, or headless with --script; --new NAME starts a level.");
        // May be left out: Run then falls back to the build list's first level.
        var scene = new Argument<string?>("scene") { Description = "Scene of the build list, by name or build index.", Arity = ArgumentArity.ZeroOrOne };
        var script = new Option<string?>("--script") { Description = "JSON list of editor operations to apply headless ({\"op\": \"move\", \"by\": [1, 0, 0]}, ...)." };
        var output = new Option<string?>("--out") { Description = "With --script: save to this file instead of the scene's own." };
        var content = new Option<string?>("--content") { Description = "Content folder (default: the nearest content folder above the working folder)." };
        var newLevel = new Option<string?>("--new") { Description = "Start a new scene NAME from the level recipe and add it to the build list." };
        var level = new Option<bool>("--level") { Description = "With --new: also add it to the levels (the loop)." };
        var screenOption = new Option<string?>("--screen") { Description = "The window's first size (WxH pixels, e.g. 1280x720)." };
        edit.Options.Add(screenOption);
        edit.Arguments.Add(scene);
        edit.Options.Add(script);
        edit.Options.Add(output);
        edit.Options.Add(content);
        edit.Options.Add(newLevel);
        edit.Options.Add(level);
        edit.SetAction(r => exit(Run(r.GetValue(scene), r.GetValue(script), r.GetValue(output), r.GetValue(content),
            r.GetValue(newLevel), r.GetValue(level), r.GetValue(screenOption), stdout, stderr)));
        root.Subcommands.Add(edit);
    }

    private static int Run(string? sceneArg, string? script, string? outFile, string? contentRoot, string? newName, bool asLevel,
        string? screenText, TextWriter stdout, TextWriter stderr)
    {
        System.Numerics.Vector2? screen = null;
        // Null has two meanings here: with no --screen it stays null and is passed on as such, but
        // once text was given a null from ParseScreen means the text was not accepted.
        if (screenText is not null && (screen = Simulator.ParseScreen(screenText)) is null)
        {
            stderr.WriteLine($"sawdust: --screen {screenText}: expected WIDTHxHEIGHT in pixels, 16 to 16384 each (e.g. 1024x768)");
            return Program.ExitBadInput;
        }
        var content = new ContentLibrary(contentRoot ?? ContentCommands.DefaultRoot());
        if (!File.Exists(Path.Combine(content.Root, "build.json")))
        {
            stderr.WriteLine($"sawdust: {content.Display("build.json")}: the content folder has no build list");
            return Program.ExitBadInput;
        }
        // Comes ahead of both users of GameSetup.CreateStage below: the check inside
        // NewLevel.Create and the editor session.
        GameSetup.RegisterTypes();
        // The output path is handed to EditScript.Run alone, so without a script it would be
        // silently ignored; refusing it tells the user.
        if (outFile is not null && script is null)
        {
            stderr.WriteLine("sawdust: --out: goes with --script (the window saves to the scene's own file)");
            return Program.ExitBadInput;
        }
        if (asLevel && newName is null)
        {
            stderr.WriteLine("sawdust: --level: goes with --new NAME");
            return Program.ExitBadInput;
        }
        try
        {
            if (newName is not null)
            {
                if (sceneArg is not null)
                {
                    stderr.WriteLine($"sawdust: edit --new {newName}: give no scene besides the new one's name");
                    return Program.ExitBadInput;
                }
                // Throws EditException when the level can't be made, so the success line and the
                // steps after it run only once the level is written and has passed its check.
                NewLevel.Create(content, newName, asLevel);
                stdout.WriteLine($"edit: made {content.Display($"scenes/{newName}.json")} and added it to {content.Display("build.json")}"
                    + (asLevel ? " (scenes and levels)" : " (scenes)"));
                sceneArg = newName;
                // The build list on disk has just changed; a library made after that write lets
                // ResolveScene look the new name up in the list that contains it.
                content = new ContentLibrary(content.Root);
                // Creation alone ends here and opens no window. With --script the run goes on, so
                // "--new Hill --script ops.json" makes Hill and then applies the operations to it.
                if (script is null)
                {
                    return Program.ExitOk;
                }
            }
            // FirstLevel is an index into BuildList, so the count is tested first: an empty list
            // gives null and the message below instead of an index error.
            sceneArg ??= content.BuildList.Count > 0 ? content.BuildList[content.FirstLevel] : null;
            if (sceneArg is null)
            {
                stderr.WriteLine("sawdust: edit: the build list names no scene; start one with --new NAME");
                return Program.ExitBadInput;
            }
            int index;
            try
            {
                // A scene can fail to resolve in two ways, each with its own message: a
                // SceneDataException, of which the first error is shown, or a negative index for a
                // name or number that isn't in the list.
                index = content.ResolveScene(sceneArg);
            }
            catch (SceneDataException e)
            {
                stderr.WriteLine("sawdust: " + e.Errors[0]);
                return Program.ExitBadInput;
            }
            if (index < 0)
            {
                stderr.WriteLine($"sawdust: edit {sceneArg}: not in the build list ({string.Join(", ", content.BuildList)}) and not a build index 0 to {content.BuildList.Count - 1}");
                return Program.ExitBadInput;
            }
            var session = new EditorSession(content, content.BuildList[index], c => GameSetup.CreateStage(c, new Preferences(), 1));
            if (script is not null)
            {
                return EditScript.Run(session, script, outFile, stdout, stderr);
            }
            // Tested after the script branch, so headless editing works on a machine without a
            // display.
            if (!WindowProbe.DisplayAvailable())
            {
                stderr.WriteLine("sawdust: no display available for the editor's window (set DISPLAY, or edit headless with --script OPS.json)");
                return Program.ExitBadInput;
            }
            return EditorWindow.Run(session, EditorSetup.Options(), screen);
        }
        catch (EditException e)
        {
            // The message can hold several lines, and each gets the prefix: a new level failing
            // its check with two errors prints three lines, the heading and one per error.
            foreach (var line in e.Message.Split('\n'))
            {
                stderr.WriteLine("sawdust: " + line);
            }
            return Program.ExitBadInput;
        }
    }
}
