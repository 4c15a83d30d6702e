/*
 * Runs the game's `sim` command in process and opens `Preferences` directly on prepared save
 * folders, then checks what is refused, what is reported and what is on disk. Sim discards
 * standard output and returns the exit code with the error text, which the tests expect to be a
 * single line. Opens with `exclusive: true` take the folder's lock, while plain opens work beside
 * it. SmallDisk mounts a size-limited file system over a temporary folder, and must be disposed so
 * that it is unmounted before the folder is deleted.
 */
using System.Diagnostics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Tests.Runtime;

/// <summary>
/// Save folders as players end up with them: two runs on one folder, a leftover link, a save holding text no
/// program can read, special files where the save goes. The long form of two runs ending together is
/// bench/two-runs.sh (docs/reliability.md).
/// </summary>
[Collection("Statics")] // a simulated level sets the game's statics
public sealed class SaveFolderTests
{
    private static (int Code, string Err) Sim(params string[] args)
    {
        var err = new StringWriter();
        int rc = Program.Run(["sim", "--content", TestKit.ContentRoot, .. args], TextWriter.Null, err);
        return (rc, err.ToString());
    }

    [Fact]
    public void A_second_run_on_a_held_save_folder_is_refused_with_one_line_and_the_first_keeps_saving()
    {
        using var tmp = TestKit.TempFolder();
        using var first = Preferences.Open(tmp.Path, _ => { }, exclusive: true);
        first.SetInt("Money", 40);
        first.SaveSoon();

        // This run shares the process with `first`, so the lock must also hold between two openers
        // in one process.
        var (code, err) = Sim("--prefs", tmp.Path, "--seconds", "0");
        Assert.Equal(Program.ExitBadInput, code);
        Assert.Contains("already running with this save folder", Assert.Single(err.TrimEnd().Split('\n')), StringComparison.Ordinal);
        Assert.Throws<SaveFolderInUseException>(() => Preferences.Open(tmp.Path, _ => { }, exclusive: true));

        // No save is requested after this change, so 41 can reach the disk only if Close writes
        // pending changes itself.
        first.SetInt("Money", 41);
        first.Close();
        Assert.Equal(41, Preferences.Open(tmp.Path, _ => { }).GetInt("Money"));
        // Given up at close: the next run takes the folder.
        using var next = Preferences.Open(tmp.Path, _ => { }, exclusive: true);
        Assert.Equal(41, next.GetInt("Money"));
    }

    [Fact]
    public async Task Two_writers_on_one_folder_each_write_a_temporary_file_of_their_own_and_never_through_a_leftover_link()
    {
        using var tmp = TestKit.TempFolder();
        // A link left where the old store put its one temporary file, pointing at a file of the player's.
        string victim = Path.Combine(tmp.Path, "notes.txt");
        File.WriteAllText(victim, "mine");
        File.CreateSymbolicLink(Path.Combine(tmp.Path, "prefs.json.tmp"), victim);
        // Neither opener is exclusive, so both may write to the folder at once.
        var a = Preferences.Open(tmp.Path, _ => { });
        var b = Preferences.Open(tmp.Path, _ => { });
        var writers = Enumerable.Range(0, 2).Select(w => Task.Run(() =>
        {
            var p = w == 0 ? a : b;
            for (int i = 1; i <= 200; i++)
            {
                // The values show who wrote them: writer 0 ends at 200, writer 1 at 1 * 1000 + 200
                // = 1200. Whichever save lands last must be whole, so only these two are accepted
                // at the end.
                p.SetInt("Money", w * 1000 + i);
                p.Save();
            }
        })).ToArray();
        await Task.WhenAll(writers);
        Assert.Null(a.SaveProblem);
        Assert.Null(b.SaveProblem);
        Assert.Equal("mine", File.ReadAllText(victim));
        var file = new FileInfo(Path.Combine(tmp.Path, Preferences.FileName));
        // Guards against the leftover link itself being moved into place as the save file, which
        // would send later saves to the player's file.
        Assert.Null(file.LinkTarget);
        Assert.Contains(Preferences.Open(tmp.Path, _ => { }).GetInt("Money"), new[] { 200, 1200 });
        // Only the planted link may remain: 400 saves must leave no temporary file of their own,
        // and plain openers leave the link alone.
        Assert.Equal(new[] { "prefs.json.tmp" }, Directory.GetFiles(tmp.Path, "*.tmp").Select(Path.GetFileName));
        // The holder of the lock clears what killed runs left behind, links included, without following them.
        using var owner = Preferences.Open(tmp.Path, _ => { }, exclusive: true);
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.tmp"));
        Assert.Equal("mine", File.ReadAllText(victim));
    }

    [Fact]
    public void The_last_change_of_a_run_reaches_the_disk_at_its_orderly_end_however_soon_it_came()
    {
        using var tmp = TestKit.TempFolder();
        var p = Preferences.Open(tmp.Path, _ => { }, exclusive: true);
        // Nothing waits between the requests, so Close must leave 500 on disk whatever earlier
        // requests are still pending.
        for (int i = 1; i <= 500; i++)
        {
            p.SetInt("Money", i);
            p.SaveSoon();
        }
        p.Close();
        Assert.Equal(500, Preferences.Open(tmp.Path, _ => { }).GetInt("Money"));
    }

    /// <summary>What stands where the save goes, as a player's folder can really hold it.</summary>
    public static TheoryData<string, string> SaveFiles => new()
    {
        { "surrogate", "half of a UTF-16 pair" },
        { "fifo", "not a regular file" },
        { "zero", "not a regular file" },
        { "urandom", "not a regular file" },
        { "null", "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(SaveFiles))]
    public async Task A_save_no_program_can_read_starts_the_game_with_one_line_and_loses_nothing(string kind, string said)
    {
        // The cases need mkfifo and /dev, so on Windows the test returns early and counts as
        // passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var tmp = TestKit.TempFolder();
        string file = Path.Combine(tmp.Path, Preferences.FileName);
        switch (kind)
        {
            case "surrogate":
                File.WriteAllText(file, "{\"\\ud800\": 5, \"Money\": 50}");
                break;
            case "fifo":
                // Opening a pipe for reading blocks until something opens it for writing, and
                // nothing here does. A game that simply opened the save would hang.
                using (var mkfifo = Process.Start("mkfifo", [file])!)
                {
                    mkfifo.WaitForExit();
                }
                break;
            default:
                // The remaining kinds double as device names: "zero" becomes a link to /dev/zero.
                // That device and urandom never reach an end, so reading them whole would not
                // finish.
                File.CreateSymbolicLink(file, "/dev/" + kind);
                break;
        }
        // The run gets its own task so that a hang becomes a failed assertion after 60 seconds.
        // The token can keep the task from starting but does not stop a run under way.
        var run = Task.Run(() => Sim("--prefs", tmp.Path, "--seconds", "1"), TestContext.Current.CancellationToken);
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken)) == run, "the run hangs on the save");
        var (code, err) = await run;
        Assert.True(code == Program.ExitOk, err);
        var line = Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Contains(said, line, StringComparison.Ordinal);
        // Three spaces and "at" begin a .NET stack trace line, so this rules out a printed
        // exception trace.
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
        if (kind == "surrogate")
        {
            Assert.Equal(50, Preferences.Open(tmp.Path, _ => { }).GetInt("Money"));
            Assert.True(File.Exists(file + ".corrupt"), "the file as it was is kept");
        }
    }

    [Theory]
    [InlineData("dangling", "is a link to nothing")]
    [InlineData("loop", "is a loop of links")]
    [InlineData("file", "is a file")]
    public void A_save_folder_that_is_no_folder_is_named_for_what_it_is(string kind, string said)
    {
        using var tmp = TestKit.TempFolder();
        string prefs = Path.Combine(tmp.Path, "saves");
        switch (kind)
        {
            case "dangling":
                // The target is never created, so the link leads nowhere.
                File.CreateSymbolicLink(prefs, Path.Combine(tmp.Path, "gone"));
                break;
            case "loop":
                // `saves` points to `other` and `other` back to `saves`. The first link can be
                // made before its target exists.
                File.CreateSymbolicLink(prefs, Path.Combine(tmp.Path, "other"));
                File.CreateSymbolicLink(Path.Combine(tmp.Path, "other"), prefs);
                break;
            default:
                File.WriteAllText(prefs, "");
                break;
        }
        var (code, err) = Sim("--prefs", prefs, "--seconds", "0");
        Assert.Equal(Program.ExitBadInput, code);
        Assert.Contains(said, Assert.Single(err.TrimEnd().Split('\n')), StringComparison.Ordinal);
    }
}

/// <summary>A 64 KB file system of its own (a tmpfs mount), which a test can fill to the last byte; null where it
/// cannot be mounted (not root, not Linux).</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly TempFolder _tmp = new();

    private SmallDisk() { }

    public string Path => _tmp.Path;

    /// <summary>
    /// The caller must handle null, and must dispose the result, because the mount outlives the
    /// object otherwise.
    /// </summary>
    public static SmallDisk? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return null;
        }
        var d = new SmallDisk();
        if (Sh($"mount -t tmpfs -o size=64k tmpfs '{d.Path}'") != 0)
        {
            // With no mount made there is nothing to unmount, so only the folder is removed.
            d._tmp.Dispose();
            return null;
        }
        return d;
    }

    /// <summary>Writes <paramref name="file"/> until the disk has no byte left.</summary>
    public void Fill(string file)
    {
        // A buffer size of 1 turns off FileStream's buffering, so a full disk shows up at the
        // write itself and not later at a flush or at dispose.
        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                fs.Write(block);
            }
        }
        catch (IOException)
        {
            // full
        }
        try
        {
            while (true)
            {
                // Whole blocks stop once 4096 bytes no longer fit; single bytes then go on until
                // even one is refused.
                fs.Write(block, 0, 1);
            }
        }
        catch (IOException)
        {
            // full to the byte
        }
    }

    /// <summary>
    /// Returns the command's exit code, or -1 when the shell cannot be started, so callers can
    /// treat nonzero as failure. Error output is dropped, which keeps an expected mount failure
    /// quiet.
    /// </summary>
    private static int Sh(string command)
    {
        try
        {
            using var proc = Process.Start(new ProcessStartInfo("sh", ["-c", command + " 2>/dev/null"]))!;
            proc.WaitForExit();
            return proc.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        // Unmounting comes first because a folder cannot be removed while a file system is mounted
        // on it.
        Sh($"umount '{Path}'");
        _tmp.Dispose();
    }
}
