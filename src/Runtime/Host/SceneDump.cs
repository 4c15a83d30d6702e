/*
 * Turns a running stage into indented JSON, either into a file or as a string. Both public entry
 * points open a Utf8JsonWriter and hand it to the private Write, which emits the run's own data
 * first and the scene objects last. WriteObject then passes each component field to WriteValue,
 * which recurses into lists and plain data to a limited depth and writes references as names or
 * paths. Properties appear in the order of the calls, and SessionReplay.DumpHash hashes the
 * resulting text, so a change to order, rounding or layout changes the hash of the same end state.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Runtime.Host;

/// <summary>What became of one visit to a scene in a run ("won", "lost", ...) and at what game time.</summary>
public readonly record struct SceneOutcome(string Scene, string Result, double Time);

/// <summary>Writes the state of a stage as JSON: scene, time, preferences, log and every object with its
/// components' public fields. Everything but wallSeconds is a pure function of the run.</summary>
public static class SceneDump
{
    /// <param name="stats">What the run cost, written as "stats" (like wallSeconds, not a function of the run).</param>
    /// <param name="outcomes">The run's level outcomes, written as "outcomes".</param>
    public static void Write(Stage stage, string path, double wallSeconds, SimStats? stats = null, IReadOnlyList<SceneOutcome>? outcomes = null)
    {
        // Create truncates an existing dump. The two usings are disposed in reverse order, so the
        // writer flushes its buffer while the stream is still open.
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        Write(stage, w, wallSeconds, stats, outcomes);
    }

    /// <summary>
    /// Passes no stats, so the run's cost stays out of the string. DumpHash relies on the indented
    /// layout: wallSeconds stands on a line of its own and can be dropped without losing a
    /// neighbour.
    /// </summary>
    public static string ToJson(Stage stage, double wallSeconds = 0, IReadOnlyList<SceneOutcome>? outcomes = null)
    {
        using var ms = new MemoryStream();
        // The block ends the writer before the stream is read; without that flush the end of the
        // JSON would still be in the writer's buffer when ToArray runs.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            Write(stage, w, wallSeconds, null, outcomes);
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Write(Stage stage, Utf8JsonWriter w, double wallSeconds, SimStats? stats = null, IReadOnlyList<SceneOutcome>? outcomes = null)
    {
        var scene = stage.Scene;
        w.WriteStartObject();
        w.WriteString("scene", scene.Name);
        w.WriteNumber("buildIndex", scene.BuildIndex);
        w.WritePropertyName("time");
        // Goes through Number because Utf8JsonWriter throws on NaN and infinities, which Number
        // turns into strings.
        Number(w, stage.Time.Now, 6);
        w.WritePropertyName("timeScale");
        Number(w, stage.Time.Scale);
        w.WriteNumber("frames", stage.Time.Frame);
        w.WriteNumber("wallSeconds", Math.Round(wallSeconds, 3));
        stats?.WriteTo(w);
        // Null leaves the property out, while an empty list is written as an empty array.
        if (outcomes is not null)
        {
            w.WriteStartArray("outcomes");
            foreach (var o in outcomes)
            {
                w.WriteStartObject();
                w.WriteString("scene", o.Scene);
                w.WriteString("result", o.Result);
                w.WriteNumber("time", Math.Round(o.Time, 6));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteStartObject("prefs");
        foreach (var (k, v) in stage.Preferences.All)
        {
            w.WriteNumber(k, v);
        }
        w.WriteEndObject();
        w.WriteStartArray("log");
        foreach (var line in stage.Log.Lines)
        {
            w.WriteStringValue(line);
        }
        w.WriteEndArray();
        // What the run sounded, in order, at unscaled seconds (the times of sim --audio-out's track).
        w.WriteStartArray("sounds");
        foreach (var sound in stage.Audio.Sounds)
        {
            w.WriteStartObject();
            w.WritePropertyName("t");
            Number(w, sound.Time, 6);
            w.WriteString("name", sound.Name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("screen");
        Number(w, stage.Input.ScreenSize.X);
        Number(w, stage.Input.ScreenSize.Y);
        w.WriteEndArray();
        // Each active overlay element as drawn on the stage's screen.
        var drawn = new Dictionary<SceneObject, ScreenRect>();
        foreach (var n in UiLayout.Compute(scene, stage.Input.ScreenSize))
        {
            drawn[n.Object] = n.Rect;
        }
        // And each world label the picture shows, where the declutter put it (a label left out has none).
        foreach (var label in WorldLabels.Layout(scene, stage.Input.ScreenSize))
        {
            // Runs after the overlay loop, so an object found in both keeps the label's rectangle.
            drawn[label.Text.Owner] = label.Rect;
        }
        w.WriteStartArray("objects");
        foreach (var o in scene.AllObjects())
        {
            if (o.HiddenAndUnsaved)
            {
                continue;
            }
            // An object without an entry gets null, not a default rectangle, so its screenRect is
            // left out instead of reading as a real one at 0, 0.
            WriteObject(w, o, drawn.TryGetValue(o, out var rect) ? rect : null);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o, ScreenRect? drawn)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteBoolean("active", o.ActiveInHierarchy);
        WriteVector(w, "position", o.Position);
        WriteVector(w, "rotation", o.EulerAngles);
        WriteVector(w, "scale", o.LossyScale);
        if (drawn is { } r)
        {
            w.WriteStartArray("screenRect");
            Number(w, r.X, 2);
            Number(w, r.Y, 2);
            Number(w, r.Width, 2);
            Number(w, r.Height, 2);
            w.WriteEndArray();
        }
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            if (c.IsRemoved)
            {
                continue;
            }
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteBoolean("enabled", c.Enabled);
            // Each field value starts at depth 0, so the nesting limit in WriteValue counts from
            // the field, not from the object.
            foreach (var f in ComponentTypes.KindOf(c.GetType()).Fields)
            {
                w.WritePropertyName(f.Name);
                WriteValue(w, f.GetValue(c), 0);
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        Number(w, v.X);
        Number(w, v.Y);
        Number(w, v.Z);
        w.WriteEndArray();
    }

    /// <summary>A number rounded for reading; NaN and infinities as the strings "NaN", "Infinity", "-Infinity",
    /// so a broken value shows in the dump instead of passing for 0.</summary>
    private static void Number(Utf8JsonWriter w, double d, int digits = 5)
    {
        if (double.IsFinite(d))
        {
            // Rounding also hides the noise of widening a float: 0.1f arrives as 0.10000000149 and
            // is written as 0.1.
            w.WriteNumberValue(Math.Round(d, digits));
        }
        else
        {
            // NaN is tested first because d > 0 is false for it, and it would otherwise be written
            // as "-Infinity".
            w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
        }
    }

    /// <summary>
    /// Every path must write exactly one value, since the caller has already written a property
    /// name or opened an array. The depth grows by one for each list or object entered; inList is
    /// true only for the direct items of a list.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, int depth, bool inList = false)
    {
        // The order of cases matters: a string is also a sequence of characters, so below the
        // IEnumerable case it would come out as an array of single letters.
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case float f:
                Number(w, f);
                break;
            case double d:
                Number(w, d);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case Vector3 v3:
                w.WriteStartArray();
                Number(w, v3.X);
                Number(w, v3.Y);
                Number(w, v3.Z);
                w.WriteEndArray();
                break;
            case Vector2 v2:
                w.WriteStartArray();
                Number(w, v2.X);
                Number(w, v2.Y);
                w.WriteEndArray();
                break;
            case Quaternion q:
                var eu = MathUtil.ToEuler(q);
                w.WriteStartArray();
                Number(w, eu.X);
                Number(w, eu.Y);
                Number(w, eu.Z);
                w.WriteEndArray();
                break;
            case RgbaColor c:
                w.WriteStringValue(c.ToHex());
                break;
            case SceneObject so:
                // A reference to a dead object reads as null. A live one is written by name as a
                // list item and by path elsewhere, including in a field of a list item, where
                // inList is false again.
                if (so.IsAlive)
                {
                    w.WriteStringValue(inList ? so.Name : so.Path);
                }
                else
                {
                    w.WriteNullValue();
                }
                break;
            case Component comp:
                // Only the owner's path is written, never the component's fields, so components
                // that refer to each other cannot recurse.
                if (comp.Owner is not null && comp.Owner.IsAlive && !comp.IsRemoved)
                {
                    w.WriteStringValue(comp.Owner.Path);
                }
                else
                {
                    w.WriteNullValue();
                }
                break;
            case Template t:
                w.WriteStringValue(t.Name);
                break;
            case OperationRef op:
                w.WriteStringValue(op.target is null ? op.operation : $"{op.target.Path}.{op.operation}");
                break;
            // Lists open at depths 0, 1 and 2. In an int[][][][] field the fourth level arrives at
            // depth 3, falls to the default case and is written as its ToString text.
            case IEnumerable list when depth < 3:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item, depth + 1, inList: true);
                }
                w.WriteEndArray();
                break;
            default:
                // Core library types without a case above become text: a byte 5 is written as "5",
                // and a dictionary entry as "[key, value]". Other types are opened as objects of
                // their public instance fields, so properties do not show. The depth limit also
                // ends a chain of values that leads back to itself.
                if (depth < 3 && v.GetType().Assembly != typeof(object).Assembly)
                {
                    w.WriteStartObject();
                    foreach (var f in v.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                    {
                        w.WritePropertyName(f.Name);
                        WriteValue(w, f.GetValue(v), depth + 1);
                    }
                    w.WriteEndObject();
                }
                else
                {
                    w.WriteStringValue(v.ToString());
                }
                break;
        }
    }
}
