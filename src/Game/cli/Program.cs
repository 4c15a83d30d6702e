/*
 * Turns the arguments into one run of the game and the run into a process exit code. Run builds
 * the command tree, and the chosen command's action goes to Play, Sim or Replay. Play and Sim
 * check their own options first, then let Prepare open the content and the saves and build a stage
 * with no scene loaded yet. They load the scene, hand the stage to the window or the simulator,
 * and close the preferences on the way out, whichever way the run ended. Replay builds its stage
 * from the record instead and compares how the run ends. Bad input becomes a single line on
 * standard error.
 */
using System.CommandLine;
using System.Diagnostics;
using SawdustSummit.Runtime.Audio;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Host;

namespace SawdustSummit.Game;

/// <summary>The command line: "play" (the default) opens the window; "sim" runs headless and dumps the state;
/// "check" and "schema" serve level designers.</summary>
public static class Program
{
    public const int ExitOk = 0;
    /// <summary>
    /// Covers more than wrong arguments: faulty scene data, a save folder in use, no display, and a
    /// dump or WAV file that can't be written after the run all end with this code.
    /// </summary>
    public const int ExitBadInput = 2;
    /// <summary>The run itself broke: a pose turned non-finite (the line names the frame and the object).</summary>
    public const int ExitBrokenRun = 3;

    public static int Main(string[] args)
    {
        // Before anything else: a run on another instruction set starts again on the one every machine has.
        InstructionSetPin.Ensure();
        FileSizeSignal.Ignored();
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// All text goes through the two writers, so a caller can run the whole command line in-process
    /// and read back what it printed. The result is the process exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Sawdust Summit: chop, craft and climb to the top before your rivals.");
        var play = new Command("play", "Open the game's window (the default).");
        var sim = new Command("sim", "Run a scene headless at a fixed frame time and write a dump.");

        var playOptions = new CommonOptions(requireScene: false);
        playOptions.AddTo(root);
        var playSub = new CommonOptions(requireScene: false);
        playSub.AddTo(play);
        // The flag here changes only the help text of --prefs. What sim really does without
        // --prefs is decided by the savesByDefault argument Sim passes to Prepare, so the two must
        // change together.
        var simOptions = new CommonOptions(requireScene: false, savesByDefault: false);
        simOptions.AddTo(sim);
        // The parser takes any number here and for --fps; Sim checks the ranges and writes the
        // message.
        var seconds = new Option<double>("--seconds") { Description = "Unscaled seconds to run.", DefaultValueFactory = _ => 10 };
        var fps = new Option<int>("--fps") { Description = "Frames per second (fixed frame time 1/F).", DefaultValueFactory = _ => 60 };
        var input = new Option<string?>("--input") { Description = "JSON file of timed touch and press events." };
        var seed = new Option<int>("--seed") { Description = "Seed of the random generator.", DefaultValueFactory = _ => 1 };
        var dump = new Option<string?>("--dump") { Description = "Write the final state as JSON to this file." };
        var audioOut = new Option<string?>("--audio-out") { Description = "Write everything the run would have sounded (music, effects, volumes, mute) to this WAV file." };
        // One option object per command: an option belongs to one parent.
        Option<string?> ScreenOption(string what) => new("--screen") { Description = what + " (WxH pixels, e.g. 1024x768)." };
        var rootScreen = ScreenOption("The window's first size");
        var playScreen = ScreenOption("The window's first size");
        var simScreen = ScreenOption("Size of the virtual screen (default 1280x720)");
        root.Options.Add(rootScreen);
        Option<bool> VerboseOption() => new("--verbose") { Description = "Also print the game's log lines on standard error." };
        Option<bool> StatsOption() => new("--stats") { Description = "At the end, print the frame count and the median and 99th-percentile frame time." };
        var rootStats = StatsOption();
        var playStats = StatsOption();
        root.Options.Add(rootStats);
        play.Options.Add(playStats);
        var rootVerbose = VerboseOption();
        var playVerbose = VerboseOption();
        var simVerbose = VerboseOption();
        root.Options.Add(rootVerbose);
        play.Options.Add(playVerbose);
        sim.Options.Add(simVerbose);
        play.Options.Add(playScreen);
        sim.Options.Add(simScreen);
        Option<string?> RecordOption() => new("--record") { Description = "Record the session (input, frame times, seed, start state) to this file, for sim --replay." };
        var rootRecord = RecordOption();
        var playRecord = RecordOption();
        var simRecord = new Option<string?>("--record") { Description = "Record the run (its frames, input, seed and start state) to this file, for sim --replay." };
        sim.Options.Add(simRecord);
        root.Options.Add(rootRecord);
        play.Options.Add(playRecord);
        var replay = new Option<string?>("--replay") { Description = "Replay a session recorded by play --record, frame by frame, and check it ends the same." };
        sim.Options.Add(replay);
        Option<bool> WatchOption() => new("--watch") { Description = "Reload the scene whenever a file under content/ changes (F5 reloads at any time)." };
        var rootWatch = WatchOption();
        var playWatch = WatchOption();
        root.Options.Add(rootWatch);
        play.Options.Add(playWatch);
        // Not the same as StatsOption: here the flag makes Sim create a SimStats and print its
        // description, while play and the root command hand a writer to the window.
        var stats = new Option<bool>("--stats") { Description = "Print what the run cost at exit (speed, frame times, physics share, allocations, collections)." };
        sim.Options.Add(seconds);
        sim.Options.Add(fps);
        sim.Options.Add(input);
        sim.Options.Add(seed);
        sim.Options.Add(dump);
        sim.Options.Add(audioOut);
        sim.Options.Add(stats);
        root.Subcommands.Add(play);
        root.Subcommands.Add(sim);

        // The actions below capture this variable and leave their exit code in it. The commands
        // added by ContentCommands and EditCommand reach it through the callback.
        int code = ExitOk;
        ContentCommands.AddTo(root, stdout, stderr, rc => code = rc);
        EditCommand.AddTo(root, stdout, stderr, rc => code = rc);
        // The bare command and "play" run the same method, but each must read its own option
        // objects: the root's values come from playOptions and rootScreen, those of "play" from
        // playSub and playScreen. Without --stats the writer is null, which stands for no
        // statistics.
        root.SetAction(r => code = Play(playOptions.Read(r), r.GetValue(rootScreen), r.GetValue(rootVerbose), r.GetValue(rootRecord), r.GetValue(rootStats) ? stdout : null, r.GetValue(rootWatch), stderr));
        play.SetAction(r => code = Play(playSub.Read(r), r.GetValue(playScreen), r.GetValue(playVerbose), r.GetValue(playRecord), r.GetValue(playStats) ? stdout : null, r.GetValue(playWatch), stderr));
        // A value for --replay picks Replay over Sim. The six run options carry defaults or nulls,
        // so their values can't tell whether the user typed them; a result with Implicit false
        // can. "--fps 60" therefore counts as given although 60 is also the default.
        sim.SetAction(r => code = r.GetValue(replay) is string replayFile
            ? Replay(simOptions.Read(r), replayFile, r.GetValue(dump),
                new Option[] { seconds, fps, input, seed, simScreen, simRecord }.Any(opt => r.GetResult(opt) is { Implicit: false }), stdout, stderr)
            : Sim(simOptions.Read(r), r.GetValue(seconds), r.GetValue(fps), r.GetValue(input),
                r.GetValue(seed), r.GetValue(dump), r.GetValue(audioOut), r.GetValue(simRecord), r.GetValue(simScreen), r.GetValue(stats), r.GetValue(simVerbose), stdout, stderr));

        var parsed = root.Parse(args);
        // Only the first parse error is shown, and no action has run by then, so no stage or save
        // folder is open.
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine($"sawdust: {parsed.Errors[0].Message} (see --help)");
            return ExitBadInput;
        }
        // Hands the library the same writers, so that its own output, such as --help, goes where
        // the caller of Run expects it.
        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        int rc = parsed.Invoke(config);
        // A nonzero result from the library wins; otherwise the code the action stored counts. If
        // Invoke gives 0 and a replay stored 3, Run returns 3.
        return rc != 0 ? rc : code;
    }

    /// <summary>
    /// The options play and sim have in common. Each command owns an instance, and Read looks up
    /// that instance's own option objects, so it needs the parse result of the command that AddTo
    /// was called with.
    /// </summary>
    private sealed class CommonOptions
    {
        private readonly Option<string?> _scene;
        private readonly Option<string?> _prefs;
        /// <summary>
        /// The value is optional, so a bare "--autoplay" parses. Read then fills in the expert.
        /// </summary>
        private readonly Option<string?> _autoplay = new("--autoplay")
        {
            Description = "Let an autopilot play: expert (the default) or novice (a first-time player's model).",
            Arity = ArgumentArity.ZeroOrOne,
        };
        private readonly Option<string?> _content = new("--content") { Description = "Content folder (default: the one beside the game)." };

        /// <summary>
        /// Every caller here passes requireScene false, and Prepare copes with a missing scene.
        /// savesByDefault only picks the wording of the --prefs help.
        /// </summary>
        public CommonOptions(bool requireScene, bool savesByDefault = true)
        {
            // Makes the parser refuse other names, so a value typed by the user is a known pilot
            // by the time Prepare attaches it.
            _autoplay.AcceptOnlyFromAmong(Pilots.Names);
            _prefs = new Option<string?>("--prefs")
            {
                Description = savesByDefault
                    ? "Folder of the saved progress (default: the user's data folder)."
                    : "Folder of the saved progress to start from and keep (default: a fresh save kept in memory; your own progress is never touched).",
            };
            _scene = new Option<string?>("--scene")
            {
                Description = "Scene of the build list, by name or build index.",
                Required = requireScene,
            };
        }

        public void AddTo(Command c)
        {
            c.Options.Add(_scene);
            c.Options.Add(_prefs);
            c.Options.Add(_autoplay);
            c.Options.Add(_content);
        }

        /// <summary>
        /// Autoplay has three cases: no --autoplay has no result and gives null (nobody attached),
        /// a bare "--autoplay" has a result but a null value and gives the expert, and "--autoplay
        /// novice" gives novice.
        /// </summary>
        public (string? Scene, string? Prefs, string? Autoplay, string? Content) Read(ParseResult r) =>
            (r.GetValue(_scene), r.GetValue(_prefs), r.GetResult(_autoplay) is null ? null : r.GetValue(_autoplay) ?? Pilots.Expert, r.GetValue(_content));
    }

    /// <summary>Builds the stage and resolves the start scene; null with a message on bad input.</summary>
    /// <param name="savesByDefault">Without --prefs: true keeps the progress in the user's data folder (play); false
    /// starts from a fresh save kept in memory (sim), so a simulation never rewrites a player's progress and the same
    /// arguments give the same run.</param>
    private static (Stage? Stage, int Scene) Prepare((string? Scene, string? Prefs, string? Autoplay, string? Content) o, int seed, TextWriter stderr,
        bool savesByDefault = true)
    {
        string contentRoot = o.Content ?? ContentLibrary.FindDefaultRoot();
        // Checked ahead of the library so that a wrong --content folder gets a message naming the
        // missing file.
        if (!File.Exists(Path.Combine(contentRoot, "build.json")))
        {
            stderr.WriteLine($"sawdust: {Path.Combine(contentRoot, "build.json")}: the content folder has no build list");
            return (null, -1);
        }
        var content = new ContentLibrary(contentRoot);
        try
        {
            // The value is thrown away; reading it here makes a faulty build list fail inside this
            // try, as one line, before any save folder is opened.
            _ = content.BuildList;
        }
        catch (SceneDataException e)
        {
            stderr.WriteLine(OneLine(e));
            return (null, -1);
        }
        Preferences prefs;
        IReadOnlyList<string> reported = [];
        // Only a sim without --prefs comes here. A sim with --prefs takes the other branch and
        // reads and keeps progress in that folder, just as play does.
        if (o.Prefs is null && !savesByDefault)
        {
            prefs = new Preferences();
        }
        else
        {
            string prefsFolder = o.Prefs ?? Preferences.DefaultFolder(GameSetup.DataFolderName);
            // An empty --prefs is not null, so the default folder does not replace it and it has
            // to be refused here.
            if (prefsFolder.Length == 0)
            {
                stderr.WriteLine("sawdust: --prefs: expected a folder, got an empty name");
                return (null, -1);
            }
            // Gives the reason as text when the path can't serve as a folder, or null when it can.
            if (BoundedFile.NotAFolder(prefsFolder) is string notAFolder)
            {
                stderr.WriteLine($"sawdust: --prefs {prefsFolder}: {notAFolder}");
                return (null, -1);
            }
            try
            {
                // One run per save folder (docs/saves.md): a second would write over the first's progress.
                var early = new List<string>();
                // The stage and its log don't exist yet, so each line is printed at once and also
                // kept, to be copied into the log once the stage is there.
                prefs = Preferences.Open(prefsFolder, line =>
                {
                    stderr.WriteLine("sawdust: " + line);
                    early.Add(line);
                }, GameSetup.StoredRanges(content), exclusive: true);
                reported = early;
            }
            catch (SaveFolderInUseException e)
            {
                stderr.WriteLine("sawdust: " + e.Message);
                return (null, -1);
            }
        }
        // From here on the store is open and someone has to close it: this method on its own
        // failure below, the caller once it has been given the stage.
        var stage = GameSetup.CreateStage(content, prefs, seed);
        // What the store finds goes into sawdust.log as well (a note: saves are the machine's, not the game's).
        foreach (var line in reported)
        {
            stage.Log.Note("saves: " + line);
        }
        // Replaces the callback used while opening: findings from now on go straight to both
        // standard error and the log.
        prefs.Report = line =>
        {
            stderr.WriteLine("sawdust: " + line);
            stage.Log.Note("saves: " + line);
        };
        // Without --scene the game starts as it always does: the first scene moves on to the stored level.
        int index = 0;
        if (o.Scene is not null)
        {
            // Takes a name or a build index; a negative result means it was neither.
            index = stage.Content!.ResolveScene(o.Scene);
            if (index < 0)
            {
                stderr.WriteLine($"sawdust: --scene {o.Scene}: not in the build list ({string.Join(", ", stage.Content.BuildList)}) and not a build index 0 to {stage.Content.BuildList.Count - 1}");
                // The caller gets no stage on this path and so could not close the store itself,
                // which may hold the save folder exclusively.
                prefs.Close();
                return (null, -1);
            }
            // Tells "--scene 0" apart from no --scene at all. Both give index 0, but only the
            // named scene is kept from moving on to the stored level.
            GameSetup.StayOnFirstScene(stage, index);
        }
        if (o.Autoplay is not null)
        {
            // The pilot is attached before a scene exists, since callers load the scene after this
            // method returns. Replay keeps the same order.
            Pilots.Attach(stage, o.Autoplay, seed);
        }
        // The scene is resolved but not loaded: the caller must load this index itself.
        return (stage, index);
    }

    /// <summary>Reads --screen; false (with the message written) when it is given and is not a size.</summary>
    private static bool TryScreen(string? text, TextWriter stderr, out System.Numerics.Vector2? screen)
    {
        screen = null;
        if (text is null)
        {
            // True with a null screen means the option was left out. Play relies on that to decide
            // whether the window's remembered size is restored.
            return true;
        }
        screen = Simulator.ParseScreen(text);
        if (screen is null)
        {
            stderr.WriteLine($"sawdust: --screen {text}: expected WIDTHxHEIGHT in pixels, 16 to 16384 each (e.g. 1024x768)");
            return false;
        }
        return true;
    }

    /// <summary>
    /// The options are checked before Prepare, so those early returns have no store to close. After
    /// Prepare, each way out must close it.
    /// </summary>
    private static int Play((string? Scene, string? Prefs, string? Autoplay, string? Content) o, string? screenText, bool verbose,
        string? recordFile, TextWriter? statsTo, bool watch, TextWriter stderr)
    {
        if (!TryScreen(screenText, stderr, out var screen))
        {
            return ExitBadInput;
        }
        if (recordFile is not null && CheckDumpTarget(recordFile) is string cannotRecord)
        {
            stderr.WriteLine($"sawdust: --record {recordFile}: {cannotRecord}");
            return ExitBadInput;
        }
        // The seed 1 must equal the one written into SessionStart below; with different values a
        // replay would build its stage from another seed than the recorded session.
        var (stage, index) = Prepare(o, 1, stderr);
        if (stage is null)
        {
            return ExitBadInput;
        }
        if (!WindowProbe.DisplayAvailable())
        {
            // This return comes before the try whose finally closes the store, so it has to close
            // it here.
            stage.Preferences.Close();
            stderr.WriteLine("sawdust: no display available (set DISPLAY, or run the headless simulator: sawdust sim --scene Lvl1)");
            return ExitBadInput;
        }
        // Declared outside the try, so the log is disposed after the finally has closed the store.
        // What the store reports while closing can still be noted.
        using var log = CrashGuard.OpenLog(stage, verbose, stderr);
        bool broke = false;
        // A copy taken before the scene loads: the session may change the stored values as it
        // runs, and a replay has to start from those that held at the beginning.
        var startPrefs = new Dictionary<string, int>(stage.Preferences.All, StringComparer.Ordinal);
        try
        {
            if (Environment.GetEnvironmentVariable("SAWDUST_QUIT_AFTER_FIRST_FRAME") == "1")
            {
                QuitAfterFirstFrame(stage, stderr);
            }
            // An explicit --screen wins over the remembered window: "--screen 1024x768" gives
            // restoreWindow false, and no --screen gives true.
            var window = GameSetup.WindowFor(restoreWindow: screen is null) with
            {
                Verbose = verbose,
                StatsTo = statsTo,
                WatchContent = watch,
                // A designer trying a level (--scene) opens the editor on it with F2.
                Edit = o.Scene is null ? null : EditorSetup.EditRunning,
                Lost = what => CrashGuard.Lost(stage, what, stderr),
            };
            if (recordFile is null)
            {
                // The window opens (about 0.2 s, mostly the GL driver) while the scene is built on another thread;
                // the host touches the stage only once WindowOpened has waited for it.
                using var loading = new SceneLoading(stage, index);
                // What the loading thread threw comes out of Wait and so reaches the catch blocks
                // below. Leaving this block disposes the loader, which joins the thread before any
                // of those handlers runs.
                return WindowHost.Run(stage, window with { WindowOpened = loading.Wait }, screen);
            }
            // A recorded session builds its scene on this thread, before the recorder is created,
            // so the recorder is given a stage that is already loaded.
            stage.LoadSceneNow(index);
            // The scene stays null when --scene was left out, though index is 0. Replay calls
            // StayOnFirstScene only for a scene that is not null, so writing 0 here would make it
            // behave differently from the session.
            using var recorder = new SessionRecorder(stage, recordFile,
                new SessionStart(1, o.Scene is null ? null : index, o.Autoplay is not null, window.MutedPreference, startPrefs, new WindowStart(RestoreWindow: screen is null), o.Autoplay));
            // The end line holds the state the last frame left, before the window remembers its size and place in
            // the store: a replay has no window, and those values are not the game's.
            var closing = window.Closing;
            return WindowHost.Run(stage, window with
            {
                Closing = s =>
                {
                    recorder.Finish(s, Outcomes.Line(Outcomes.Of(s)));
                    closing?.Invoke(s);
                },
            }, screen);
        }
        catch (SceneDataException e)
        {
            stderr.WriteLine(OneLine(e));
            return ExitBadInput;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Read by the finally below, which runs after the crash has been reported and the exit
            // code worked out.
            broke = true;
            return CrashGuard.Crashed(stage, e, stderr);
        }
        finally
        {
            // Every orderly end writes the last state; a broken frame leaves the save as the last finished frame had it.
            stage.Preferences.Close(lastHandedOnly: broke);
        }
    }

    /// <summary>A scene built on a thread of its own; <see cref="Wait"/> joins it and passes on what it threw.</summary>
    private sealed class SceneLoading : IDisposable
    {
        private readonly Thread _thread;
        /// <summary>
        /// Written by the loading thread and read only after Join has returned; the join orders the
        /// two, so no lock is needed.
        /// </summary>
        private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failed;
        private bool _waited;

        /// <summary>
        /// Starts the thread at once. Its stack is 16 &lt;&lt; 20 = 16,777,216 bytes, set
        /// explicitly because a thread's default size depends on the platform.
        /// </summary>
        public SceneLoading(Stage stage, int index)
        {
            // A main thread's stack: scene data nests as deep as its authors like.
            _thread = new Thread(() =>
            {
                try
                {
                    stage.LoadSceneNow(index);
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the process. Capturing it lets
                    // Wait throw it on the caller's thread with its first stack trace intact.
                    _failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                }
            }, 16 << 20)
            { Name = "scene loading" };
            _thread.Start();
        }

        public void Wait()
        {
            _thread.Join();
            // A failure is thrown once: a later call finds the thread finished and returns
            // quietly, even if the scene never loaded.
            if (!_waited)
            {
                _waited = true;
                _failed?.Throw();
            }
        }

        /// <summary>A window that failed before waiting still waits, so no error report reads a half-built scene.</summary>
        public void Dispose() => _thread.Join();
    }

    /// <summary>
    /// For the start-up benchmark: the second frame begins once the first has been drawn and shown; it says so on
    /// standard error (the benchmark times that line) and closes the window.
    /// </summary>
    private static void QuitAfterFirstFrame(Stage stage, TextWriter stderr)
    {
        int frames = 0;
        stage.BeforeFrame += s =>
        {
            // Compared with == rather than >=, so the line is written once even if further frames
            // begin before the quit takes effect.
            if (++frames == 2)
            {
                stderr.WriteLine("sawdust: first frame drawn");
                stderr.Flush();
                s.RequestQuit();
            }
        };
    }

    /// <summary>
    /// Plays a recorded session again in a stage built from its start state, with an in-memory store (a replay
    /// never touches saved progress), and checks that it ends as the recording did.
    /// </summary>
    private static int Replay((string? Scene, string? Prefs, string? Autoplay, string? Content) o, string file, string? dumpFile,
        bool runOptionsGiven, TextWriter stdout, TextWriter stderr)
    {
        // These would contradict what the record holds. --content stays allowed, because the
        // record doesn't carry the content folder, and --dump only adds an output.
        if (runOptionsGiven || o.Scene is not null || o.Autoplay is not null || o.Prefs is not null)
        {
            stderr.WriteLine("sawdust: --replay: the record gives the scene, seed, input, frame times and saved values; leave out --scene, --seed, --input, --fps, --seconds, --screen, --autoplay, --prefs and --record");
            return ExitBadInput;
        }
        if (dumpFile is not null && CheckDumpTarget(dumpFile) is string whyNot)
        {
            stderr.WriteLine($"sawdust: --dump {dumpFile}: {whyNot}");
            return ExitBadInput;
        }
        var wall = Stopwatch.StartNew();
        SessionReplay record;
        Stage stage;
        try
        {
            record = SessionReplay.Read(file);
            var content = new ContentLibrary(o.Content ?? ContentLibrary.FindDefaultRoot());
            var prefs = new Preferences();
            // The recorded values fill a fresh in-memory store before the stage is created, so it
            // starts with the progress the session started with.
            foreach (var (k, v) in record.Start.Prefs)
            {
                prefs.SetInt(k, v);
            }
            stage = GameSetup.CreateStage(content, prefs, record.Start.Seed);
            int index = record.Start.Scene ?? 0;
            // The record may be replayed against another content folder, so its index is checked
            // against this build list. Throwing here sends the fault through the same one-line
            // report as other bad data.
            if (index < 0 || index >= content.BuildList.Count)
            {
                throw new SceneDataException(file, "line 1", $"scene {index} is not in the build list ({string.Join(", ", content.BuildList)})");
            }
            if (record.Start.Scene is not null)
            {
                GameSetup.StayOnFirstScene(stage, index);
            }
            if (record.Start.Autoplay)
            {
                // A record that says autoplay was on but names no pilot gets the expert, the same
                // default as a bare "--autoplay".
                Pilots.Attach(stage, record.Start.Pilot ?? Pilots.Expert, record.Start.Seed);
            }
            stage.LoadSceneNow(index);
            // A record made by sim has no window part, so null is passed in place of window
            // settings. The ledger's check goes along, as it does in Sim.
            record.Play(stage, record.Start.Window is { } w ? GameSetup.WindowFor(w.RestoreWindow) : null, new ItemLedger().CheckOrThrow);
        }
        catch (SceneDataException e)
        {
            stderr.WriteLine(OneLine(e));
            return ExitBadInput;
        }
        catch (BrokenRunException e)
        {
            stderr.WriteLine("sawdust: " + e.Message);
            return ExitBrokenRun;
        }
        var outcomes = Outcomes.Of(stage);
        // Written before the comparison, so a replay that ends differently still leaves its final
        // state on disk to look at.
        if (dumpFile is not null && !WriteDump(stage, dumpFile, wall.Elapsed.TotalSeconds, null, outcomes, stderr))
        {
            return ExitBadInput;
        }
        string line = Outcomes.Line(outcomes);
        stdout.WriteLine(line);
        // With nothing to compare, reaching the end counts as success.
        if (record.DumpSha256 is null)
        {
            stdout.WriteLine($"replay: {record.Frames.Count} frames; the record has no end (the session did not close normally), nothing to compare");
            return ExitOk;
        }
        // The outcome line rounds times to a tenth of a second: ends at 124.51 s and 124.54 s both
        // read 124.5. The hash of the final state catches what the line hides, and it is worked
        // out only when the lines agree.
        if (line != record.Outcome || SessionReplay.DumpHash(stage) != record.DumpSha256)
        {
            stderr.WriteLine($"sawdust: {file}: the replay ended differently from the recording (recorded: {record.Outcome}; replayed: {line}{(line == record.Outcome ? "; the final states differ" : "")})");
            return ExitBrokenRun;
        }
        stdout.WriteLine($"replay: {record.Frames.Count} frames, the same outcome and final state as the recording");
        return ExitOk;
    }

    /// <summary>
    /// Every option is checked before Prepare, so a mistake costs no run and leaves no store to
    /// close. The dump, the WAV file and the closing lines come after the store has been closed.
    /// </summary>
    private static int Sim((string? Scene, string? Prefs, string? Autoplay, string? Content) o, double seconds, int fps,
        string? inputFile, int seed, string? dumpFile, string? audioFile, string? recordFile, string? screenText, bool withStats, bool verbose, TextWriter stdout, TextWriter stderr)
    {
        if (!TryScreen(screenText, stderr, out var screen))
        {
            return ExitBadInput;
        }
        // Written as a negated range so that NaN is refused too: each comparison with NaN is
        // false, so testing for below 0 or above the maximum would let it through.
        if (!(seconds is >= 0 and <= Simulator.MaxSeconds))
        {
            stderr.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"sawdust: --seconds {seconds}: expected 0 to {Simulator.MaxSeconds} (one week)"));
            return ExitBadInput;
        }
        // The frame time is 1/fps, so 0 has no meaning; 1000 gives frames of one millisecond.
        if (fps is < 1 or > 1000)
        {
            stderr.WriteLine($"sawdust: --fps {fps}: expected 1 to 1000");
            return ExitBadInput;
        }
        if (dumpFile is not null && CheckDumpTarget(dumpFile) is string whyNot)
        {
            stderr.WriteLine($"sawdust: --dump {dumpFile}: {whyNot}");
            return ExitBadInput;
        }
        if (audioFile is not null && CheckDumpTarget(audioFile) is string noAudio)
        {
            stderr.WriteLine($"sawdust: --audio-out {audioFile}: {noAudio}");
            return ExitBadInput;
        }
        if (recordFile is not null && CheckDumpTarget(recordFile) is string cannotRecord)
        {
            stderr.WriteLine($"sawdust: --record {recordFile}: {cannotRecord}");
            return ExitBadInput;
        }
        var (stage, index) = Prepare(o, seed, stderr, savesByDefault: false);
        if (stage is null)
        {
            return ExitBadInput;
        }
        // Null without --audio-out, and the same null then tells the end of this method to write
        // no WAV file.
        var mixdown = audioFile is null ? null : new AudioMixdown(stage.Time);
        stage.Audio.Backend = mixdown;
        GameSettings.ApplySound(stage); // the stored volumes and mute, as the window applies them when it opens
        if (verbose)
        {
            stage.Log.Echo = stderr;
        }
        var wall = Stopwatch.StartNew();
        var stats = withStats ? new SimStats() : null;
        bool broke = false;
        try
        {
            // Read inside the try, so that the store is still closed if the input file turns out
            // to be bad.
            var events = inputFile is null ? new List<SimEvent>() : Simulator.ReadInput(inputFile);
            // Copied before the scene loads, for the recorder: loading and running may change the
            // stored values.
            var startPrefs = new Dictionary<string, int>(stage.Preferences.All, StringComparer.Ordinal);
            stage.LoadSceneNow(index);
            var ledger = new ItemLedger();
            // Records the seed of this run and a null window, which tells Replay that there were
            // no window settings to repeat.
            using var recorder = recordFile is null ? null
                : new SessionRecorder(stage, recordFile, new SessionStart(seed, o.Scene is null ? null : index, o.Autoplay is not null, null, startPrefs, Window: null, o.Autoplay));
            // With --verbose the log already echoes what the run says.
            Simulator.Run(stage, seconds, fps, events, screen, stats, ledger.CheckOrThrow, recorder, verbose ? null : line => stderr.WriteLine("sawdust: " + line));
            // Reached only when the run ends normally. After an exception the end is not written,
            // and Replay reports such a record as having nothing to compare.
            recorder?.Finish(stage, Outcomes.Line(Outcomes.Of(stage)));
        }
        catch (SceneDataException e)
        {
            stderr.WriteLine(OneLine(e));
            return ExitBadInput;
        }
        catch (BrokenRunException e)
        {
            broke = true;
            stderr.WriteLine("sawdust: " + e.Message);
            return ExitBrokenRun;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            broke = true;
            return CrashGuard.Crashed(stage, e, stderr);
        }
        finally
        {
            // After a broken run only the last state handed over is kept, as in Play; bad scene
            // data leaves broke false and closes in the usual way.
            stage.Preferences.Close(lastHandedOnly: broke);
        }
        var outcomes = Outcomes.Of(stage);
        // A failed write ends the method here, so no WAV file and no outcome line follow it.
        if (dumpFile is not null && !WriteDump(stage, dumpFile, wall.Elapsed.TotalSeconds, stats, outcomes, stderr))
        {
            return ExitBadInput;
        }
        // Mixed over unscaled time, the same clock as --seconds, so the sound lasts as long as the
        // run did.
        if (mixdown is not null && !WriteAudio(mixdown, stage.Time.UnscaledNow, audioFile!, stderr))
        {
            return ExitBadInput;
        }
        if (stats is not null)
        {
            stdout.WriteLine("sim: " + stats.Describe());
        }
        if (FrameProfile.Enabled)
        {
            // Goes to standard error, so standard output holds just the optional statistics line
            // and the outcomes.
            stderr.Write(FrameProfile.Report(wall.Elapsed.TotalSeconds, stage.Time.Frame));
        }
        stdout.WriteLine(Outcomes.Line(outcomes));
        return ExitOk;
    }

    /// <summary>
    /// Bad content stops a run with one line: the first fault, and how many more there are (the loader finds them
    /// all; "check" lists them).
    /// </summary>
    private static string OneLine(SceneDataException e)
    {
        // Three faults on three lines give the first one plus "(and 2 more; ...)". Empty entries
        // are dropped so that a trailing line break isn't counted, and the '\r' left by a Windows
        // line ending is trimmed.
        var lines = e.Message.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return "sawdust: " + lines[0].TrimEnd('\r') + (lines.Length > 1 ? $" (and {lines.Length - 1} more; sawdust check lists them all)" : "");
    }

    /// <summary>Writes the final dump; a target that went bad during the run is one line, not a stack trace.</summary>
    private static bool WriteDump(Stage stage, string file, double wallSeconds, SimStats? stats, IReadOnlyList<SceneOutcome> outcomes, TextWriter stderr)
    {
        try
        {
            SceneDump.Write(stage, file, wallSeconds, stats, outcomes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"sawdust: --dump {file}: cannot write ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// Mixes the whole run in memory and writes it in one go. Failures of the target file become
    /// one line and false; other exceptions pass through.
    /// </summary>
    private static bool WriteAudio(AudioMixdown mixdown, double seconds, string file, TextWriter stderr)
    {
        try
        {
            File.WriteAllBytes(file, AudioSynth.ToWav(mixdown.Mix(seconds)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"sawdust: --audio-out {file}: cannot write ({e.Message})");
            return false;
        }
    }

    /// <summary>Why the dump could not be written there, or null: asked before the run, not after an hour of it.</summary>
    private static string? CheckDumpTarget(string file)
    {
        // Serves --record and --audio-out as well as --dump; the caller puts the option's name in
        // front of the returned reason. A name made only of spaces counts as empty.
        if (file.Trim().Length == 0)
        {
            return "expected a file name, got an empty one";
        }
        if (Directory.Exists(file))
        {
            return "is a folder, expected a file";
        }
        // Must be asked before the probe below, which creates a missing file; afterwards there
        // would be no telling whether the file was the user's.
        bool existed = File.Exists(file);
        try
        {
            // Opening for writing is the test itself. OpenOrCreate doesn't truncate, so a file
            // from an earlier run keeps its contents if this run later stops on another bad
            // option.
            using (new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            if (!existed)
            {
                // Removes only what the probe created, so a check leaves no empty file behind.
                File.Delete(file);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write ({e.Message})";
        }
    }
}
