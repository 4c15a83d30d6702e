using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Runtime.Data;

/// <summary>
/// Validates a whole content folder the way the game loads it: the build list, every template, every animator
/// controller and every scene of the build list (parsed, checked and built on a throwaway stage), collecting
/// every problem instead of stopping at the first.
/// </summary>
public static class ContentCheck
{
    public sealed record Result(IReadOnlyList<SceneDataError> Errors, int Scenes, int Templates, int Animators);

    /// <param name="notALevel">The game's rule for a scene the build list plays as a level: why the built scene
    /// cannot be played as one (no player, no row), or null when it can.</param>
    public static Result Run(ContentLibrary content, Func<ContentLibrary, Stage> newStage, Func<Scene, string?>? notALevel = null)
    {
        var errors = new List<SceneDataError>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(SceneDataException e)
        {
            foreach (var x in content.Locate(e).Errors)
            {
                // A template's fault reached from each scene that places it is listed once.
                if (seen.Add($"{x.File}:{x.Line}:{x.Column}:{x.JsonPath}"))
                {
                    errors.Add(x);
                }
            }
        }

        IReadOnlyList<string> scenes;
        try
        {
            scenes = content.BuildList;
            _ = content.Levels;
        }
        catch (SceneDataException e)
        {
            Add(e);
            return new Result(errors, 0, 0, 0);
        }

        var templates = content.TemplateNames.ToArray();
        foreach (var name in templates)
        {
            try
            {
                content.GetTemplate(name);
            }
            catch (SceneDataException e)
            {
                Add(e);
            }
        }

        var animators = content.AssetNames("animators").ToArray();
        foreach (var name in animators)
        {
            try
            {
                AnimatorController.Load(content, name);
            }
            catch (SceneDataException e)
            {
                Add(e);
            }
        }

        for (int i = 0; i < scenes.Count; i++)
        {
            string rel = $"scenes/{scenes[i]}.json";
            if (!File.Exists(Path.Combine(content.Root, rel)))
            {
                Add(new SceneDataException(content.Display("build.json"), $"$.scenes[{i}]", $"no scene file {content.Display(rel)}"));
                continue;
            }
            try
            {
                var stage = newStage(content);
                stage.LoadSceneNow(i);
                if (content.LevelPlace(i) is int place and >= 0 && notALevel?.Invoke(stage.Scene) is string why)
                {
                    Add(new SceneDataException(content.Display("build.json"), $"$.levels[{place}]", $"'{scenes[i]}' is not a level: {why}"));
                }
            }
            catch (SceneDataException e)
            {
                Add(e);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
            {
                Add(new SceneDataException(content.Display(rel), "$", $"the scene fails to build: {e.Message}"));
            }
        }
        return new Result(errors, scenes.Count, templates.Length, animators.Length);
    }
}
