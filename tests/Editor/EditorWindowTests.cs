/*
 * Starts a virtual X screen and the real editor on it, then drags a tree, saves, undoes and saves
 * again with events sent by xdotool. The editor reports its state in a probe file named by an
 * environment variable: where objects lie on the screen, how many undo steps there are and whether
 * unsaved changes exist. The test takes its mouse positions from that file and, after an input,
 * polls it through Until instead of trusting a fixed delay. The screen must be up before the
 * editor or xdotool starts, since both need its display name and authority file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using SawdustSummit.Tests.Runtime;

namespace SawdustSummit.Tests.Editor;

/// <summary>The editor in a real window on a virtual screen, driven by real mouse and key events (xdotool).</summary>
/// <remarks>Skipped without xvfb-run or xdotool (.ci/run installs both).</remarks>
[Collection("Windows")]
public sealed class EditorWindowTests : IDisposable
{
    private readonly TempFolder _tmp = TestKit.TempFolder();
    /// <summary>
    /// Start adds each process here, and Dispose ends whatever still runs, also after a failed
    /// test.
    /// </summary>
    private readonly List<Process> _started = new();
    /// <summary>
    /// Empty until the virtual screen has written its display file; Xdo passes both values to
    /// xdotool.
    /// </summary>
    private string _display = "";
    private string _auth = "";

    public void Dispose()
    {
        foreach (var p in _started)
        {
            try
            {
                // A process may end by itself between this check and the kill, so an
                // InvalidOperationException counts as already gone. The whole tree is killed
                // because xvfb-run starts the X server and the shell as children. The folder is
                // deleted last, when its users have been told to stop.
                if (!p.HasExited)
                {
                    p.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        _tmp.Dispose();
    }

    [Fact]
    public async Task A_tree_dragged_3_m_changes_its_line_alone_and_undo_then_save_restores_the_bytes()
    {
        string? xvfb = WindowSmokeTests.FindOnPath("xvfb-run");
        string? xdotool = WindowSmokeTests.FindOnPath("xdotool");
        if (xvfb is null || xdotool is null)
        {
            Assert.Skip("xvfb-run and xdotool are needed (apt-get install xvfb xauth xdotool)");
        }
        var ct = TestContext.Current.CancellationToken;
        string content = Path.Combine(_tmp.Path, "content");
        foreach (var file in Directory.GetFiles(TestKit.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(TestKit.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string level = Path.Combine(content, "scenes", "Lvl1.json");
        byte[] original = File.ReadAllBytes(level);

        // A virtual screen that stays up while the test drives it.
        string displayFile = Path.Combine(_tmp.Path, "display");
        // The shell writes the display name under a temporary name and then renames it, so the
        // file is complete once it appears. The screen lives as long as the sleep does, which
        // limits everything after this to 300 seconds.
        Start(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "sh", "-c", $"echo \"$DISPLAY $XAUTHORITY\" > '{displayFile}'.part; mv '{displayFile}'.part '{displayFile}'; exec sleep 300"]);
        await Until(() => File.Exists(displayFile) && File.ReadAllText(displayFile).Trim().Length > 0, 15, "the virtual screen", ct);
        var screen = File.ReadAllText(displayFile).Trim().Split(' ');
        _display = screen[0];
        // XAUTHORITY may be unset in the shell; the line then holds the display name alone.
        _auth = screen.Length > 1 ? screen[1] : "";

        string probe = Path.Combine(_tmp.Path, "probe.json");
        string game = Path.Combine(AppContext.BaseDirectory, "SawdustSummit.dll");
        // Under a loaded machine the software GL sometimes fails inside raylib's window opening (a null GL entry in
        // InitWindow, before any of the editor's own code runs); such a start is tried again, twice at most.
        Process? editor = null;
        // The probe file doubles as the sign of a good start: once it exists, no further attempt
        // is made.
        for (int attempt = 0; attempt < 3 && !File.Exists(probe); attempt++)
        {
            editor = Start("dotnet", [game, "edit", "Lvl1", "--content", content], new()
            {
                ["DISPLAY"] = _display,
                ["XAUTHORITY"] = _auth,
                ["SAWDUST_MSAA"] = "0",
                ["SAWDUST_EDITOR_PROBE"] = probe,
            });
            // The lambda needs the process of this attempt, whereas the outer variable is
            // reassigned on the next one. Waiting for the exit as well lets a crashed start be
            // retried at once rather than after 60 seconds.
            var started = editor;
            await Until(() => File.Exists(probe) || started.HasExited, 60, "the editor's first frames", ct);
        }
        if (!File.Exists(probe))
        {
            Assert.Fail($"the editor did not start in three tries (exit code {editor!.ExitCode})");
        }
        var tree = Probe(probe).GetProperty("objects").EnumerateArray().First(o => o.GetProperty("path").GetString() == "Grove/Tree[3]");
        var at = Point(tree, "screen");
        var ground = Point(tree, "ground");
        // The difference of two projected points gives the screen offset in pixels for 3 m along x
        // at the tree's place. Adding it to the point where the tree is grabbed gives the end of
        // the drag.
        var threeMetres = Point(tree, "ground3x") - ground;
        await Xdo(xdotool, ct, "mousemove", Px(at.X), Px(at.Y));
        await Task.Delay(300, ct);
        await Xdo(xdotool, ct, "mousedown", "1");
        await Task.Delay(300, ct);
        // The pointer travels in ten parts, so step 5 is halfway, and the editor sees a drag and
        // not a single jump.
        for (int step = 1; step <= 10; step++)
        {
            var p = at + threeMetres * (step / 10f);
            await Xdo(xdotool, ct, "mousemove", Px(p.X), Px(p.Y));
            await Task.Delay(60, ct);
        }
        await Task.Delay(300, ct);
        await Xdo(xdotool, ct, "mouseup", "1");
        // The whole drag must count as one undo step. Both values come from a single read of the
        // probe, so they belong to the same moment.
        await Until(() => Probe(probe) is var s && s.GetProperty("undo").GetInt32() == 1 && s.GetProperty("dirty").GetBoolean(), 60, "the move", ct);
        await Chord(xdotool, "s", ct);
        await Until(() => !Probe(probe).GetProperty("dirty").GetBoolean(), 60, "the save", ct);

        var before = System.Text.Encoding.UTF8.GetString(original).Split('\n');
        var after = File.ReadAllText(level).Split('\n');
        Assert.Equal(before.Length, after.Length);
        var changed = before.Zip(after).Select((p, i) => (i, p.First, p.Second)).Where(x => x.First != x.Second).ToList();
        var (_, was, now) = Assert.Single(changed);
        // The tree moves from x = -14 to x = -11, and the rest of the line stays as written.
        Assert.Equal(was.Replace("[-14, 0, -9]", "[-11, 0, -9]", StringComparison.Ordinal), now);

        await Chord(xdotool, "z", ct);
        // The undo count is back at 0, yet there are unsaved changes, because the file on disk
        // still holds the moved tree. The second save then has something to write.
        await Until(() => Probe(probe) is var s && s.GetProperty("undo").GetInt32() == 0 && s.GetProperty("dirty").GetBoolean(), 60, "the undo", ct);
        await Chord(xdotool, "s", ct);
        await Until(() => !Probe(probe).GetProperty("dirty").GetBoolean(), 60, "the second save", ct);
        Assert.Equal(original, File.ReadAllBytes(level));
        Assert.False(editor!.HasExited, "the editor closed by itself");
    }

    /// <summary>Ctrl and a key, as a hand plays them: Ctrl goes down first and comes up last.</summary>
    private async Task Chord(string xdotool, string key, CancellationToken ct)
    {
        await Xdo(xdotool, ct, "keydown", "ctrl");
        // The pauses give the editor time to see each key change before the next one arrives.
        await Task.Delay(80, ct);
        await Xdo(xdotool, ct, "keydown", key);
        await Task.Delay(80, ct);
        await Xdo(xdotool, ct, "keyup", key);
        await Task.Delay(80, ct);
        await Xdo(xdotool, ct, "keyup", "ctrl");
    }

    /// <summary>
    /// xdotool takes whole pixels, so 412.6 becomes "413"; the invariant culture keeps the digits
    /// plain.
    /// </summary>
    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static System.Numerics.Vector2 Point(JsonElement o, string key) =>
        new(o.GetProperty(key)[0].GetSingle(), o.GetProperty(key)[1].GetSingle());

    private static JsonElement Probe(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        // The element refers to memory owned by the document, which is disposed on return; the
        // clone outlives it.
        return doc.RootElement.Clone();
    }

    private Process Start(string exe, string[] args, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env ?? new())
        {
            psi.Environment[k] = v;
        }
        var p = Process.Start(psi)!;
        // Both pipes are drained in the background. A child that fills a redirected pipe nobody
        // reads would block on its next write.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        _started.Add(p);
        return p;
    }

    private async Task Xdo(string xdotool, CancellationToken ct, params string[] args)
    {
        var p = Start(xdotool, args, new() { ["DISPLAY"] = _display, ["XAUTHORITY"] = _auth });
        // Waiting for xdotool to exit keeps the events in order, as each one is sent by a process
        // of its own.
        await p.WaitForExitAsync(ct);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed");
    }

    /// <summary>
    /// Tries the condition about every 100 ms and fails the test when the time is up. Only
    /// IOException and JsonException mean "try again", which covers a probe file caught half
    /// written; other exceptions end the test with their own message.
    /// </summary>
    private static async Task Until(Func<bool> done, double seconds, string what, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            try
            {
                if (done())
                {
                    return;
                }
            }
            catch (Exception e) when (e is IOException or JsonException)
            {
                // a file being written; look again
            }
            await Task.Delay(100, ct);
        }
        Assert.Fail($"waited {seconds} s for {what}");
    }
}
