/*
 * Times the private grid search of a navigation grid by itself, to set against the time of a full
 * path request. Print reaches the search and its bookkeeping by reflection, so it depends on the
 * member names spelled here. It repeats the searches first and only then reads the stamps, which
 * describe the last one.
 */
using System.Numerics;
using System.Reflection;
using SawdustSummit.Runtime.Navigation;

namespace SawdustSummit.Bench;

/// <summary>Where a path request's time goes: the grid search alone, against the whole request.</summary>
internal static class NavDiag
{
    public static void Print(NavigationWorld nav, Vector3[] from, Vector3[] to)
    {
        var grid = nav.Grid;
        var astar = grid.GetType().GetMethod("AStar", BindingFlags.Instance | BindingFlags.NonPublic);
        var cellOf = grid.GetType().GetMethod("CellOf", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // Renaming either method makes this report vanish without an error.
        if (astar is null || cellOf is null)
        {
            return;
        }
        int k = 0;
        int cells = 0;
        // Both arrays need at least eight entries. The time includes the two cell look-ups and the
        // reflection calls.
        var t = Timing.Measure(40, 400, () =>
        {
            var s = cellOf.Invoke(grid, new object[] { from[k % 8] })!;
            var g = cellOf.Invoke(grid, new object[] { to[k % 8] })!;
            var list = (System.Collections.ICollection?)astar.Invoke(grid, new[] { s, g });
            cells += list?.Count ?? 0;
            k++;
        });
        var closed = (int[]?)grid.GetType().GetField("_closedStamp", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(grid);
        var run = grid.GetType().GetField("_run", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(grid);
        // A cell belongs to the last search when its stamp equals the current run number; -1 means
        // the fields could not be read.
        int expanded = closed is not null && run is int r ? closed.Count(c => c == r) : -1;
        Console.WriteLine($"  last search expanded {expanded} of {closed?.Length ?? 0} cells");
        Console.WriteLine($"  grid search alone (A*)                p50 {Fmt.F(t.Median)} ms, {cells / k} cells per path; the rest is straightening");
    }
}
