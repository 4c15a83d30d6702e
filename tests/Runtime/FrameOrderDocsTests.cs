/*
 * Compares the phase names in Stage.Phases, in order, with the names that regular expressions pull
 * out of two Markdown notes. Renaming, adding or moving a phase fails here until both the table
 * and the diagram follow.
 */
using System.Text.RegularExpressions;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

/// <summary>The frame's order is written once, in <see cref="Stage.Phases"/>; the notes name the same phases in the same order.</summary>
public sealed class FrameOrderDocsTests
{
    private static string Doc(string name) => File.ReadAllText(Path.Combine(SceneDataSchemaTests.RepoRoot, "docs", name));

    private static readonly string[] Phases = Stage.Phases.Select(p => p.Name).ToArray();

    [Fact]
    public void The_frame_order_table_lists_the_phases_in_order()
    {
        var rows = Regex.Matches(Doc("frame-order.md"), @"^\| \d+ \| `([^`]+)` \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(Phases, rows);
    }

    [Fact]
    public void The_architecture_diagram_lists_the_phases_in_order()
    {
        string doc = Doc("architecture.md");
        // Split puts the text before the first fence at index 0, so [1] is the first fenced block
        // after the heading.
        string frame = doc[doc.IndexOf("## A frame", StringComparison.Ordinal)..].Split("```")[1];
        var lines = Regex.Matches(frame, @"^\s+[|']-- (.+?) \.+ ", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(Phases, lines);
    }

    [Fact]
    public void Phase_names_are_unique()
    {
        Assert.Equal(Phases.Length, Phases.Distinct().Count());
    }
}
