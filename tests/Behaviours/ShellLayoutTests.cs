/*
 * Checks that the interface fits: panels, the shop, payment popups and world labels are laid out
 * on six screen shapes, and their rectangles are compared with the screen and with each other.
 * LevelAt brings a new stage to a panel by pressing buttons or calling the menu, Size sets the
 * scale on its canvases, and AssertFits and Overlap judge the rectangles that come back. The
 * screen is an argument of the layout calls, so one stage serves all shapes without a reload. Some
 * tests reach static state such as Money.Instance, and the shared "Statics" collection keeps them
 * from running in parallel with others in it.
 */
using System.Numerics;
using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Host;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>The overlay of a real level fits every screen shape: reached the way a player reaches each panel.</summary>
[Collection("Statics")]
public sealed class ShellLayoutTests
{
    /// <summary>
    /// The shapes run from 4:3 through a very wide 64:27 to an upright 9:16, so width limits the
    /// layout on some screens and height on others.
    /// </summary>
    public static readonly Vector2[] Screens =
    {
        new(800, 600), new(1024, 768), new(1280, 720), new(1920, 1080), new(2560, 1080), new(720, 1280),
    };

    /// <summary>The interface sizes the settings offer at their ends, and the designed one.</summary>
    public static readonly float[] Sizes = { 1f, 0.8f, 1.5f };

    /// <summary>
    /// Writes the scale straight to each canvas and leaves the stored preference alone. The scale
    /// stays until the next call, so a test that goes on running frames runs them at the last size
    /// it set.
    /// </summary>
    private static void Size(Scene scene, float size)
    {
        foreach (var c in scene.FindAll<UiCanvas>())
        {
            c.interfaceScale = size;
        }
    }

    /// <summary>Loads a race level and brings it to a panel as the game would.</summary>
    /// <remarks>Muted, so the mute sign is on the screen too; level 0 of a new save shows the first-run help.</remarks>
    private static Stage LevelAt(string panel, int level = 1)
    {
        // New preferences for each call keep the progress of one case out of the next.
        var prefs = new Preferences();
        prefs.SetInt("scene", level); // a level reached, as the save says
        var stage = TestKit.NewStage(prefs);
        stage.Audio.SetMuted(true);
        stage.LoadSceneNow(level);
        stage.Run(0.5);
        var menu = stage.Scene.FindPath("Canvas")!.Get<Menu>()!;
        if (panel == "menu")
        {
            return stage;
        }
        // Settings and keys branch off here because they are reached from the title menu, before
        // StartButton closes it. The keys card lies one press deeper, behind the settings card.
        if (panel is "settings" or "keys")
        {
            Assert.True(UiSystem.PressByName(stage.Scene, "Canvas/MenuPanel/SettingsButton"));
            stage.Run(0.5);
            if (panel == "keys")
            {
                Assert.True(UiSystem.PressByName(stage.Scene, "Canvas/SettingsPanel/Card/KeysButton"));
                stage.Run(0.5);
            }
            return stage;
        }
        // The press is asserted, so a button that cannot be pressed fails here and not later as a
        // puzzling layout error.
        Assert.True(UiSystem.PressByName(stage.Scene, "StartButton"));
        stage.Run(1.0);
        // "game" has no case because the level is already in play at this point. A misspelt panel
        // name would fall through the same way and silently test the game panel.
        switch (panel)
        {
            case "pause":
                Assert.True(UiSystem.PressByName(stage.Scene, "PauseButton"));
                break;
            case "win":
                menu.WinPanelAc();
                break;
            case "lose":
                menu.LosePanelAc();
                break;
            case "fail":
                // The fall shows it directly, as the player's stack does.
                stage.Scene.FindPath("Canvas/GamePanel")!.SetActive(false);
                stage.Scene.FindPath("Canvas/FailPanel")!.SetActive(true);
                break;
        }
        stage.Run(1.0); // opening animations settle
        return stage;
    }

    [Theory]
    [InlineData("menu", 1)]
    [InlineData("game", 1)]
    [InlineData("game", 0)]
    [InlineData("pause", 1)]
    [InlineData("win", 1)]
    [InlineData("lose", 1)]
    [InlineData("fail", 1)]
    [InlineData("settings", 1)]
    [InlineData("keys", 1)]
    public void Every_panel_fits_every_screen_and_no_two_texts_overlap(string panel, int level)
    {
        var stage = LevelAt(panel, level);
        Assert.Equal(level, stage.Scene.BuildIndex);
        Assert.True(stage.Scene.FindPath("Canvas/MuteSign")!.ActiveInHierarchy);
        // The help may show in just one of the cases, "game" on level 0. In the others it must be
        // hidden, or it would add its own text to the overlap check.
        Assert.Equal(level == 0 && panel == "game", stage.Scene.FindPath("Canvas/GamePanel/Help")!.ActiveInHierarchy);
        foreach (float size in Sizes)
        {
            Size(stage.Scene, size);
            foreach (var screen in Screens)
            {
                // Each case runs this 18 times, three sizes on six screens, on the same unmoving
                // scene.
                AssertFits(stage.Scene, screen, size: size);
            }
        }
    }

    [Fact]
    public void The_interface_size_is_kept_with_the_progress_and_grows_the_hud_about_its_corners_at_once()
    {
        var stage = LevelAt("settings");
        var screen = new Vector2(1280, 720);
        for (int i = 0; i < 7; i++) // one press more than the way up to the largest
        {
            Assert.True(UiSystem.PressByName(stage.Scene, "Canvas/SettingsPanel/Card/InterfaceScale/Up"));
            stage.Run(0.1);
        }
        // The seventh press must leave the value at 150, neither above it nor wrapped round to the
        // small end.
        Assert.Equal(150, stage.Preferences.GetInt(GameSettings.InterfaceScaleKey));
        Assert.Equal("150%", stage.Scene.FindPath("Canvas/SettingsPanel/Card/InterfaceScale/Value")!.Get<UiText>()!.text);
        Assert.True(UiSystem.PressByName(stage.Scene, "Canvas/SettingsPanel/Card/BackButton"));
        Assert.True(UiSystem.PressByName(stage.Scene, "StartButton"));
        stage.Run(1.0);
        // The button is measured first at the stored 150%, then again with the canvases set to 1,
        // so both rectangles come from the same scene and screen and differ by the scale alone.
        var pause = UiLayout.Compute(stage.Scene, screen).Single(n => n.Object.Name == "PauseButton").Rect;
        Size(stage.Scene, 1f);
        var designed = UiLayout.Compute(stage.Scene, screen).Single(n => n.Object.Name == "PauseButton").Rect;
        Assert.Equal(designed.Width * 1.5f, pause.Width, 1);
        // Its corner stays its corner: the side nearest the screen's edge moves out no further than the edge.
        Assert.True(pause.X + pause.Width <= screen.X + 0.5f && pause.Y + pause.Height <= screen.Y + 0.5f, $"{pause}");

        stage.LoadSceneNow(stage.Scene.BuildIndex);
        stage.Run(0.2);
        // The canvas was set to 1 by hand above, so 1.5 after the reload has to come from the
        // stored 150 and not from the last value on a canvas.
        Assert.Equal(1.5f, stage.Scene.FindFirst<UiCanvas>()!.interfaceScale);
    }

    [Fact]
    public void The_shop_fits_every_screen()
    {
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(stage.Content!.ResolveScene("Shop"));
        stage.Run(0.5);
        foreach (float size in Sizes)
        {
            Size(stage.Scene, size);
            foreach (var screen in Screens)
            {
                AssertFits(stage.Scene, screen, checkTexts: false, size: size); // its two sections share a place by design
            }
        }
    }

    [Fact]
    public void A_payment_popup_never_covers_the_balance_or_the_change_line()
    {
        var stage = LevelAt("game");
        // Earning 20 brings up both the popup and the "+20" change line that the loop watches.
        Money.Instance!.WinMoney(20);
        // Twelve steps of 0.08 s check the popup from 0 to 0.88 s, so its whole movement in that
        // time is sampled and not just where it starts.
        for (int step = 0; step < 12; step++)
        {
            foreach (var screen in Screens)
            {
                var nodes = UiLayout.Compute(stage.Scene, screen);
                var balance = nodes.Single(n => n.Object.Name == "MoneyText").Rect;
                var change = nodes.Single(n => n.Object.Name == "PaymentMoneyText").Rect;
                var popups = nodes.Where(n => n.Object.Name.StartsWith("PaymentPopup", StringComparison.Ordinal)).ToList();
                // Exactly one popup must exist at every step; otherwise the overlap checks below
                // could pass merely because it had gone.
                Assert.Single(popups);
                // A change line of zero width gives the empty string here, which differs from
                // "+20" and fails, so the line must really take up room on the screen.
                Assert.Equal("+20", change.Width > 0 ? stage.Scene.FindPath("Canvas/Money/PaymentMoneyText")!.Get<UiText>()!.text : "");
                Assert.False(Overlap(popups[0].Rect, balance), $"popup over the balance at {screen} after {step * 0.08:F2} s");
                Assert.False(Overlap(popups[0].Rect, change), $"popup over the change line at {screen} after {step * 0.08:F2} s");
                Assert.False(Overlap(balance, change), $"change line over the balance at {screen}");
            }
            stage.Run(0.08);
        }
    }

    [Fact]
    public void The_dump_gives_each_active_overlay_element_its_rectangle_on_the_simulated_screen()
    {
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(0);
        // An empty event list means no input at all: the stage runs one second at 60 frames a
        // second on an 800x600 screen and stays on the title menu.
        Simulator.Run(stage, 1.0, 60, new List<SimEvent>(), new Vector2(800, 600));
        using var doc = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(stage));
        var objects = doc.RootElement.GetProperty("objects").EnumerateArray().ToList();
        var start = objects.Single(o => o.GetProperty("path").GetString() == "Canvas/MenuPanel/StartButton");
        var r = start.GetProperty("screenRect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The overlay is designed for 1280x720 and takes the smaller of the two ratios. Here that
        // is min(0.625, 0.833) = 0.625, so a button designed 380 wide must come out 237.5 wide.
        float s = MathF.Min(800 / 1280f, 600 / 720f);
        Assert.Equal(380 * s, r[2], 1);
        Assert.Equal(400, r[0] + r[2] / 2, 1); // centred
        var hidden = objects.Single(o => o.GetProperty("path").GetString() == "Canvas/PausePanel");
        // An inactive panel and an object of the world have no screenRect property at all, instead
        // of an empty rectangle, so a reader of the dump can tell them by its absence.
        Assert.False(hidden.TryGetProperty("screenRect", out _));
        Assert.False(objects.Single(o => o.GetProperty("name").GetString() == "Player").TryGetProperty("screenRect", out _));
    }

    /// <summary>The title screen shows no counters or hints from the level behind it, nor do the full-screen panels
    /// that cover play; PLAY brings them back.</summary>
    [Theory]
    [InlineData("menu", false)]
    [InlineData("settings", false)]
    [InlineData("pause", false)]
    [InlineData("lose", false)]
    [InlineData("fail", false)]
    [InlineData("game", true)]
    public void World_labels_show_only_while_play_is_in_view(string panel, bool shown)
    {
        var stage = LevelAt(panel);
        foreach (var screen in Screens)
        {
            Assert.Equal(shown, WorldLabels.Layout(stage.Scene, screen).Count > 0);
        }
        // ToJson takes no screen, so the size it works with is put on the stage's input first.
        stage.Input.ScreenSize = new Vector2(1280, 720);
        using var doc = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(stage));
        // Overlay paths begin with "Canvas". Once those are left out, any object that still has a
        // rectangle is a world label.
        var worldLabels = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => !o.GetProperty("path").GetString()!.StartsWith("Canvas", StringComparison.Ordinal) && o.TryGetProperty("screenRect", out _));
        Assert.Equal(shown, worldLabels.Any());
    }

    /// <summary>The world labels (counters, the chop hint) during play, where the autopilot has taken each level at
    /// 60 s and 120 s: on every screen none overlaps an overlay element or another label, none leaves the screen,
    /// and none is drawn below the smallest letter size; the dump gives each its rectangle.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_labels_during_play_never_collide_with_the_overlay_or_each_other_on_any_screen(int level)
    {
        var (stage, _) = TestKit.LevelWithAutopilot(level);
        int shown = 0;
        // Both moments belong to one run: the second pass plays on from 60 s to 120 s.
        foreach (double at in new[] { 60.0, 120.0 })
        {
            // The loop also ends when the autopilot moves on to another level, and the checks then
            // look at the scene loaded by that time.
            while (stage.Time.Now < at && stage.Scene.BuildIndex == level)
            {
                stage.Frame(1f / 60f);
            }
            foreach (var (screen, size) in Screens.SelectMany(sc => Sizes.Select(z => (sc, z))))
            {
                Size(stage.Scene, size);
                // The overlay rectangles are computed again for each screen and size, since a
                // larger interface leaves the labels less free room.
                var hud = WorldLabels.HudRects(UiLayout.Compute(stage.Scene, screen));
                var labels = WorldLabels.Layout(stage.Scene, screen);
                // Counts labels over all passes, so the test cannot succeed just because there was
                // nothing to check.
                shown += labels.Count;
                string where = $"Lvl{level + 1} at {at} s on {screen.X}x{screen.Y} at {size:P0}";
                for (int i = 0; i < labels.Count; i++)
                {
                    var r = labels[i].Rect;
                    string name = $"{labels[i].Text.Owner.Path} \"{labels[i].Text.text}\"";
                    Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= screen.X + 0.5f && r.Y + r.Height <= screen.Y + 0.5f,
                        $"{name} {r} leaves the screen, {where}");
                    Assert.True(labels[i].FontPixels >= WorldLabels.MinFontPixels, $"{name} drawn at {labels[i].FontPixels} px, {where}");
                    Assert.DoesNotContain(hud, h => Overlap(h, r));
                    // Starting at i + 1 compares each pair once and never a label with itself.
                    for (int j = i + 1; j < labels.Count; j++)
                    {
                        Assert.False(Overlap(r, labels[j].Rect), $"{name} and {labels[j].Text.Owner.Path} overlap, {where}");
                    }
                }
                stage.Input.ScreenSize = screen;
                using var doc = System.Text.Json.JsonDocument.Parse(SceneDump.ToJson(stage));
                var dumped = doc.RootElement.GetProperty("objects").EnumerateArray()
                    .Where(o => o.TryGetProperty("screenRect", out _)).Select(o => o.GetProperty("path").GetString()).ToHashSet();
                // The dumped set holds overlay paths too, so this checks that no label is missing
                // from it, not that the two sets are equal.
                Assert.All(labels, l => Assert.Contains(l.Text.Owner.Path, dumped));
            }
        }
        Assert.True(shown > 0, $"no world label shows on Lvl{level + 1} at 60 s or 120 s");
    }

    /// <summary>
    /// Lays the scene out for one screen and fails on the first element that leaves it, then on the
    /// first pair of texts that overlap. The size is only quoted in the messages; the caller must
    /// already have set it on the canvases.
    /// </summary>
    private static void AssertFits(Scene scene, Vector2 screen, bool checkTexts = true, float size = 1f)
    {
        // Elements half a pixel or less in width or height cannot be seen, so they are left out of
        // both checks.
        var nodes = UiLayout.Compute(scene, screen).Where(n => n.Rect.Width > 0.5f && n.Rect.Height > 0.5f).ToList();
        foreach (var n in nodes)
        {
            var r = n.Rect;
            // Half a pixel of slack on each side absorbs rounding in the scaled rectangles.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= screen.X + 0.5f && r.Y + r.Height <= screen.Y + 0.5f,
                $"{n.Object.Path} {r} leaves the {screen.X}x{screen.Y} screen at {size:P0}");
        }
        if (!checkTexts)
        {
            return;
        }
        // The pattern drops elements with no text component or a disabled one, and blank texts are
        // dropped as well, because an empty label may lie over another without harm.
        var texts = nodes.Where(n => n.Object.Get<UiText>() is { IsActiveAndEnabled: true } t && t.text.Trim().Length > 0).ToList();
        for (int i = 0; i < texts.Count; i++)
        {
            for (int j = i + 1; j < texts.Count; j++)
            {
                Assert.False(Overlap(texts[i].Rect, texts[j].Rect),
                    $"{texts[i].Object.Path} and {texts[j].Object.Path} overlap on {screen.X}x{screen.Y} at {size:P0}");
            }
        }
    }

    /// <summary>
    /// The shared span must exceed half a pixel in both directions. Spans 0 to 100 and 99.6 to 200
    /// share 0.4 and merely touch; with 99 to 200 they share 1, and then the vertical spans decide.
    /// Rectangles that lie apart give a negative span.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f
        && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;
}
