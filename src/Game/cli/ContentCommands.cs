/*
 * Adds two subcommands to the command line and does their work. An action reads its options, calls
 * Check or Schema with the two writers, and hands the returned code to the exit callback. Both
 * methods use DefaultRoot when no folder is given. Check loads the content through stages built by
 * GameSetup and prints what ContentCheck found, while Schema generates two files from the list
 * GameKinds returns.
 */
using System.CommandLine;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;

namespace SawdustSummit.Game;

/// <summary>The commands for level designers: "check" validates the content folder, "schema" writes the scene
/// schema and the component reference from the component types.</summary>
internal static class ContentCommands
{
    /// <summary>
    /// An option left out reaches Check or Schema as null, and the default is worked out there,
    /// when the command runs.
    /// </summary>
    public static void AddTo(RootCommand root, TextWriter stdout, TextWriter stderr, Action<int> exit)
    {
        var check = new Command("check", "Validate every scene, template and animator of the build list; print every error.");
        var checkContent = new Option<string?>("--content") { Description = "Content folder (default: the nearest content folder above the working folder)." };
        check.Options.Add(checkContent);
        check.SetAction(r => exit(Check(r.GetValue(checkContent), stdout, stderr)));
        root.Subcommands.Add(check);

        var schema = new Command("schema", "Write content/scene.schema.json and docs/components.md from the component types.");
        var schemaContent = new Option<string?>("--content") { Description = "Content folder to write the schema into (default: the nearest one above the working folder)." };
        var docs = new Option<string?>("--docs") { Description = "Where to write the component reference (default: docs/components.md beside the content folder)." };
        schema.Options.Add(schemaContent);
        schema.Options.Add(docs);
        schema.SetAction(r => exit(Schema(r.GetValue(schemaContent), r.GetValue(docs), stdout, stderr)));
        root.Subcommands.Add(schema);
    }

    /// <summary>A designer works on the content folder they stand in (the nearest one above the working folder),
    /// not on the copy built beside the game.</summary>
    internal static string DefaultRoot()
    {
        // The marker is build.json, so a folder that is merely called content is passed over. From
        // /game/content/scenes the walk tries /game/content/scenes/content, then
        // /game/content/content, then finds /game/content.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json")))
            {
                return c;
            }
        }
        return ContentLibrary.FindDefaultRoot();
    }

    /// <summary>The game's and the runtime's component kinds, the ones the schema and the reference describe.</summary>
    public static IReadOnlyList<ComponentKind> GameKinds()
    {
        GameSetup.RegisterTypes();
        return ComponentReference.KindsOf(new[] { typeof(Component).Assembly, typeof(GameSetup).Assembly });
    }

    public static int Check(string? contentRoot, TextWriter stdout, TextWriter stderr)
    {
        string root = contentRoot ?? DefaultRoot();
        var content = new ContentLibrary(root);
        if (!File.Exists(Path.Combine(content.Root, "build.json")))
        {
            stderr.WriteLine($"sawdust: {content.Display("build.json")}: the content folder has no build list");
            return Program.ExitBadInput;
        }
        GameSetup.RegisterTypes();
        // Each stage gets new Preferences of its own and the fixed seed 1, so values set in one
        // stage's store do not carry into the next.
        var result = ContentCheck.Run(content, c => GameSetup.CreateStage(c, new Preferences(), 1), GameSetup.NotALevel);
        // Content errors are the command's result and go to standard output; standard error gets
        // only the missing build list.
        foreach (var e in result.Errors)
        {
            stdout.WriteLine(e);
        }
        string counts = $"{result.Scenes} scenes, {result.Templates} templates, {result.Animators} animators";
        stdout.WriteLine(result.Errors.Count == 0
            ? $"check: {counts}: no errors"
            : $"check: {counts}: {result.Errors.Count} error{(result.Errors.Count == 1 ? "" : "s")}");
        return result.Errors.Count == 0 ? Program.ExitOk : Program.ExitBadInput;
    }

    public static int Schema(string? contentRoot, string? docsFile, TextWriter stdout, TextWriter stderr)
    {
        // Made absolute because the docs path is taken from the parent: with "--content ." in
        // /game/content the reference goes to /game/docs/components.md, while the parent of a bare
        // "." is an empty string.
        string root = Path.GetFullPath(contentRoot ?? DefaultRoot());
        // The folder must exist, but unlike Check this needs no build.json in it.
        if (!Directory.Exists(root))
        {
            stderr.WriteLine($"sawdust: --content {root}: no such folder");
            return Program.ExitBadInput;
        }
        string schemaFile = Path.Combine(root, "scene.schema.json");
        string docs = docsFile ?? Path.Combine(Path.GetDirectoryName(root)!, "docs", "components.md");
        var kinds = GameKinds();
        try
        {
            File.WriteAllText(schemaFile, ComponentReference.Schema(kinds));
            // GetFullPath lets --docs be a bare file name such as ref.md, whose own directory part
            // is empty and would make CreateDirectory throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(docs))!);
            File.WriteAllText(docs, ComponentReference.Markdown(kinds));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"sawdust: cannot write the schema ({e.Message})");
            return Program.ExitBadInput;
        }
        stdout.WriteLine($"schema: {kinds.Count} component types: wrote {schemaFile} and {docs}");
        return Program.ExitOk;
    }
}
