/*
 * Holds benchmark results and turns them into a text table and a JSON file. Each row carries raw
 * figures and derives its ratio, verdict and target text on demand, so both outputs agree on them.
 * A figure that could not be measured travels as NaN and ends as a dash or a JSON null, not as a
 * failure.
 */
using System.Text.Json;

namespace SawdustSummit.Bench;

/// <summary>One benchmark's figure: ours, the reference it is compared with (when there is one), and its target.</summary>
/// <param name="Higher">True when bigger is better (speed, frames per second): the target is a floor.</param>
internal sealed record BenchRow(string Name, double Ours, double? Reference, string Unit, double Target, bool TargetIsRatio, bool Higher = false, string? Note = null)
{
    /// <summary>
    /// Null for a missing, zero, negative or NaN reference, since NaN &gt; 0 is false.
    /// </summary>
    public double? Ratio => Reference is double r && r > 0 ? Ours / r : null;

    /// <summary>Null when the figure could not be measured here (no display).</summary>
    public bool? Met
    {
        get
        {
            if (double.IsNaN(Ours))
            {
                return null;
            }
            // A ratio target without a usable reference becomes NaN here and so gives null;
            // compared directly, NaN would count as a miss.
            double v = TargetIsRatio ? Ratio ?? double.NaN : Ours;
            // The bound itself passes: 3 ms against a reference of 2 ms is 1.5, which meets a
            // ratio target of 1.5.
            return double.IsNaN(v) ? null : Higher ? v >= Target : v <= Target;
        }
    }

    public string TargetText => (Higher ? ">= " : "<= ") + Fmt.F(Target, Target < 10 ? "0.###" : "0") + (TargetIsRatio ? "x reference" : " " + Unit);
}

internal static class Report
{
    public static void Print(IReadOnlyList<BenchRow> rows, TextWriter w)
    {
        w.WriteLine($"{"name",-22} {"ours",12} {"reference",12} {"ratio",8}  {"unit",-12} {"target",-18} met");
        foreach (var r in rows)
        {
            string met = r.Met switch { true => "yes", false => "NO", null => "-" };
            w.WriteLine($"{r.Name,-22} {Num(r.Ours),12} {(r.Reference is double x ? Num(x) : "-"),12} {(r.Ratio is double q ? Fmt.F(q, "0.00") + "x" : "-"),8}  {r.Unit,-12} {r.TargetText,-18} {met}{(r.Note is null ? "" : "  (" + r.Note + ")")}");
        }
    }

    private static string Num(double v) => double.IsNaN(v) ? "-" : Math.Abs(v) >= 100 ? Fmt.F(v, "0.0") : Fmt.F(v, "0.000");

    public static void WriteJson(IReadOnlyList<BenchRow> rows, string path)
    {
        // Replaces an existing file. The writer, declared after the stream, is disposed first and
        // so flushes into it while it is still open.
        using var fs = File.Create(path);
        // Units and targets stay readable (µs, <=) in the file.
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartArray();
        foreach (var r in rows)
        {
            w.WriteStartObject();
            w.WriteString("name", r.Name);
            Number(w, "ours", r.Ours);
            Number(w, "reference", r.Reference);
            Number(w, "ratio", r.Ratio);
            w.WriteString("unit", r.Unit);
            w.WriteString("target", r.TargetText);
            if (r.Met is bool met)
            {
                w.WriteBoolean("met", met);
            }
            else
            {
                w.WriteNull("met");
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Number(Utf8JsonWriter w, string name, double? v)
    {
        // JSON has no NaN or infinity and WriteNumber throws on them, so they become null like an
        // absent value.
        if (v is double d && double.IsFinite(d))
        {
            w.WriteNumber(name, Math.Round(d, 6));
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
