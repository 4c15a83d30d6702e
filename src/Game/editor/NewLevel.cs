/*
 * Creates a scene file from a fixed JSON recipe and enters its name in build.json. Create refuses
 * unusable or taken names, works out the new build list text in memory with AddName, writes both
 * files, and then runs the content check on the result. If the check reports errors, it deletes
 * the scene file and puts the earlier build list text back. Refusals, write errors and check
 * failures leave as EditException, which EditCommand prints.
 */
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Editing;

namespace SawdustSummit.Game;

/// <summary>
/// "edit --new NAME": a new level from the level recipe below (ground and border, the holders, a grove on each
/// side, both sides' machines and rows, the characters and the overlay), added to the build list's scenes, and to
/// its levels only when asked: the shipped loop stays as it is until a designer puts the new level in it.
/// </summary>
internal static class NewLevel
{
    /// <summary>
    /// A normal return means both files are written and the check passed. The content passed in was
    /// made before the write, so a caller that goes on to use the new scene makes a new
    /// ContentLibrary, as EditCommand does.
    /// </summary>
    public static void Create(ContentLibrary content, string name, bool asLevel)
    {
        // The name goes unchanged into the file path, so spaces and dots are refused on top of
        // what IsPlainName rejects: "Hill_2" can pass, "Hill 2" and "Hill.2" can't.
        if (!ContentLibrary.IsPlainName(name) || name.Contains(' ', StringComparison.Ordinal) || name.Contains('.', StringComparison.Ordinal))
        {
            throw new EditException($"--new {name}: a scene name is letters, digits, '_' and '-' (it names the file)");
        }
        if (content.BuildList.Contains(name))
        {
            throw new EditException($"--new {name}: the build list already has a scene '{name}'");
        }
        string rel = $"scenes/{name}.json";
        string file = Path.Combine(content.Root, rel);
        // Catches a scene file that the build list doesn't name. Without this the write below
        // would replace it, and a failed check would then delete it.
        if (File.Exists(file))
        {
            throw new EditException($"--new {name}: {content.Display(rel)} already exists (add it to the build list by hand, or pick another name)");
        }
        string buildFile = Path.Combine(content.Root, "build.json");
        // Kept unchanged until the end, as the text to restore if the check fails. The new text is
        // finished before the first write, so an error while editing it leaves the disk untouched.
        string build = File.ReadAllText(buildFile);
        string next = AddName(build, "scenes", name);
        if (asLevel)
        {
            // Works on the result of the first edit, not on the text read from disk; otherwise the
            // entry in "scenes" would be lost.
            next = AddName(next, "levels", name);
        }
        try
        {
            // The scene file goes first, so the build list on disk doesn't name a scene that has
            // yet to be written. The replacement is case-sensitive: it fills in the recipe's
            // heading comment and leaves the lower-case "name" keys alone.
            EditorSession.AtomicWrite(file, System.Text.Encoding.UTF8.GetBytes(Recipe.Replace("NAME", name, StringComparison.Ordinal)));
            EditorSession.AtomicWrite(buildFile, System.Text.Encoding.UTF8.GetBytes(next));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new EditException($"--new {name}: cannot write ({e.Message})");
        }
        // The new scene builds as check builds it; when it does not, nothing of it stays.
        var fresh = new ContentLibrary(content.Root);
        // Gets the whole library and not the new name, so an error it reports for another scene
        // undoes the new level too.
        var check = ContentCheck.Run(fresh, c => GameSetup.CreateStage(c, new Preferences(), 1));
        if (check.Errors.Count > 0)
        {
            // Both writes are undone, and the saved text restores "scenes" and "levels" in one go.
            File.Delete(file);
            File.WriteAllText(buildFile, build);
            throw new EditException($"--new {name}: the level does not pass check, nothing made:\n" + string.Join('\n', check.Errors));
        }
    }

    /// <summary>Adds a name at the end of one of the build list's lists, in the file's own text.</summary>
    private static string AddName(string text, string list, string name)
    {
        // Parsed anew on each call, because the tree must describe the very text being edited, and
        // the first insertion changes that text.
        var root = JsoncTree.Parse(text);
        // A list that is missing or isn't an array is set to one holding just this name: without
        // "levels", adding Hill gives "levels": ["Hill"].
        if (root.Get(list) is not { Kind: JsoncKind.Array } array)
        {
            return RecipeEdit.SetMember(text, root, list, $"[{RecipeEdit.Quote(name)}]");
        }
        // Passes the index of the last item so that the name lands behind it: 2 for a list of
        // three, -1 for an empty one.
        return RecipeEdit.InsertItem(text, array, array.Items.Count - 1, RecipeEdit.Quote(name));
    }

    /// <summary>
    /// JSON with comments, written out as it stands except for NAME, so that word in capitals must
    /// not be used for anything else in it. The two halves mirror each other in x: the player's
    /// rope machine is at -6, the rival's at 6 and turned by 180. The north and south borders, at z
    /// 36.3 and -20.3, are centred on the ground's z of 8, so moving or resizing the ground means
    /// moving them as well. Object names matter too: AIdown looks up "PARENT OBJECT" to hold
    /// dropped items, and without it they get no parent.
    /// </summary>
    private const string Recipe = """
        // NAME: a new level from the level recipe. A field with a grove on each side; the player works the west
        // half, the rival the east. Ladders need rope and stair parts: tree crowns scatter leaves, trunks wood.
        {
          "$schema": "../scene.schema.json",
          "objects": [
            { "name": "Sun", "rotation": [52, -38, 0], "components": [ { "type": "SunLight" } ] },
            { "template": "LevelCamera", "set": { "CameraView": { "background": "#A8D8F0" } } },

            // ---- ground and border
            { "template": "Ground", "position": [0, 0, 8], "scale": [44, 1, 56], "set": { "MeshRenderer": { "color": "#A8E4A0" } } },
            { "template": "Backdrop", "set": { "MeshRenderer": { "color": "#8FCF7F" } } },
            { "name": "Border", "children": [
              { "template": "BorderLine", "name": "North", "position": [0, 1, 36.3], "scale": [45, 1, 1] },
              { "template": "BorderLine", "name": "South", "position": [0, 1, -20.3], "scale": [45, 1, 1] },
              { "template": "BorderLine", "name": "East", "position": [22.3, 1, 8], "rotation": [0, 90, 0], "scale": [57, 1, 1] },
              { "template": "BorderLine", "name": "West", "position": [-22.3, 1, 8], "rotation": [0, 90, 0], "scale": [57, 1, 1] }
            ] },
            { "name": "Fail", "template": "FailZone", "position": [0, -6, 8] },

            // ---- holders the game fills while playing
            { "name": "PARENT OBJECT" },
            { "name": "CutParts" },
            { "name": "RivalParts" },

            // ---- the groves, one on each side; crowns scatter leaves
            { "name": "Grove", "children": [
              { "template": "Tree", "position": [-18, 0, -7], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } },
              { "template": "Tree", "position": [-17, 0, 0], "rotation": [0, 106, 0], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } },
              { "template": "Tree", "position": [-13, 0, -12], "rotation": [0, 212, 0], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } },
              { "template": "Tree", "position": [-12, 0, -4], "rotation": [0, 265, 0], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } },
              { "template": "Tree", "position": [18, 0, -7], "rotation": [0, 11, 0], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } },
              { "template": "Tree", "position": [17, 0, 0], "rotation": [0, 64, 0], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } },
              { "template": "Tree", "position": [13, 0, -12], "rotation": [0, 170, 0], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } },
              { "template": "Tree", "position": [12, 0, -4], "rotation": [0, 223, 0], "layer": 8, "set": { "Crown:SpawnRadius": { "Wood": "Leaf" } } }
            ] },

            // ---- the player's machines and row of eight ladders (the names the guide arrow and the player look for)
            { "name": "RopeMachine", "template": "LeafToRope", "position": [-6, 0, 13], "layer": 8 },
            { "name": "StairMachine", "template": "WoodToStairs", "position": [-12, 0, 6], "layer": 8 },
            { "name": "LadderMachine", "template": "RopeAndStairsToLadder", "position": [-9, 0, 19], "layer": 8 },
            { "name": "Row", "template": "PlayerStairs", "position": [-4, 0, 27], "set": { "Stairs": { "stairsCount": 8 } } },
            { "name": "Confetti", "template": "Celebration", "position": [-4, 8.4, 27], "active": false },

            // ---- the rival's machines and row (the names the opponents look for)
            { "name": "LeafToRope", "template": "AiLeafToRope", "position": [6, 0, 13], "rotation": [0, 180, 0], "layer": 8 },
            { "name": "WoodToStairs", "template": "AiWoodToStairs", "position": [12, 0, 6], "rotation": [0, 180, 0], "layer": 8 },
            { "name": "RopeAndStairsToLadder", "template": "AiRopeAndStairsToLadder", "position": [9, 0, 19], "rotation": [0, 180, 0], "layer": 8 },
            { "name": "AiStairs", "template": "AiStairs", "position": [4, 0, 27], "set": { "AiStairs": { "stairsCount": 8 } } },

            // ---- the characters and the overlay
            { "name": "AI", "template": "Rival", "position": [4, 0, -4], "set": { "NavAgent": { "speed": 1.5 } } },
            { "template": "Player", "position": [-4, 0, -4] },
            { "name": "Canvas", "template": "LevelOverlay" }
          ]
        }

        """;
}
