/*
 * Damages one file at a time in a temporary copy of the game's content, then runs the sim command
 * on a scene chosen to reach that file. Mutations supplies the kinds of damage in turn, most of
 * them through Lines, which edits one randomly chosen line. A run that exits 0 is followed by the
 * check command over the whole folder, while any other exit must meet the rules for a rejection.
 * The file gets its original bytes back before the next mutant, so damage never adds up. Faults
 * are gathered and reported together at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using SawdustSummit.Game;

namespace SawdustSummit.Tests.Scenarios;

/// <summary>
/// Mutated scene, template, animator and build-list files: each is still a valid scene that plays without a
/// non-finite pose (exit 0), or is rejected with exit 2 and one line naming the file and the position, within a
/// second. Never a stack trace, a crash or a hang. Short form here; the long form (the figures in
/// docs/reliability.md): SAWDUST_HOSTILE=2000 SAWDUST_HOSTILE_SECONDS=20 dotnet test --filter HostileFileTests
/// </summary>
[Collection("Statics")]
public sealed partial class HostileFileTests
{
    /// <summary>
    /// Gives back the damaged bytes and leaves the input array as it was, because the test writes
    /// that same array back to restore the file.
    /// </summary>
    private delegate byte[] Mutation(byte[] original, Random random);

    /// <summary>
    /// Unlike NoSuchBehaviour, these names exist in the runtime, so a loader that looked types up
    /// by reflection would find them.
    /// </summary>
    private static readonly string[] FrameworkTypes = ["System.IO.File", "System.Diagnostics.Process", "System.Object", "System.String", "System.AppDomain"];
    /// <summary>
    /// Mixes range edges with plain values that may be wrong only in some fields: 1e999 overflows a
    /// double, 1e39 fits a double but not a float, 2147483648 is one above the largest int, and NaN
    /// and Infinity are not JSON numbers at all.
    /// </summary>
    private static readonly string[] BadNumbers = ["1e999", "-1e999", "1e39", "-1e39", "1e30", "-3", "0", "-0.5", "2147483648", "NaN", "Infinity", "1e-45", "99999999"];

    /// <summary>
    /// The order matters, since the test takes entry i modulo the length. Several entries keep the
    /// JSON well formed so that more than the parser is tried: "a": [ becomes "a": 3, "was": [ and
    /// the 5000 brackets are balanced. The 9 MiB of added spaces change only the size. A truncation
    /// keeps fewer bytes than the file had, possibly none.
    /// </summary>
    private static readonly (string Name, Mutation Apply)[] Mutations =
    [
        ("truncated", (b, r) => b[..r.Next(0, b.Length)]),
        ("deleted line", (b, r) => Lines(b, r, (lines, i) => lines.RemoveAt(i))),
        ("wrong type", (b, r) => Lines(b, r, (lines, i) => lines[i] = NumberOrString().Replace(lines[i], m => m.Value.StartsWith('"') ? "true" : "\"x\"", 1), NumberOrString())),
        ("duplicate key", (b, r) => Lines(b, r, (lines, i) => lines.Insert(i, lines[i].TrimEnd().EndsWith(',') ? lines[i] : lines[i] + ","), KeyLine())),
        ("unknown field", (b, r) => Lines(b, r, (lines, i) => lines.Insert(i + 1, "\"bogusField\": 1,"), OpenBrace())),
        ("unknown type", (b, r) => Lines(b, r, (lines, i) => lines[i] = TypeValue().Replace(lines[i], "\"type\": \"NoSuchBehaviour\""), TypeValue())),
        (".NET type name", (b, r) => Lines(b, r, (lines, i) => lines[i] = TypeValue().Replace(lines[i], $"\"type\": \"{FrameworkTypes[r.Next(FrameworkTypes.Length)]}\""), TypeValue())),
        ("broken reference", (b, r) => Lines(b, r, (lines, i) => lines[i] = StringValue().Replace(lines[i], ": \"NoSuchObject/Child\"", 1), StringValue())),
        ("bad number", (b, r) => Lines(b, r, (lines, i) => lines[i] = Number().Replace(lines[i], BadNumbers[r.Next(BadNumbers.Length)], 1), Number())),
        ("scalar for a list", (b, r) => Lines(b, r, (lines, i) => lines[i] = lines[i].Replace("[", "3, \"was\": [", StringComparison.Ordinal), OpenList())),
        ("deep nesting", (b, r) => Lines(b, r, (lines, i) => lines[i] = Number().Replace(lines[i], new string('[', 5000) + "1" + new string(']', 5000), 1), Number())),
        ("very large", (b, r) => [.. b, .. Encoding.ASCII.GetBytes(new string(' ', 9 * 1024 * 1024))]),
        ("byte order mark", (b, r) => [0xEF, 0xBB, 0xBF, .. b]),
        ("empty", (b, r) => []),
        ("invalid UTF-8", (b, r) => Lines(b, r, (lines, i) => lines[i] = StringValue().Replace(lines[i], ": \"\uDC80\"", 1), StringValue())),
    ];

    [GeneratedRegex("-?\\d+(\\.\\d+)?([eE][-+]?\\d+)?|\"[^\"]*\"")]
    private static partial Regex NumberOrString();

    /// <summary>
    /// Finds bare numbers: digits touching a letter, dot or quote are passed over, so "Lvl2" gives
    /// no match while "x": -1.5 gives -1.5.
    /// </summary>
    [GeneratedRegex("(?<![\\w.\"])-?\\d+(\\.\\d+)?([eE][-+]?\\d+)?(?![\\w.\"])")]
    private static partial Regex Number();

    [GeneratedRegex("^\\s*\"\\w+\"\\s*:")]
    private static partial Regex KeyLine();

    /// <summary>
    /// Needs the brace at the end of its line, so that a member inserted on the next line falls
    /// inside the object.
    /// </summary>
    [GeneratedRegex("\\{\\s*$")]
    private static partial Regex OpenBrace();

    [GeneratedRegex("\\[\\s*$")]
    private static partial Regex OpenList();

    [GeneratedRegex("\"type\"\\s*:\\s*\"[^\"]*\"")]
    private static partial Regex TypeValue();

    /// <summary>
    /// Starts at the colon, so the value is replaced and its key stays.
    /// </summary>
    [GeneratedRegex(":\\s*\"[^\"]*\"")]
    private static partial Regex StringValue();

    /// <summary>Applies <paramref name="edit"/> to a random line (one matching <paramref name="where"/> when given).</summary>
    private static byte[] Lines(byte[] b, Random r, Action<List<string>, int> edit, Regex? where = null)
    {
        var lines = Encoding.UTF8.GetString(b).Split('\n').ToList();
        var candidates = Enumerable.Range(0, lines.Count).Where(i => where is null || where.IsMatch(lines[i])).ToList();
        // With no line of the wanted sort, the file is cut to half instead; the mutant still runs
        // and is counted under its own kind.
        if (candidates.Count == 0)
        {
            return b[..(b.Length / 2)];
        }
        edit(lines, candidates[r.Next(candidates.Count)]);
        // Invalid UTF-8 is spelled as a lone surrogate above and encoded by hand here: 0xED 0xB2 0x80 is not UTF-8.
        var text = string.Join('\n', lines);
        var bytes = new List<byte>();
        foreach (var ch in text)
        {
            if (ch == '\uDC80')
            {
                // The encoder would turn a lone surrogate into the valid replacement character,
                // and the file would no longer hold bad bytes.
                bytes.AddRange(new byte[] { 0xED, 0xB2, 0x80 });
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(ch.ToString()));
            }
        }
        return [.. bytes];
    }

    /// <summary>The scene to run when this content file is mutated.</summary>
    private static string SceneFor(string relative) =>
        relative.StartsWith("scenes/", StringComparison.Ordinal) ? Path.GetFileNameWithoutExtension(relative)
        : relative == "build.json" ? "0"
        : relative.StartsWith("templates/Shop", StringComparison.Ordinal) ? "Shop"
        : "Lvl2"; // a race level: it places every other template and animator

    private static readonly string SecondsPlayed = Environment.GetEnvironmentVariable("SAWDUST_HOSTILE_SECONDS") ?? "2";

    [Fact]
    public async Task Every_mutated_content_file_either_plays_cleanly_or_is_rejected_in_one_line_naming_the_file_and_position()
    {
        // A missing, unreadable, zero or negative count falls back to 45, which gives each of the
        // 15 kinds three turns.
        int count = int.TryParse(Environment.GetEnvironmentVariable("SAWDUST_HOSTILE"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 45;
        using var tmp = TestKit.TempFolder();
        string content = Path.Combine(tmp.Path, "content");
        CopyFolder(TestKit.ContentRoot, content);
        // Files are drawn by index, so they are sorted ordinally: folder listing order is not
        // guaranteed, and the seed alone would not repeat a run. Forward slashes are what SceneFor
        // compares with.
        var files = Directory.GetFiles(content, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Where(f => f != "scene.schema.json")
            .Order(StringComparer.Ordinal).ToArray();
        // With the same content, a longer run begins with the same mutants as a short one, so the
        // number in a failure message can be found again.
        var random = new Random(1328);
        var perKind = Mutations.ToDictionary(m => m.Name, _ => (Accepted: 0, CheckRejected: 0, Rejected: 0, SlowestReject: 0.0));
        var failures = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // Kinds go round in turn while files are drawn. On top of the even draw, build.json
            // has a chance of 1/8 and each of Lvl1 to Lvl4 1/32.
            var (kind, mutate) = Mutations[i % Mutations.Length];
            // Every file gets its share; the build list and the levels more often, as they break the most.
            string rel = random.Next(4) == 0 ? (random.Next(2) == 0 ? "build.json" : $"scenes/Lvl{random.Next(1, 5)}.json") : files[random.Next(files.Length)];
            string path = Path.Combine(content, rel);
            byte[] original = File.ReadAllBytes(path);
            File.WriteAllBytes(path, mutate(original, random));
            var err = new StringWriter();
            var clock = Stopwatch.StartNew();
            // Runs on another thread so that a hang can be noticed. Each mutant has its own prefs
            // folder, so no progress carries over from the one before.
            var run = Task.Run(() => Program.Run(["sim", "--scene", SceneFor(rel), "--autoplay", "--seconds", SecondsPlayed, "--content", content,
                "--prefs", Path.Combine(tmp.Path, "prefs" + i)], TextWriter.Null, err));
            bool finished = true;
            int rc = -1;
            try
            {
                rc = await run.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            }
            catch (TimeoutException)
            {
                finished = false;
            }
            double seconds = clock.Elapsed.TotalSeconds;
            string what = $"#{i} {kind} in {rel}";
            if (!finished)
            {
                failures.Add($"{what}: still running after 30 s");
                File.WriteAllBytes(path, original);
                // The time limit ends only the waiting; the run itself goes on in this process, so
                // no further mutant is started beside it.
                break;
            }
            string text = err.ToString().TrimEnd();
            var s = perKind[kind];
            if (rc != 0)
            {
                // A run that exited 0 keeps its mutant on disk a little longer, because the check
                // below has to read it.
                File.WriteAllBytes(path, original);
            }
            if (rc == 0)
            {
                // It played; the whole-folder check says whether it is valid or only lies where this scene never looks.
                var checkErr = new StringWriter();
                // Both 0 and 2 are accepted here: the scene may have played only because it never
                // loads the damaged file, which the check does read.
                int checkRc = Program.Run(["check", "--content", content], TextWriter.Null, checkErr);
                if (checkRc is not (0 or 2) || checkErr.ToString().Contains("   at ", StringComparison.Ordinal))
                {
                    failures.Add($"{what}: check exited {checkRc}: {checkErr.ToString()[..Math.Min(checkErr.ToString().Length, 300)]}");
                }
                File.WriteAllBytes(path, original);
                perKind[kind] = s with { Accepted = s.Accepted + 1, CheckRejected = s.CheckRejected + (checkRc == 2 ? 1 : 0) };
                continue;
            }
            // Trailing line ends were trimmed above, so one message gives exactly one entry. The
            // position may be line and column, as in Lvl2.json:14:9, or a JSON path, as in
            // Lvl2.json: $.objects.
            var lines = text.Split('\n');
            // The file named may be the one that places the mutated template (a reference into it broke there).
            if (rc != Program.ExitBadInput || lines.Length != 1 || text.Contains("   at ", StringComparison.Ordinal)
                || !Regex.IsMatch(lines[0], "\\.json(:\\d+:\\d+| ?: ?\\$)"))
            {
                failures.Add($"{what}: exit {rc}: {text[..Math.Min(text.Length, 300)]}");
                continue;
            }
            if (seconds > 1)
            {
                // A slow rejection is a fault but still falls through to the tally, so its time
                // shows in the slowest figure.
                failures.Add($"{what}: took {seconds:0.00} s to reject");
            }
            perKind[kind] = s with { Rejected = s.Rejected + 1, SlowestReject = Math.Max(s.SlowestReject, seconds) };
        }
        // The figures are written before the assertion, so a failing run shows them too.
        TestContext.Current.TestOutputHelper?.WriteLine($"hostile files: {count} mutants, {perKind.Values.Sum(v => v.Accepted)} played cleanly ({perKind.Values.Sum(v => v.CheckRejected)} of them rejected by check), {perKind.Values.Sum(v => v.Rejected)} rejected in one line, {failures.Count} faults");
        foreach (var (k, v) in perKind)
        {
            TestContext.Current.TestOutputHelper?.WriteLine(FormattableString.Invariant($"  {k}: {v.Accepted} played ({v.CheckRejected} of them only in a file that scene never loads, which check rejects), {v.Rejected} rejected, slowest rejection {v.SlowestReject:0.000} s"));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are made first because File.Copy does not create them; it also refuses to
        // overwrite, so the target must hold none of these files yet.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
