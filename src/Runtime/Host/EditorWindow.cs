/*
 * Runs a level editor inside a raylib window: each pass of the loop either steps a play-test or
 * edits and draws the scene built from the session's text. Mouse and keys change the selection and
 * the camera directly, while edits go to the session, whose version number then tells the loop to
 * build the scene again. A drag poses the live objects for show only; releasing the button sends
 * the result to the session, and the rebuild replaces those poses. Two maps made at each build tie
 * live objects to their addresses in the file, and picking, selection and the inspector all depend
 * on them. A raylib window must be open before an editor is made and stay open until it is
 * disposed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Data;
using SawdustSummit.Runtime.Editing;
using SawdustSummit.Runtime.Input;
using SawdustSummit.Runtime.Navigation;
using SawdustSummit.Runtime.Physics;
using SawdustSummit.Runtime.Rendering;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Runtime.Host;

/// <summary>
/// The level editor in the game's window: the scene as written, built but never run (no frames, no physics),
/// drawn as in play through a free camera, with the selection, the move, rotate and scale tools, an inspector,
/// a palette of templates, overlays of what play hides, and a play-test of the edited state. Every edit goes
/// through the <see cref="EditorSession"/>, as the headless script's do.
/// </summary>
public sealed class EditorWindow : IDisposable
{
    private enum Tool
    {
        Move,
        Rotate,
        Scale,
    }

    /// <summary>
    /// What the held mouse button is doing, from press to release. Pending is a press on an object
    /// that has not yet moved more than 4 pixels: released there it was only a click, moved further
    /// it becomes Move, Rotate or Scale, by the current tool.
    /// </summary>
    private enum Drag
    {
        None,
        Pending,
        Move,
        AxisX,
        AxisY,
        AxisZ,
        Rotate,
        Scale,
        Box,
        Palette,
        Orbit,
        Pan,
    }

    /// <summary>
    /// Layout in pixels. Drawing and hit-testing both compute from these, so the panels and the
    /// places that answer a click shift together.
    /// </summary>
    private const int PaletteWidth = 210;
    private const int InspectorWidth = 380;
    private const int BarHeight = 30;
    /// <summary>
    /// Metres between the positions that a move or a palette drop rounds to, unless Ctrl is held.
    /// </summary>
    private const float Snap = 0.5f;
    private const float TurnStep = 15f;

    private readonly EditorSession _session;
    private readonly EditorOptions _options;
    private readonly Stage _editStage;
    private readonly SceneRenderer _renderer = new();
    private readonly UiRenderer _ui;
    private readonly OverlayPen _pen = new();
    private readonly List<(string Name, Action<Scene, OverlayPen> Draw)> _overlays = new();
    /// <summary>
    /// One switch per entry of _overlays, at the same index. The number keys, the bar's buttons and
    /// the drawing all rely on that match.
    /// </summary>
    private readonly bool[] _shown;
    private readonly int _buildIndex;
    private readonly string? _probeFile;

    private Scene? _scene;
    /// <summary>
    /// The session version the scene was last built from. Setting it to -1 forces a build on the
    /// next editing frame even though the text has not changed, which is how live poses are thrown
    /// away.
    /// </summary>
    private int _builtVersion = -1;
    /// <summary>
    /// Live object to its address in the file, compared by reference. Objects that a template
    /// brought in have no entry, which is how picking and bounds tell a part from an object the
    /// file wrote.
    /// </summary>
    private readonly Dictionary<SceneObject, int[]> _authored = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The other direction: an address joined with dots, such as "2.0.1", to its live object. A
    /// joined string is needed because two int arrays with equal contents are not equal as keys.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _live = new(StringComparer.Ordinal);
    private SceneObject? _cameraObject;

    // The free camera: it looks at a point from a distance, turned by yaw and pitch (radians).
    private Vector3 _pivot;
    private float _yaw;
    private float _pitch = 0.95f;
    private float _distance = 40f;
    private bool _framedOnce;

    private Tool _tool = Tool.Move;
    private Drag _drag;
    private Vector2 _downAt;
    private Vector3 _groundStart;
    private float _planeHeight;
    /// <summary>
    /// The pose each selected object had when the drag began: world position, but local rotation
    /// and scale. Every mouse move is applied to these and not to the current pose, so rounding
    /// does not add up along the drag.
    /// </summary>
    private readonly List<(SceneObject Object, Vector3 Position, Quaternion Rotation, Vector3 Scale)> _dragged = new();
    private string? _paletteTemplate;
    private string _search = "";
    private bool _searchFocused;
    private int _paletteScroll;
    private int _inspectorScroll;
    /// <summary>
    /// The inspector row being typed in and its text so far, or null. While it is set, keys are
    /// text and not shortcuts.
    /// </summary>
    private (string Field, string Text)? _editing;
    /// <summary>
    /// Where the inspector put its rows when it was last drawn, with the text an edit starts from.
    /// Press looks clicks up here, so a click is matched against the rows of the frame the user was
    /// seeing.
    /// </summary>
    private readonly List<(Rectangle Box, string Field, string Value)> _fieldRows = new();

    private string _status = "";
    private double _statusUntil;
    private bool _statusBad;
    private bool _autopilot;
    private Stage? _play;
    private RaylibInput? _playInput;
    private int _probeState;
    private int _frames;

    private EditorWindow(EditorSession session, EditorOptions options)
    {
        _session = session;
        _options = options;
        _editStage = options.NewStage(session.Content);
        _ui = new UiRenderer(session.Content.Root);
        // The scene's index in the content, passed along with each load of its text, for the edit
        // view and the play-test alike.
        _buildIndex = session.Content.ResolveScene(session.SceneName);
        // The editor's own overlays come first and so take keys 1 to 3; the game's follow in the
        // order given.
        _overlays.Add(("Triggers", DrawTriggers));
        _overlays.Add(("Colliders", DrawColliders));
        _overlays.Add(("Nav grid", DrawNavGrid));
        foreach (var o in options.Overlays)
        {
            _overlays.Add((o.Name, o.Draw));
        }
        // Sized only after the last overlay is added, since the two lists share their indexes. All
        // start hidden.
        _shown = new bool[_overlays.Count];
        _probeFile = Environment.GetEnvironmentVariable("SAWDUST_EDITOR_PROBE");
    }

    /// <summary>Opens a window on the session's scene and edits until it closes; the process exit code.</summary>
    public static int Run(EditorSession session, EditorOptions options, Vector2? size = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var s = size ?? new Vector2(WindowHost.DefaultWidth, WindowHost.DefaultHeight);
        GlRenderer.OpenWindow(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint, (int)s.X, (int)s.Y, $"{options.Title}: {session.SceneName}");
        Raylib.SetWindowMinSize(800, 450);
        // Raylib closes the window on Escape by default. Here Escape clears the selection or
        // leaves a text field, so the exit key is turned off.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        try
        {
            // The using ends with the try block, so the renderers are disposed before the finally
            // closes the window and takes the graphics context with it.
            using var editor = new EditorWindow(session, options);
            editor.Loop(returnOnF2: false);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Edits the scene a running game shows, in its open window, until F2 (true) or the window closes (false).
    /// The game then plays on: from the edited state when there were edits.</summary>
    public static bool RunInOpenWindow(EditorSession session, EditorOptions options)
    {
        using var editor = new EditorWindow(session, options);
        return editor.Loop(returnOnF2: true);
    }

    /// <summary>
    /// F2 in a running game: edits the scene it plays in the same window; F2 again plays on, from the edited state
    /// when there were edits (saved or not), else where play stood. Closing the window ends the game.
    /// </summary>
    public static void EditRunning(Stage stage, EditorOptions options)
    {
        // Without content, or when the scene's name does not resolve to an index of 0 or more, F2
        // does nothing and the game plays on.
        if (stage.Content is not { } content || content.ResolveScene(stage.Scene.Name) is not (>= 0 and var index))
        {
            return;
        }
        EditorSession session;
        try
        {
            // The session works on a content library of its own, opened on the same root folder.
            // If it refuses the scene, the first line of the reason goes to the game's log and
            // play continues.
            session = new EditorSession(new ContentLibrary(content.Root), stage.Scene.Name, options.NewStage);
        }
        catch (EditException e)
        {
            stage.Log.Write("editor: " + e.Message.Split('\n')[0]);
            return;
        }
        string start = session.Text;
        if (!RunInOpenWindow(session, options))
        {
            stage.RequestQuit();
            return;
        }
        // Compares the text itself and not the unsaved mark: saved edits still reload the scene,
        // while edits undone back to the same text leave play where it stood.
        if (session.Text != start)
        {
            stage.LoadSceneText(session.Text, session.SceneName, index);
        }
    }

    /// <summary>
    /// Runs until the window closes (false) or, if allowed, until F2 (true). In an editing frame
    /// the order matters: keys are read first, then the scene is brought up to date, then input
    /// acts on it, and only then is the camera placed, so the picture shows this frame's orbit and
    /// zoom.
    /// </summary>
    private bool Loop(bool returnOnF2)
    {
        while (!Raylib.WindowShouldClose())
        {
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Capped so that a stall, such as a slow build, does not become one huge step of
            // flight or play: a frame of 2 s counts as 0.1 s.
            float dt = Math.Min(Raylib.GetFrameTime(), 0.1f);
            if (_play is null)
            {
                ReadPressedKeys(); // in a play-test the game's input reads raylib's queue
            }
            if (_play is not null)
            {
                PlayFrame(screen, dt);
                continue;
            }
            // The F2 that opened the editor is still the frame's key until the first frame ends.
            if (returnOnF2 && _frames > 0 && Pressed(KeyboardKey.F2) && !_searchFocused && _editing is null)
            {
                return true;
            }
            EnsureBuilt();
            // The first build failed, so there is nothing to edit yet. Only the bars are drawn,
            // where the status line shows the error, and the build is tried again each frame.
            if (_scene is null)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(40, 30, 40, 255));
                DrawBars(screen);
                Raylib.EndDrawing();
                continue;
            }
            HandleInput(screen, dt);
            PlaceCamera();
            Raylib.BeginDrawing();
            _renderer.Draw(_scene);
            Begin3D(screen);
            DrawOverlays();
            DrawSelection(screen);
            End3D();
            DrawBoxSelection();
            DrawPalette(screen);
            DrawInspector(screen);
            DrawBars(screen);
            Raylib.EndDrawing();
            _frames++;
            WriteProbe(screen);
        }
        return false;
    }

    /// <summary>
    /// Releases what the editor created. The session and the window belong to the caller and are
    /// left alone.
    /// </summary>
    public void Dispose()
    {
        _renderer.Dispose();
        _ui.Dispose();
        _playInput?.Dispose();
    }

    // ---------------------------------------------------------------- the edit view's scene

    private void EnsureBuilt()
    {
        // Builds only when the session's version has moved on, a rebuild was forced, or no scene
        // exists yet.
        if (_builtVersion == _session.Version && _scene is not null)
        {
            return;
        }
        // Recorded before the load, so that text which fails is not loaded again every frame while
        // an earlier scene is there to show. That earlier scene and its maps stay in use until the
        // next version or a forced rebuild.
        _builtVersion = _session.Version;
        try
        {
            _scene = _editStage.LoadSceneText(_session.Text, _session.SceneName, _buildIndex);
        }
        catch (SceneDataException e)
        {
            Say(e.Errors[0].ToString(), bad: true);
            return;
        }
        MapAuthored();
        Preview(_scene);
        // The view is drawn through the scene's own camera object, which PlaceCamera moves each
        // frame. This touches only the built scene, not the text. A scene with no camera gets one
        // made here, as picking and drawing need its field of view.
        _cameraObject = _scene.FindFirst<CameraView>()?.Owner;
        if (_cameraObject is null)
        {
            _cameraObject = _scene.CreateObject("EditorCamera");
            _cameraObject.Add(new CameraView { far = 400f });
        }
        // Only the first successful build frames the scene; later builds leave the view where the
        // user put it.
        if (!_framedOnce)
        {
            _framedOnce = true;
            FrameAll();
        }
    }

    /// <summary>Which live object each object of the file became: a template instance's own children come first, then the file's.</summary>
    private void MapAuthored()
    {
        _authored.Clear();
        _live.Clear();
        var recipe = _session.Recipe;
        foreach (var (address, node) in recipe.All())
        {
            SceneObject? live;
            if (address.Length == 1)
            {
                // An address of one number indexes the scene's roots. Longer ones are found
                // through their parent, so this relies on the recipe listing a parent before its
                // children.
                live = address[0] < _scene!.Roots.Count ? _scene.Roots[address[0]] : null;
            }
            else
            {
                if (!_live.TryGetValue(Key(address[..^1]), out var parent))
                {
                    continue;
                }
                var parentNode = recipe.NodeAt(address[..^1])!;
                // Skips the children the template made. With 5 live children of which the file
                // wrote 2, the offset is 3, so the file's child 0 is live child 3. For a plain
                // object both counts agree and the offset is 0.
                int offset = parent.Children.Count - (parentNode.Get("children")?.Items.Count ?? 0);
                int at = offset + address[^1];
                live = at >= 0 && at < parent.Children.Count ? parent.Children[at] : null;
            }
            // The name check guards against a wrong match by position. An object that fails it
            // gets no entry, and its descendants are then skipped too, because their parent is not
            // found.
            if (live is not null && live.Name == recipe.NameOf(node))
            {
                _authored[live] = address;
                _live[Key(address)] = live;
            }
        }
    }

    private static string Key(int[] address) => string.Join('.', address);

    /// <summary>Runs the set-ups that lay out parts from scene values (a row's top from its length), and nothing else.</summary>
    private static void Preview(Scene scene)
    {
        var all = new List<Behaviour>();
        scene.FindAllIncludingInactive(all);
        foreach (var b in all)
        {
            // Takes only behaviours marked for preview that are created, active and not yet set
            // up. The flag is set before the call, as a mark that this set-up has been done.
            if (b.GetType().IsDefined(typeof(EditorPreviewAttribute), inherit: true) && b.Created && !b.SetUpDone && b.IsActiveAndEnabled)
            {
                b.SetUpDone = true;
                b.OnSetUp();
            }
        }
    }

    // ---------------------------------------------------------------- camera

    private Vector3 Forward => new(MathF.Sin(_yaw) * MathF.Cos(_pitch), -MathF.Sin(_pitch), MathF.Cos(_yaw) * MathF.Cos(_pitch));

    /// <summary>
    /// World up crossed with Forward, which has no direction when looking straight down. The pitch
    /// limit of 1.55 in HandleInput, just under a quarter turn (about 1.571), keeps it defined.
    /// </summary>
    private Vector3 Right => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));

    /// <summary>
    /// The camera has no stored position: it follows from the pivot, the angles and the distance.
    /// Change those to move it.
    /// </summary>
    private Vector3 Eye => _pivot - Forward * _distance;

    private void PlaceCamera()
    {
        if (_cameraObject is null)
        {
            return;
        }
        _cameraObject.Position = Eye;
        _cameraObject.Rotation = Quaternion.CreateFromYawPitchRoll(_yaw, _pitch, 0);
    }

    /// <summary>The whole field in view: the largest ground the scene has (else everything drawn).</summary>
    private void FrameAll()
    {
        // Empty bounds have Min above Max; the checks below use that to tell that nothing was
        // found.
        var b = Bounds.Empty;
        var ground = Bounds.Empty;
        float groundArea = 0;
        foreach (var m in _scene!.FindAll<MeshRenderer>())
        {
            var wb = m.WorldBounds;
            // Anything 120 m or more across is left out, so that one huge mesh does not push the
            // camera far away.
            if (wb.Size.X >= 120 || wb.Size.Z >= 120)
            {
                continue;
            }
            b = b.Encapsulate(wb.Min).Encapsulate(wb.Max);
            if (IsGround(wb) && wb.Size.X * wb.Size.Z > groundArea)
            {
                ground = wb;
                groundArea = wb.Size.X * wb.Size.Z;
            }
        }
        if (ground.Min.X <= ground.Max.X)
        {
            b = ground;
        }
        if (b.Min.X > b.Max.X)
        {
            return;
        }
        // Aims at height 0 under the middle and backs off by slightly more than the longer side: a
        // ground of 40 by 30 m gives a distance of 42.
        _pivot = new Vector3(b.Center.X, 0, b.Center.Z);
        _distance = Math.Clamp(Math.Max(b.Size.X, b.Size.Z) * 1.05f, 8f, 150f);
    }

    private void FrameSelection()
    {
        var b = Bounds.Empty;
        foreach (var o in SelectedObjects())
        {
            var ob = BoundsOf(o, includeAuthoredChildren: true);
            if (ob.Min.X <= ob.Max.X)
            {
                b = b.Encapsulate(ob.Min).Encapsulate(ob.Max);
            }
            else
            {
                // An object with nothing drawn still counts by its position, so an empty holder
                // can be framed.
                b = b.Encapsulate(o.Position);
            }
        }
        if (b.Min.X > b.Max.X)
        {
            return;
        }
        _pivot = b.Center;
        // Uses the diagonal of the box: 3 by 4 m and flat gives 5, so a distance of 8. A single
        // point has size 0 and gets the minimum of 5.
        _distance = Math.Clamp(b.Size.Length() * 1.6f, 5f, 150f);
    }

    /// <summary>The ray through a pixel (top-left origin), as the scene's camera projects (see <see cref="CameraView.WorldToScreen"/>).</summary>
    private (Vector3 From, Vector3 Dir) RayAt(Vector2 pixel, Vector2 screen)
    {
        var view = _cameraObject!.Get<CameraView>()!;
        // The field of view is in degrees and spans the full height, so dividing by 360 gives half
        // of it in radians.
        float tanHalf = MathF.Tan(view.fieldOfView * MathF.PI / 360f);
        float aspect = screen.X / Math.Max(screen.Y, 1);
        // Maps the pixel to -1..1 with y upward: on a 1280 by 720 screen, (640, 360) gives (0, 0)
        // and (960, 180) gives (0.5, 0.5).
        float nx = pixel.X / screen.X * 2f - 1f;
        float ny = 1f - pixel.Y / screen.Y * 2f;
        var f = Forward;
        var right = Right;
        var up = Vector3.Cross(f, right);
        return (Eye, Vector3.Normalize(f + right * nx * tanHalf * aspect + up * ny * tanHalf));
    }

    /// <summary>Where a world point shows, top-left origin, or null behind the camera.</summary>
    private Vector2? ScreenOf(Vector3 p, Vector2 screen)
    {
        var s = _cameraObject!.Get<CameraView>()!.WorldToScreen(p, screen);
        // The camera's result counts y from the bottom and the mouse counts it from the top, so y
        // is flipped: 100 on a screen 720 high becomes 620.
        return s is { } v ? new Vector2(v.X, screen.Y - v.Y) : null;
    }

    /// <summary>
    /// Where a ray crosses a level plane. Null when the ray is almost level or the plane lies
    /// behind its start, as with a pixel above the horizon. From height 10 with dir.Y at -0.5, the
    /// ground at 0 is met at t = 20.
    /// </summary>
    private static Vector3? OnPlane(Vector3 from, Vector3 dir, float height)
    {
        if (MathF.Abs(dir.Y) < 1e-5f)
        {
            return null;
        }
        float t = (height - from.Y) / dir.Y;
        return t > 0 ? from + dir * t : null;
    }

    /// <summary>
    /// The size of a pixel at the pivot's distance. With a field of view of 60 degrees, 40 m away
    /// and 720 pixels high, the view spans about 46.2 m, so a pixel is about 0.064 m. Things nearer
    /// or farther than the pivot differ.
    /// </summary>
    private float MetresPerPixel(Vector2 screen)
    {
        var view = _cameraObject!.Get<CameraView>()!;
        return 2f * _distance * MathF.Tan(view.fieldOfView * MathF.PI / 360f) / Math.Max(screen.Y, 1);
    }

    // ---------------------------------------------------------------- input

    private readonly HashSet<KeyboardKey> _pressed = new();

    /// <summary>A key pressed since the last frame: read from raylib's queue too, so a tap shorter than a frame counts.</summary>
    private bool Pressed(KeyboardKey key) => _pressed.Contains(key) || Raylib.IsKeyPressed(key);

    /// <summary>
    /// Modifiers that are down now or were in the previous frame's queue, so Ctrl tapped in one
    /// frame still joins a key that arrives in the next.
    /// </summary>
    private readonly HashSet<KeyboardKey> _heldLastFrame = new();

    private static readonly KeyboardKey[] Modifiers =
    [
        KeyboardKey.LeftControl, KeyboardKey.RightControl, KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
    ];

    /// <summary>
    /// Must run once per editing frame, before anything asks for a key. The previous frame's
    /// modifiers are taken from _pressed before it is cleared, and the raylib queue is then emptied
    /// into it; a second call would lose keys.
    /// </summary>
    private void ReadPressedKeys()
    {
        _heldLastFrame.Clear();
        foreach (var k in Modifiers)
        {
            if (Raylib.IsKeyDown(k) || _pressed.Contains(k))
            {
                _heldLastFrame.Add(k);
            }
        }
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _pressed.Add((KeyboardKey)k);
        }
    }

    // A modifier counts when held, or when pressed in the same frame as the key it goes with (a quick chord).
    private bool Ctrl => Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl);

    private bool Shift => Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);

    private bool Alt => Held(KeyboardKey.LeftAlt) || Held(KeyboardKey.RightAlt);

    private bool Held(KeyboardKey key) => Raylib.IsKeyDown(key) || _pressed.Contains(key) || _heldLastFrame.Contains(key);

    private bool InView(Vector2 p, Vector2 screen) =>
        p.X > PaletteWidth && p.X < screen.X - InspectorWidth && p.Y > BarHeight && p.Y < screen.Y - BarHeight;

    /// <summary>
    /// Order decides who gets the input: text fields take the keyboard before shortcuts, and an
    /// orbit or a pan returns early, so the left button is not looked at while one is running.
    /// </summary>
    private void HandleInput(Vector2 screen, float dt)
    {
        var mouse = Raylib.GetMousePosition();
        if (_searchFocused || _editing is not null)
        {
            TypeText();
        }
        else
        {
            HandleKeys(dt);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            if (mouse.X < PaletteWidth)
            {
                // Three rows per notch in the palette, 40 pixels in the inspector, neither going
                // above the top.
                _paletteScroll = Math.Max(0, _paletteScroll - (int)(wheel * 3));
            }
            else if (mouse.X > screen.X - InspectorWidth)
            {
                _inspectorScroll = Math.Max(0, _inspectorScroll - (int)(wheel * 40));
            }
            else
            {
                // Zoom multiplies, so a notch feels the same near and far: one notch forward takes
                // 40 m to 35.2, the next to about 31.
                _distance = Math.Clamp(_distance * MathF.Pow(0.88f, wheel), 2f, 300f);
            }
        }

        var delta = Raylib.GetMouseDelta();
        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && InView(mouse, screen))
        {
            _drag = Drag.Orbit;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Middle) && InView(mouse, screen))
        {
            _drag = Drag.Pan;
        }
        if (_drag == Drag.Orbit)
        {
            _yaw += delta.X * 0.006f;
            // The lower limit keeps the camera looking slightly down, so the ray through the
            // middle of the view meets the ground. The upper one stops short of straight down,
            // where Right and the flattened forward direction would have no length to normalize.
            _pitch = Math.Clamp(_pitch + delta.Y * 0.006f, 0.08f, 1.55f);
            if (!Raylib.IsMouseButtonDown(MouseButton.Right))
            {
                _drag = Drag.None;
            }
            return;
        }
        if (_drag == Drag.Pan)
        {
            float mpp = MetresPerPixel(screen);
            // Forward without its height, so a pan moves the pivot level.
            var flatForward = Vector3.Normalize(new Vector3(Forward.X, 0, Forward.Z));
            _pivot += Right * delta.X * mpp + flatForward * delta.Y * mpp;
            if (!Raylib.IsMouseButtonDown(MouseButton.Middle))
            {
                _drag = Drag.None;
            }
            return;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            Press(mouse, screen);
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            Dragging(mouse, screen);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            Release(mouse, screen);
        }
    }

    private void HandleKeys(float dt)
    {
        // Flight returns before the shortcuts, so W and E steer here and do not also switch tools.
        // Speed grows with distance: at 40 m it is 48 m a second, or 0.8 m in a sixtieth, and
        // three times that with Shift.
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            // Flying while the right button is held: WASD across, Q and E down and up.
            float speed = _distance * 1.2f * dt * (Shift ? 3f : 1f);
            var flatForward = Vector3.Normalize(new Vector3(Forward.X, 0, Forward.Z));
            if (Raylib.IsKeyDown(KeyboardKey.W)) { _pivot += flatForward * speed; }
            if (Raylib.IsKeyDown(KeyboardKey.S)) { _pivot -= flatForward * speed; }
            if (Raylib.IsKeyDown(KeyboardKey.D)) { _pivot += Right * speed; }
            if (Raylib.IsKeyDown(KeyboardKey.A)) { _pivot -= Right * speed; }
            if (Raylib.IsKeyDown(KeyboardKey.E)) { _pivot.Y += speed; }
            if (Raylib.IsKeyDown(KeyboardKey.Q)) { _pivot.Y -= speed; }
            return;
        }
        if (Ctrl)
        {
            if (Pressed(KeyboardKey.Z))
            {
                Try(() => Say(Shift ? (_session.Redo() ? "redone" : "nothing to redo") : (_session.Undo() ? "undone" : "nothing to undo")));
            }
            else if (Pressed(KeyboardKey.Y))
            {
                Try(() => Say(_session.Redo() ? "redone" : "nothing to redo"));
            }
            else if (Pressed(KeyboardKey.S))
            {
                Save();
            }
            else if (Pressed(KeyboardKey.D))
            {
                Try(() => { _session.Duplicate(); Say($"duplicated ({_session.Selection.Count})"); });
            }
            else if (Pressed(KeyboardKey.G))
            {
                Try(() => { _session.Group(Shift ? null : "Group"); Say(Shift ? "ungrouped" : "grouped"); });
            }
            // With Ctrl down the plain keys below are not reached, so a chord cannot also trigger
            // the shortcut of its letter alone.
            return;
        }
        if (Pressed(KeyboardKey.W)) { _tool = Tool.Move; }
        if (Pressed(KeyboardKey.E)) { _tool = Tool.Rotate; }
        if (Pressed(KeyboardKey.R)) { _tool = Tool.Scale; }
        if (Pressed(KeyboardKey.F)) { FrameSelection(); }
        if (Pressed(KeyboardKey.Delete))
        {
            Try(() => { _session.Delete(); Say("deleted"); });
        }
        if (Pressed(KeyboardKey.Escape)) { _session.SetSelection([]); }
        if (Pressed(KeyboardKey.F5)) { StartPlay(); }
        if (Pressed(KeyboardKey.P)) { _autopilot = !_autopilot; }
        // Keys 1 to 9 switch the first nine overlays. Any after that have only their button in the
        // bar.
        for (int i = 0; i < Math.Min(_shown.Length, 9); i++)
        {
            if (Pressed(KeyboardKey.One + i))
            {
                _shown[i] = !_shown[i];
            }
        }
    }

    /// <summary>
    /// Routes a left press by where it lands: top bar, palette, inspector, then the view. In the
    /// view the move handle is tried before objects, since it is drawn over them and must win.
    /// </summary>
    private void Press(Vector2 mouse, Vector2 screen)
    {
        _downAt = mouse;
        // A press anywhere leaves the row being typed in without storing it; only Enter commits.
        _editing = null;
        if (mouse.Y < BarHeight)
        {
            ClickBar(mouse);
            return;
        }
        if (mouse.X < PaletteWidth)
        {
            _searchFocused = mouse.Y < BarHeight + 34;
            // The reverse of DrawPalette's layout, with rows of 20 pixels starting 40 below the
            // bar: y = 115 with a scroll of 3 gives 2 + 3 = row 5. The check on y below is needed
            // because the cast rounds toward zero, which would take a click just above the list
            // for the first row.
            int row = (int)((mouse.Y - BarHeight - 40) / 20) + _paletteScroll;
            var names = PaletteNames();
            if (!_searchFocused && mouse.Y >= BarHeight + 40 && row >= 0 && row < names.Count)
            {
                _paletteTemplate = names[row];
                _drag = Drag.Palette;
            }
            return;
        }
        _searchFocused = false;
        if (mouse.X > screen.X - InspectorWidth)
        {
            foreach (var (box, field, value) in _fieldRows)
            {
                if (Raylib.CheckCollisionPointRec(mouse, box))
                {
                    _editing = (field, value);
                }
            }
            return;
        }
        if (!InView(mouse, screen))
        {
            return;
        }
        if (_tool == Tool.Move && HandleUnder(mouse, screen) is Drag axis)
        {
            BeginTransform(axis, mouse, screen);
            return;
        }
        var hit = Pick(mouse, screen);
        if (hit is null)
        {
            // A press on nothing starts a box. Whether it was a box or just a click is settled on
            // release, in BoxSelect.
            _drag = Drag.Box;
            return;
        }
        // The lookup cannot miss, as Pick returns only objects that are in _authored.
        var address = _authored[hit];
        bool selected = _session.Selection.Any(a => a.SequenceEqual(address));
        if (Shift)
        {
            // Shift toggles the object in the selection and starts no drag, so adding objects
            // cannot nudge them.
            _session.SetSelection(selected ? _session.Selection.Where(a => !a.SequenceEqual(address)).ToList() : _session.Selection.Append(address));
            _drag = Drag.None;
            return;
        }
        // A press on an object already selected keeps the whole selection, which is what lets
        // several be dragged together.
        if (!selected)
        {
            _session.SetSelection([address]);
        }
        _drag = Drag.Pending;
        _groundStart = Vector3.Zero;
        _planeHeight = hit.Position.Y;
    }

    private void Dragging(Vector2 mouse, Vector2 screen)
    {
        if (_drag == Drag.Pending && Vector2.Distance(mouse, _downAt) > 4)
        {
            // Begins from where the button went down and not from the present mouse position, so
            // the 4 pixels of slack are part of the movement.
            BeginTransform(_tool switch { Tool.Rotate => Drag.Rotate, Tool.Scale => Drag.Scale, _ => Drag.Move }, _downAt, screen);
        }
        switch (_drag)
        {
            case Drag.Move or Drag.AxisX or Drag.AxisZ:
                {
                    // The offset runs between two points on the same level plane: under the mouse
                    // now and under it at the start. If the ray misses the plane, the objects stay
                    // where they last were. The X and Z handles drop the other part of the offset.
                    var (from, dir) = RayAt(mouse, screen);
                    if (OnPlane(from, dir, _planeHeight) is not { } at)
                    {
                        return;
                    }
                    var d = at - _groundStart;
                    d.Y = 0;
                    if (_drag == Drag.AxisX) { d.Z = 0; }
                    if (_drag == Drag.AxisZ) { d.X = 0; }
                    ApplyOffset(SnapOffset(d));
                    break;
                }
            case Drag.AxisY:
                // A ray on a level plane cannot give a height, so the vertical handle turns pixels
                // into metres instead; the mouse going up raises the objects.
                ApplyOffset(SnapOffset(new Vector3(0, (_downAt.Y - mouse.Y) * MetresPerPixel(screen), 0)));
                break;
            case Drag.Rotate:
                {
                    float degrees = TurnOf(mouse);
                    var turn = MathUtil.FromEuler(0, degrees, 0);
                    foreach (var d in _dragged)
                    {
                        // The turn comes after the rotation the object already had, so it goes
                        // around the vertical axis of its parent's space. Each object turns about
                        // its own origin and keeps its place.
                        d.Object.LocalRotation = turn * d.Rotation;
                    }
                    break;
                }
            case Drag.Scale:
                {
                    float k = ScaleOf(mouse);
                    foreach (var d in _dragged)
                    {
                        d.Object.LocalScale = d.Scale * k;
                    }
                    break;
                }
        }
    }

    private void Release(Vector2 mouse, Vector2 screen)
    {
        var drag = _drag;
        _drag = Drag.None;
        switch (drag)
        {
            case Drag.Move or Drag.AxisX or Drag.AxisY or Drag.AxisZ:
                {
                    var moves = new List<(int[], Vector3)>();
                    foreach (var d in _dragged)
                    {
                        // Leaves out objects that have not really moved (0.1 mm or less), so a
                        // drag that snaps back to its start makes no edit.
                        if (_authored.TryGetValue(d.Object, out var a) && Vector3.DistanceSquared(d.Object.Position, d.Position) > 1e-8f)
                        {
                            var parent = d.Object.Parent;
                            // Dragging works in world positions, while a child's position is
                            // relative to its parent, so the parent's matrix is undone. If that
                            // matrix cannot be inverted, the world position is passed on
                            // unchanged.
                            var local = parent is null ? d.Object.Position
                                : Vector3.Transform(d.Object.Position, Matrix4x4.Invert(parent.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity);
                            moves.Add((a, local));
                        }
                    }
                    if (moves.Count > 0)
                    {
                        Try(() => { _session.MoveEach(moves); Say($"moved {moves.Count}"); });
                    }
                    break;
                }
            case Drag.Rotate:
                {
                    // Worked out again from the mouse at release. The session gets the angle and
                    // applies it to the selection itself; the live rotations are not read back.
                    // Scaling below works the same way.
                    float degrees = TurnOf(mouse);
                    if (degrees != 0)
                    {
                        Try(() => { _session.Rotate(degrees); Say($"turned {degrees:0}°"); });
                    }
                    break;
                }
            case Drag.Scale:
                {
                    float k = ScaleOf(mouse);
                    if (k != 1)
                    {
                        Try(() => { _session.Scale(new Vector3(k), null); Say($"scaled ×{k:0.##}"); });
                    }
                    break;
                }
            case Drag.Box:
                BoxSelect(_downAt, mouse, screen);
                break;
            // The template is placed at height 0, and only if released over the view; dropped back
            // on a panel or bar, or aimed above the horizon, nothing is placed.
            case Drag.Palette when _paletteTemplate is { } template && InView(mouse, screen):
                {
                    var (from, dir) = RayAt(mouse, screen);
                    if (OnPlane(from, dir, 0) is { } at)
                    {
                        var p = Ctrl ? at : new Vector3(MathF.Round(at.X / Snap) * Snap, 0, MathF.Round(at.Z / Snap) * Snap);
                        Try(() => { _session.Place(template, p); Say($"placed {template}"); });
                    }
                    break;
                }
        }
        _paletteTemplate = null;
        _dragged.Clear();
        // Whatever was moved live is rebuilt from the file's text (a refused edit puts it back).
        if (drag is Drag.Move or Drag.AxisX or Drag.AxisY or Drag.AxisZ or Drag.Rotate or Drag.Scale)
        {
            _builtVersion = -1;
        }
    }

    private void BeginTransform(Drag kind, Vector2 at, Vector2 screen)
    {
        _drag = kind;
        _dragged.Clear();
        foreach (var o in SelectedObjects())
        {
            _dragged.Add((o, o.Position, o.LocalRotation, o.LocalScale));
        }
        // A selection can have no live objects, for example when none of them could be matched at
        // the last build. The drag is then called off.
        if (_dragged.Count == 0)
        {
            _drag = Drag.None;
            return;
        }
        // The first selected object sets the height of the plane that all of them are dragged on.
        // If the ray misses that plane, the object's own position stands in as the start.
        _planeHeight = _dragged[0].Position.Y;
        var (from, dir) = RayAt(at, screen);
        _groundStart = OnPlane(from, dir, _planeHeight) ?? _dragged[0].Position;
    }

    /// <summary>
    /// Rounds the offset and not the final position, so an object that was off the grid stays off
    /// it by the same amount. An offset of 0.7 becomes 0.5. Exact halves go to the even step: 0.25
    /// gives 0 and 0.75 gives 1. Ctrl turns snapping off.
    /// </summary>
    private Vector3 SnapOffset(Vector3 d) => Ctrl ? d : new Vector3(MathF.Round(d.X / Snap) * Snap, MathF.Round(d.Y / Snap) * Snap, MathF.Round(d.Z / Snap) * Snap);

    private void ApplyOffset(Vector3 d)
    {
        foreach (var x in _dragged)
        {
            x.Object.Position = x.Position + d;
        }
        // Tells navigation that the scene has changed; the grid overlay asks it about cells on
        // every frame it is shown.
        _scene?.Navigation.Invalidate();
    }

    /// <summary>
    /// Degrees from the sideways movement, 0.75 per pixel, rounded to 15, or to 1 with Ctrl. 60
    /// pixels make 45; 50 make 37.5, exactly two and a half steps, which rounds to the even one,
    /// 30.
    /// </summary>
    private float TurnOf(Vector2 mouse)
    {
        float raw = (mouse.X - _downAt.X) * 0.75f;
        float step = Ctrl ? 1f : TurnStep;
        return MathF.Round(raw / step) * step;
    }

    /// <summary>
    /// Exponential, so equal movements up and down cancel: about 104 pixels up doubles the size and
    /// 104 down halves it. The factor moves in steps of 0.05 and never reaches 0, which would
    /// flatten the object.
    /// </summary>
    private float ScaleOf(Vector2 mouse)
    {
        float k = MathF.Exp((_downAt.Y - mouse.Y) / 150f);
        return Math.Clamp(MathF.Round(k * 20f) / 20f, 0.05f, 20f);
    }

    private void BoxSelect(Vector2 a, Vector2 b, Vector2 screen)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Under 4 pixels this was a click on empty space, which clears the selection, unless Shift
        // is held to keep it.
        if (Vector2.Distance(a, b) < 4)
        {
            if (!Shift)
            {
                _session.SetSelection([]);
            }
            return;
        }
        var picked = new List<int[]>();
        foreach (var (o, address) in _authored)
        {
            if (!Selectable(o) || ScreenOf(o.Position, screen) is not { } s)
            {
                continue;
            }
            // An object is caught by where its origin shows, not by its outline, so one that is
            // partly inside the box may be left out.
            if (s.X >= min.X && s.X <= max.X && s.Y >= min.Y && s.Y <= max.Y)
            {
                picked.Add(address);
            }
        }
        _session.SetSelection(Shift ? _session.Selection.Concat(picked) : picked);
        Say($"{_session.Selection.Count} selected");
    }

    /// <summary>An object of the file worth picking: one that is drawn (a holder of others is picked through them).</summary>
    private bool Selectable(SceneObject o) => BoundsOf(o, includeAuthoredChildren: false) is var b && b.Min.X <= b.Max.X && !IsGround(b);

    /// <summary>
    /// Flat and wide: under 2 m high and over 25 m along X or Z. A slab of 30 by 0.5 by 10 is
    /// ground; a wall 30 long and 3 high is not.
    /// </summary>
    private static bool IsGround(Bounds b) => b.Size.Y < 2f && (b.Size.X > 25f || b.Size.Z > 25f);

    /// <summary>The object of the file under a pixel: the nearest drawn thing, taken up to the object the file wrote
    /// (a template instance, never a part of one). The ground and the backdrop only with Alt.</summary>
    private SceneObject? Pick(Vector2 mouse, Vector2 screen)
    {
        var (from, dir) = RayAt(mouse, screen);
        SceneObject? best = null;
        float bestT = float.MaxValue;
        foreach (var m in _scene!.FindAll<MeshRenderer>())
        {
            if (!m.Owner.ActiveInHierarchy || !m.Enabled)
            {
                continue;
            }
            var b = m.WorldBounds;
            // Tests the mesh's bounding box and not its triangles, so a click beside a slanted
            // shape can still hit it.
            if ((IsGround(b) && !Alt) || HitBox(from, dir, b) is not float t || t >= bestT)
            {
                continue;
            }
            // Climbs from the mesh to the nearest object the file wrote. If there is none, bestT
            // is left as it was, so such a mesh does not hide what lies behind it.
            for (var o = m.Owner; o is not null; o = o.Parent)
            {
                if (_authored.ContainsKey(o))
                {
                    best = o;
                    bestT = t;
                    break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Distance along the ray to a box, or null. The ray's stretch inside the box is narrowed one
    /// axis at a time and the ray misses if nothing remains. Along +X from 0, a box from 4 to 6
    /// gives 4. Starting tMin at 0 rules out boxes behind the eye and gives 0 when the eye is
    /// inside one.
    /// </summary>
    private static float? HitBox(Vector3 from, Vector3 dir, Bounds b)
    {
        float tMin = 0, tMax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? from.X : i == 1 ? from.Y : from.Z;
            float d = i == 0 ? dir.X : i == 1 ? dir.Y : dir.Z;
            float lo = i == 0 ? b.Min.X : i == 1 ? b.Min.Y : b.Min.Z;
            float hi = i == 0 ? b.Max.X : i == 1 ? b.Max.Y : b.Max.Z;
            // A ray level with this pair of faces never crosses them: it misses if it starts
            // outside them, and otherwise this axis sets no limit. It also avoids dividing by
            // zero.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                {
                    return null;
                }
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            tMin = Math.Max(tMin, Math.Min(t1, t2));
            tMax = Math.Min(tMax, Math.Max(t1, t2));
            if (tMin > tMax)
            {
                return null;
            }
        }
        return tMin;
    }

    /// <summary>
    /// The box around what is drawn under an object, skipping inactive branches. With
    /// includeAuthoredChildren false the walk stops at children the file wrote itself, so a holder
    /// is not given the size of what it holds. The result is empty if nothing is drawn.
    /// </summary>
    private Bounds BoundsOf(SceneObject o, bool includeAuthoredChildren)
    {
        var b = Bounds.Empty;
        void Walk(SceneObject x)
        {
            if (!x.ActiveInHierarchy)
            {
                return;
            }
            foreach (var c in x.Components)
            {
                if (c is MeshRenderer m && m.Enabled)
                {
                    var wb = m.WorldBounds;
                    b = b.Encapsulate(wb.Min).Encapsulate(wb.Max);
                }
            }
            foreach (var child in x.Children)
            {
                if (includeAuthoredChildren || !_authored.ContainsKey(child))
                {
                    Walk(child);
                }
            }
        }
        Walk(o);
        return b;
    }

    /// <summary>
    /// Live objects of the selection, in selection order. Addresses with no live object are passed
    /// over, so this can yield fewer than the session's count.
    /// </summary>
    private IEnumerable<SceneObject> SelectedObjects()
    {
        foreach (var a in _session.Selection)
        {
            if (_live.TryGetValue(Key(a), out var o))
            {
                yield return o;
            }
        }
    }

    // ---------------------------------------------------------------- the move handle

    private Vector3? HandleOrigin() => SelectedObjects().FirstOrDefault()?.Position;

    /// <summary>
    /// Gives the handle about 90 pixels at the pivot's distance, whatever the zoom. DrawSelection
    /// and HandleUnder must both use it, or the arrows would not be where they answer.
    /// </summary>
    private float HandleLength(Vector2 screen) => MetresPerPixel(screen) * 90f;

    private Drag? HandleUnder(Vector2 mouse, Vector2 screen)
    {
        if (HandleOrigin() is not { } o || ScreenOf(o, screen) is not { } s0)
        {
            return null;
        }
        float len = HandleLength(screen);
        foreach (var (axis, kind) in new[] { (Vector3.UnitX, Drag.AxisX), (Vector3.UnitY, Drag.AxisY), (Vector3.UnitZ, Drag.AxisZ) })
        {
            // The first quarter of each arrow does not respond, so a press at the object's origin
            // can still pick the object for a free move. Beyond that, 8 pixels count as a hit, and
            // X is tried before Y and Z.
            if (ScreenOf(o + axis * len, screen) is { } s1 && DistanceToSegment(mouse, Vector2.Lerp(s0, s1, 0.25f), s1) < 8f)
            {
                return kind;
            }
        }
        return null;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment. An arrow pointing at the viewer shrinks
        // to a dot on screen, so its length is checked before dividing.
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    // ---------------------------------------------------------------- drawing

    private void Begin3D(Vector2 screen)
    {
        var view = _cameraObject!.Get<CameraView>()!;
        var eye = Eye;
        Raylib.BeginMode3D(new Camera3D(eye, eye + Forward, Vector3.Cross(Forward, Right), view.fieldOfView, CameraProjection.Perspective));
        // As the scene renderer draws: scene data is left-handed, raylib right-handed.
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Mirrors the picture in x to match. It has to follow BeginMode3D, which sets up the
        // projection, and EndMode3D removes it again with that projection.
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Overlays and outlines show through walls and ground.
        Rlgl.DisableDepthTest();
    }

    private static void End3D()
    {
        // Lines are only queued until the batch is drawn, so it is flushed while depth testing is
        // still off; otherwise they would be hidden by what is in front of them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
    }

    private void DrawOverlays()
    {
        for (int i = 0; i < _overlays.Count; i++)
        {
            if (_shown[i])
            {
                _overlays[i].Draw(_scene!, _pen);
            }
        }
    }

    private void DrawSelection(Vector2 screen)
    {
        var outline = new Color(255, 214, 64, 255);
        foreach (var o in SelectedObjects())
        {
            var b = BoundsOf(o, includeAuthoredChildren: true);
            if (b.Min.X <= b.Max.X)
            {
                // Grown by 0.1 m, 0.05 on each side, so the outline does not lie in the object's
                // own faces.
                _pen.Box(Matrix4x4.Identity, b.Center, b.Size + new Vector3(0.1f), outline);
            }
        }
        if (_tool == Tool.Move && HandleOrigin() is { } origin)
        {
            float len = HandleLength(screen);
            _pen.Line(origin, origin + Vector3.UnitX * len, new Color(240, 70, 70, 255));
            _pen.Line(origin, origin + Vector3.UnitY * len, new Color(80, 220, 90, 255));
            _pen.Line(origin, origin + Vector3.UnitZ * len, new Color(80, 130, 255, 255));
        }
        else if (_tool == Tool.Rotate && HandleOrigin() is { } centre)
        {
            _pen.Circle(centre + new Vector3(0, 0.05f, 0), HandleLength(screen) * 0.7f, new Color(255, 214, 64, 255));
        }
    }

    private void DrawBoxSelection()
    {
        if (_drag != Drag.Box || !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            return;
        }
        var m = Raylib.GetMousePosition();
        var min = Vector2.Min(_downAt, m);
        var size = Vector2.Abs(m - _downAt);
        Raylib.DrawRectangle((int)min.X, (int)min.Y, (int)size.X, (int)size.Y, new Color(255, 214, 64, 40));
        Raylib.DrawRectangleLines((int)min.X, (int)min.Y, (int)size.X, (int)size.Y, new Color(255, 214, 64, 255));
    }

    private static readonly Color Panel = new(24, 26, 34, 225);
    private static readonly Color Text = new(235, 235, 240, 255);
    private static readonly Color Dim = new(160, 165, 180, 255);
    private static readonly Color Accent = new(255, 214, 64, 255);

    private void Label(string text, int x, int y, int size, Color color, int maxWidth = 0)
    {
        if (maxWidth > 0)
        {
            // Estimates an average letter at 0.62 of the text size. At size 15 in 190 pixels, 20
            // letters fit, and longer text is cut to 19 and an ellipsis. A maxWidth of 0 means no
            // limit.
            int fits = (int)(maxWidth / (size * 0.62f));
            if (text.Length > fits && fits > 1)
            {
                text = text[..(fits - 1)] + "…";
            }
        }
        _ui.DrawNotice(text, x, y, size, color);
    }

    /// <summary>
    /// Built afresh for each drawing and each click, so both see the same boxes. The order is a
    /// contract with DrawBars, which lights buttons by index: 0 to 2 are tools, 7 is the autopilot,
    /// and overlays start at 8. Insert a button and those numbers must change too.
    /// </summary>
    private List<(Rectangle Box, string Name, Action Click)> BarButtons()
    {
        var list = new List<(Rectangle, string, Action)>();
        int x = 6;
        void Add(string name, Action click)
        {
            int w = (int)(name.Length * 7.4f) + 12;
            list.Add((new Rectangle(x, 4, w, BarHeight - 8), name, click));
            x += w + 3;
        }
        Add("Move W", () => _tool = Tool.Move);
        Add("Rotate E", () => _tool = Tool.Rotate);
        Add("Scale R", () => _tool = Tool.Scale);
        Add("Undo", () => Try(() => _session.Undo()));
        Add("Redo", () => Try(() => _session.Redo()));
        Add("Save", Save);
        Add("Play F5", StartPlay);
        Add(_autopilot ? "Autopilot on" : "Autopilot off", () => _autopilot = !_autopilot);
        for (int i = 0; i < _overlays.Count; i++)
        {
            // Each button needs its own copy: the lambdas would otherwise share i, which has
            // reached the overlay count by the time one is clicked.
            int k = i;
            Add($"{i + 1} {_overlays[i].Name}", () => _shown[k] = !_shown[k]);
        }
        return list;
    }

    private void ClickBar(Vector2 mouse)
    {
        foreach (var (box, _, click) in BarButtons())
        {
            if (Raylib.CheckCollisionPointRec(mouse, box))
            {
                click();
            }
        }
    }

    private void DrawBars(Vector2 screen)
    {
        Raylib.DrawRectangle(0, 0, (int)screen.X, BarHeight, Panel);
        int i = 0;
        foreach (var (box, name, _) in BarButtons())
        {
            bool on = (i == 0 && _tool == Tool.Move) || (i == 1 && _tool == Tool.Rotate) || (i == 2 && _tool == Tool.Scale)
                || (i == 7 && _autopilot) || (i >= 8 && _shown[i - 8]);
            Raylib.DrawRectangleRec(box, on ? new Color(90, 80, 30, 255) : new Color(50, 54, 66, 255));
            Label(name, (int)box.X + 6, (int)box.Y + 5, 12, on ? Accent : Text);
            i++;
        }
        int y = (int)screen.Y - BarHeight;
        Raylib.DrawRectangle(0, y, (int)screen.X, BarHeight, Panel);
        string file = _session.Display + (_session.Dirty ? " (not saved)" : "");
        Label($"{file}   {_session.Selection.Count} selected   undo {_session.UndoCount}", 8, y + 7, 15, Dim);
        if (_status.Length > 0 && Raylib.GetTime() < _statusUntil)
        {
            Label(_status, 560, y + 7, 15, _statusBad ? new Color(255, 120, 100, 255) : Accent, (int)screen.X - 570);
        }
    }

    /// <summary>
    /// Filtered on each call by the search text, ignoring case. Press and DrawPalette both index
    /// into this list, so a row number means the same in both.
    /// </summary>
    private List<string> PaletteNames() =>
        _session.Content.TemplateNames.Where(n => _search.Length == 0 || n.Contains(_search, StringComparison.OrdinalIgnoreCase)).ToList();

    private void DrawPalette(Vector2 screen)
    {
        int top = BarHeight;
        Raylib.DrawRectangle(0, top, PaletteWidth, (int)screen.Y - 2 * BarHeight, Panel);
        Raylib.DrawRectangle(6, top + 6, PaletteWidth - 12, 24, _searchFocused ? new Color(60, 64, 80, 255) : new Color(40, 44, 56, 255));
        Label(_search.Length == 0 && !_searchFocused ? "search templates" : _search + (_searchFocused ? "|" : ""), 12, top + 10, 15, _search.Length == 0 ? Dim : Text);
        var names = PaletteNames();
        int y = top + 40;
        for (int i = _paletteScroll; i < names.Count && y < screen.Y - BarHeight - 20; i++, y += 20)
        {
            bool dragging = _drag == Drag.Palette && _paletteTemplate == names[i];
            Label(names[i], 14, y, 15, dragging ? Accent : Text, PaletteWidth - 20);
        }
        if (_drag == Drag.Palette && _paletteTemplate is { } t)
        {
            var m = Raylib.GetMousePosition();
            Label("+ " + t, (int)m.X + 12, (int)m.Y + 6, 16, Accent);
        }
    }

    private void DrawInspector(Vector2 screen)
    {
        int left = (int)screen.X - InspectorWidth;
        int bottom = (int)screen.Y - BarHeight;
        Raylib.DrawRectangle(left, BarHeight, InspectorWidth, bottom - BarHeight, Panel);
        _fieldRows.Clear();
        int x = left + 10, width = InspectorWidth - 20;
        // Scrolling moves the starting y up, past the top edge if need be. Line then draws only
        // what falls inside the panel but advances y every time, so the rows below keep their
        // places.
        int y = BarHeight + 8 - _inspectorScroll;
        void Line(string text, int size, Color color, int indent = 0)
        {
            if (y > BarHeight && y < bottom - size)
            {
                Label(text, x + indent, y, size, color, width - indent);
            }
            y += size + 4;
        }
        if (_session.Selection.Count == 0)
        {
            Line("Nothing selected", 18, Text);
            Line("Click an object; Shift+click adds; drag on", 14, Dim);
            Line("the ground to select many.", 14, Dim);
            Line("W move  E rotate  R scale  F frame", 14, Dim);
            Line("Ctrl+D duplicate  Del delete  Ctrl+G group", 14, Dim);
            Line("Ctrl+Z undo  Ctrl+Y redo  Ctrl+S save", 14, Dim);
            Line("F5 play-test  P autopilot", 14, Dim);
            Line("Right button: orbit, WASD fly", 14, Dim);
            Line("Middle button: pan  Wheel: zoom", 14, Dim);
            return;
        }
        if (_session.Selection.Count > 1)
        {
            Line($"{_session.Selection.Count} objects selected", 18, Text);
        }
        // With several objects selected, the rows show the one that was selected last.
        var address = _session.Selection[^1];
        var recipe = _session.Recipe;
        var node = recipe.NodeAt(address);
        if (node is null)
        {
            return;
        }
        Line(recipe.PathOf(address), 18, Accent);
        if (node.StringValue("template") is { } template)
        {
            Line("template " + template, 14, Dim);
        }
        foreach (var key in InspectorKeys)
        {
            if (node.Get(key) is null && key is not ("position" or "rotation" or "scale"))
            {
                continue;
            }
            // The value exactly as the file writes it, cut out of the session's text. The three
            // pose keys are listed even when the file leaves them out, so that they can be clicked
            // and set.
            string value = node.Get(key) is { } v ? _session.Text[v.Start..v.End] : key == "scale" ? "1 (as the template)" : "[0, 0, 0]";
            // Taken before Line is called, because Line moves y on to the next row.
            var row = new Rectangle(x, y, width, 20);
            bool editing = _editing is { } e && e.Field == key;
            if (editing)
            {
                Raylib.DrawRectangleRec(row, new Color(60, 64, 80, 255));
            }
            Line($"{key}: {(editing ? _editing!.Value.Text + "|" : value)}", 15, editing ? Accent : Text);
            _fieldRows.Add((row, key, value));
        }
        if (node.Get("set") is { } set)
        {
            Line("set (the instance's own values):", 14, Dim);
            foreach (var m in set.Members)
            {
                Line($"{m.Key}: {_session.Text[m.Value.Start..m.Value.End]}", 13, Text, 8);
            }
        }
        if (!_live.TryGetValue(Key(address), out var live))
        {
            return;
        }
        // These values come from the built object and not from the text, so they include what the
        // file does not mention.
        foreach (var c in live.Components)
        {
            var kind = ComponentTypes.KindOf(c.GetType());
            y += 4;
            Line(kind.Name, 16, Accent);
            foreach (var f in kind.SettableFields)
            {
                string field = $"{kind.Name}.{f.Name}";
                string value = Show(f.GetValue(c));
                bool editing = _editing is { } e && e.Field == field;
                var row = new Rectangle(x, y, width, 18);
                if (editing)
                {
                    Raylib.DrawRectangleRec(row, new Color(60, 64, 80, 255));
                }
                Line($"{f.Name} = {(editing ? _editing!.Value.Text + "|" : value)}", 14, editing ? Accent : Text, 8);
                // The row shows a rounded, readable value, but an edit starts from JsonOf's text.
                // Kinds that have no such text start empty.
                _fieldRows.Add((row, field, JsonOf(f.GetValue(c))));
                string? meaning = ComponentReference.Meaning(kind, f);
                string limit = kind.Limit(f.Name) is { } l ? $" [{l.Min:0.##} to {l.Max:0.##}]" : "";
                if (meaning is not null || limit.Length > 0)
                {
                    Line((meaning ?? "") + limit, 12, Dim, 16);
                }
            }
        }
    }

    private static readonly string[] InspectorKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale"];

    private static string Show(object? v) => v switch
    {
        null => "none",
        SceneObject o => o.Name,
        Component c => $"{c.Owner.Name} ({c.GetType().Name})",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        Vector3 v3 => $"[{v3.X:0.##}, {v3.Y:0.##}, {v3.Z:0.##}]",
        string s => s,
        System.Collections.ICollection list => $"{list.Count} items",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>A value as the inspector's text box starts it: JSON for the plain kinds.</summary>
    private static string JsonOf(object? v) => v switch
    {
        float f => RecipeEdit.Number(f),
        double d => RecipeEdit.Number(d),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => RecipeEdit.Quote(s),
        Vector3 v3 => RecipeEdit.Vector(v3),
        Enum e => RecipeEdit.Quote(e.ToString()),
        _ => "",
    };

    private void TypeText()
    {
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (_searchFocused)
            {
                _search += (char)ch;
                // Back to the top, as the filtered list may now be shorter than the old scroll
                // position.
                _paletteScroll = 0;
            }
            else if (_editing is { } e)
            {
                _editing = (e.Field, e.Text + (char)ch);
            }
        }
        if (Pressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            if (_searchFocused && _search.Length > 0)
            {
                _search = _search[..^1];
            }
            else if (_editing is { } e && e.Text.Length > 0)
            {
                _editing = (e.Field, e.Text[..^1]);
            }
        }
        if (Pressed(KeyboardKey.Escape))
        {
            _searchFocused = false;
            _editing = null;
        }
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter))
        {
            _searchFocused = false;
            if (_editing is { } e)
            {
                // Cleared before the commit, so the field is closed even if the edit is refused.
                _editing = null;
                Commit(e.Field, e.Text);
            }
        }
    }

    /// <summary>An inspector row typed in: a pose through the transform edits, anything else through set.</summary>
    private void Commit(string field, string text)
    {
        string value = text.Trim();
        try
        {
            using var _ = JsonDocument.Parse(value, SceneParser.JsonOptions);
        }
        catch (JsonException)
        {
            // So Crate becomes the string "Crate", while 3, true and [1, 0, 2] are already JSON
            // and pass through unchanged.
            value = RecipeEdit.Quote(value); // a bare word is a string (a name, an enum)
        }
        Try(() =>
        {
            if (field is "position" or "rotation" or "scale")
            {
                using var doc = JsonDocument.Parse(value);
                var e = doc.RootElement;
                // One number fills all three parts, so a scale of 2 means [2, 2, 2]. Any other
                // shape is refused through Try, which shows the message.
                Vector3 v = e.ValueKind == JsonValueKind.Number ? new Vector3(e.GetSingle())
                    : e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3
                        ? new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle())
                        : throw new EditException($"{field}: expected [x, y, z]");
                if (field == "position")
                {
                    _session.Move(null, v);
                }
                else if (field == "scale")
                {
                    _session.Scale(null, v);
                }
                else
                {
                    _session.SetRotation(v);
                }
            }
            else
            {
                _session.Set(field, value);
            }
            Say($"{field} set");
        });
    }

    // ---------------------------------------------------------------- the edit view's overlays

    private static void DrawTriggers(Scene scene, OverlayPen pen) => DrawBoxes(scene, pen, triggers: true);

    private static void DrawColliders(Scene scene, OverlayPen pen) => DrawBoxes(scene, pen, triggers: false);

    private static void DrawBoxes(Scene scene, OverlayPen pen, bool triggers)
    {
        foreach (var c in scene.FindAll<Collider>())
        {
            if (c.isTrigger != triggers || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }
            var color = triggers ? OverlayPen.Trigger : OverlayPen.Solid;
            switch (c)
            {
                case BoxCollider box:
                    pen.Box(c.Owner.WorldMatrix, box.center, box.size, color);
                    break;
                case SphereCollider s:
                    // Spheres and capsules are shown as one level circle at their centre, sized by
                    // the X scale alone; a capsule's height is not drawn. Other collider kinds
                    // draw nothing.
                    pen.Circle(Vector3.Transform(s.center, c.Owner.WorldMatrix), s.radius * c.Owner.LossyScale.X, color);
                    break;
                case CapsuleCollider k:
                    pen.Circle(Vector3.Transform(k.center, c.Owner.WorldMatrix), k.radius * c.Owner.LossyScale.X, color);
                    break;
            }
        }
    }

    /// <summary>The navigation grid's blocked cells over its walkable ground (what the agents route around).</summary>
    private static void DrawNavGrid(Scene scene, OverlayPen pen)
    {
        var blocked = new Color(230, 60, 60, 150);
        foreach (var surface in scene.FindAll<NavSurface>())
        {
            var b = surface.WorldBounds;
            pen.Box(Matrix4x4.Identity, b.Center, b.Size, new Color(90, 230, 120, 255));
            float cell = NavigationWorld.CellSize;
            // Limits the work per surface to 400 cells each way. On a larger one, only the cells
            // nearest its lowest X and Z corner are drawn.
            int nx = Math.Min((int)(b.Size.X / cell), 400), nz = Math.Min((int)(b.Size.Z / cell), 400);
            for (int i = 0; i < nx; i++)
            {
                for (int j = 0; j < nz; j++)
                {
                    // The middle of the cell, lifted 3 cm above the top of the surface. The tile
                    // is drawn at 0.9 of a cell to leave gaps between neighbours.
                    var p = new Vector3(b.Min.X + (i + 0.5f) * cell, b.Max.Y + 0.03f, b.Min.Z + (j + 0.5f) * cell);
                    if (!scene.Navigation.IsWalkable(p))
                    {
                        pen.Cell(p, cell * 0.9f, blocked);
                    }
                }
            }
        }
    }

    // ---------------------------------------------------------------- saving and play-testing

    private void Save()
    {
        Try(() =>
        {
            _session.Save();
            Say($"saved {_session.Display}");
        });
    }

    /// <summary>
    /// Runs an edit and turns a refusal into the first line of its message in the status bar. The
    /// forced rebuild then puts back live objects that a drag had moved. Other exceptions pass
    /// through.
    /// </summary>
    private void Try(Action edit)
    {
        try
        {
            edit();
        }
        catch (EditException e)
        {
            Say(e.Message.Split('\n')[0], bad: true);
            _builtVersion = -1;
        }
    }

    private void Say(string text, bool bad = false)
    {
        _status = text;
        _statusBad = bad;
        // Errors stay for 8 seconds and other messages for 3, on raylib's clock.
        _statusUntil = Raylib.GetTime() + (bad ? 8 : 3);
    }

    /// <summary>F5: the edited state plays in this window, on a stage of its own; F2 comes back with everything kept.</summary>
    private void StartPlay()
    {
        var stage = _options.NewStage(_session.Content);
        try
        {
            // Comes before the load, so what the game prepares is in place when the scene is
            // built. The text is the session's current one, so unsaved edits are played too.
            _options.PreparePlayTest?.Invoke(stage, _buildIndex, _autopilot);
            stage.LoadSceneText(_session.Text, _session.SceneName, _buildIndex);
        }
        catch (SceneDataException e)
        {
            Say(e.Errors[0].ToString(), bad: true);
            return;
        }
        stage.Window = new RaylibWindow(false) { FrameCap = 60 };
        _playInput ??= new RaylibInput();
        _playInput.Reset();
        // Set last: if the load fails above, _play stays null and editing goes on. From the next
        // pass of the loop, PlayFrame takes over.
        _play = stage;
    }

    private void PlayFrame(Vector2 screen, float dt)
    {
        var stage = _play!;
        if (Raylib.IsKeyPressed(KeyboardKey.F2))
        {
            // Lets go of the keys and buttons the play-test still holds before its stage is
            // dropped.
            stage.Input.ReleaseAll();
            stage.Window = null;
            _play = null;
            _builtVersion = -1; // the play-test's shared state is its own; the edit view builds afresh
            return;
        }
        stage.Input.ScreenSize = screen;
        // Input is read before the stage steps, so a press acts in the same frame.
        _playInput!.Poll(stage.Input, screen);
        stage.Frame(dt);
        Raylib.BeginDrawing();
        _renderer.Draw(stage.Scene);
        _ui.DrawWorldLabels(stage.Scene, screen);
        _ui.Draw(stage.Scene, screen, _playInput.Pointer, _playInput.PointerDown, stage.Focus);
        Raylib.DrawRectangle(0, 0, (int)screen.X, 24, new Color(24, 26, 34, 180));
        Label($"Play-test of {_session.SceneName}{(_autopilot ? " (autopilot)" : "")}: F2 back to editing, Esc pauses", 8, 4, 15, Accent);
        Raylib.EndDrawing();
    }

    // ---------------------------------------------------------------- for tests: where things show

    /// <summary>With SAWDUST_EDITOR_PROBE=file, the screen places (top-left origin) of every drawn object of the file,
    /// and of the point 3 m along +x from it, after each rebuild: a window test clicks and drags by them.</summary>
    private void WriteProbe(Vector2 screen)
    {
        // Sums up what a test may wait for: the version, saving, the selection, a rebuild or the
        // inspector's row count. The file is written again only when this changes, so moving the
        // camera alone does not refresh the places in it. Nothing is written in the first two
        // frames.
        int state = HashCode.Combine(_session.Version, _session.Dirty, string.Join(' ', _session.Selection.Select(Key)), _builtVersion, _fieldRows.Count);
        if (_probeFile is null || _probeState == state || _frames < 3)
        {
            return;
        }
        _probeState = state;
        var recipe = _session.Recipe;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", _session.Version);
            w.WriteNumber("selected", _session.Selection.Count);
            w.WriteBoolean("dirty", _session.Dirty);
            w.WriteNumber("undo", _session.UndoCount);
            w.WriteStartArray("objects");
            foreach (var (o, address) in _authored)
            {
                if (!Selectable(o) || ScreenOf(o.Position, screen) is not { } s || ScreenOf(o.Position + new Vector3(3, 0, 0), screen) is not { } s3)
                {
                    continue;
                }
                var b = BoundsOf(o, includeAuthoredChildren: false);
                // The middle of what is drawn, as the place to click; if that is behind the
                // camera, the object's origin is used. The origin itself and the point beside it
                // are given separately, to two decimals, for measuring drags.
                var mid = ScreenOf(b.Center, screen) ?? s;
                w.WriteStartObject();
                w.WriteString("path", recipe.PathOf(address));
                w.WriteStartArray("screen");
                w.WriteNumberValue(MathF.Round(mid.X));
                w.WriteNumberValue(MathF.Round(mid.Y));
                w.WriteEndArray();
                w.WriteStartArray("ground");
                w.WriteNumberValue(MathF.Round(s.X, 2));
                w.WriteNumberValue(MathF.Round(s.Y, 2));
                w.WriteEndArray();
                w.WriteStartArray("ground3x");
                w.WriteNumberValue(MathF.Round(s3.X, 2));
                w.WriteNumberValue(MathF.Round(s3.Y, 2));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("fields");
            foreach (var (box, field, _) in _fieldRows)
            {
                w.WriteStartObject();
                w.WriteString("field", field);
                w.WriteStartArray("screen");
                // A point inside the row, 40 pixels from its left edge and halfway down, where a
                // click opens the field.
                w.WriteNumberValue(MathF.Round(box.X + 40));
                w.WriteNumberValue(MathF.Round(box.Y + box.Height / 2));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        try
        {
            EditorSession.AtomicWrite(_probeFile, stream.ToArray());
        }
        catch (IOException)
        {
        }
    }
}
