using System.Globalization;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

/// <summary>
/// What the overlay tells the player beyond the original panels: the level number, a sign while the sound is
/// muted, the prize on the win panel, the rival's height on the height bar and, on the first level of a new
/// save, a short help text that goes away at the first step.
/// </summary>
public sealed class HudInfo : Behaviour
{
    /// <summary>Preference key: 1 once the first-run help has been seen through to a first step.</summary>
    public const string HelpSeenKey = "helpSeen";

    /// <summary>The in-play overlay: while it is hidden (menu, pause, win), or the lose or fall panel shows, nothing steers the game.</summary>
    public SceneObject? gamePanel;
    /// <summary>The level label: "Level N", N being the level's place in the build list's level loop (empty elsewhere).</summary>
    public UiText? levelText;
    /// <summary>The lose panel: while it shows nothing steers the game, and the lose sound plays when it opens.</summary>
    public SceneObject? losePanel;
    /// <summary>The fall panel: like the lose panel it stops steering and plays the lose sound.</summary>
    public SceneObject? failPanel;
    /// <summary>Shown while the sound is muted.</summary>
    public SceneObject? muteSign;
    /// <summary>The win panel's prize label: "PRIZE: n COINS" from the player's Collect prize.</summary>
    public UiText? prizeText;
    /// <summary>The first-run help, shown on the first level of a new save until the character has walked helpGoneAfter.</summary>
    public SceneObject? help;
    /// <summary>The height bar whose range places the rival's marker (the player's own height bar).</summary>
    public UiSlider? heightBar;
    /// <summary>The rival's marker, a child of the bar: moved along it to the highest opponent's height, hidden with no opponent.</summary>
    public UiRect? rivalMarker;
    /// <summary>How far (metres, on the ground) the character walks before the help goes.</summary>
    public float helpGoneAfter = 0.4f;

    private readonly List<SceneObject> _rivals = new();
    private SceneObject? _player;
    private System.Numerics.Vector3 _start;
    private bool _helpOn;
    private bool _lost;

    protected override void OnSetUp()
    {
        // Levels are numbered by their place in the loop, not the build list: scenes that are no level may sit between them.
        int place = LevelPlace();
        if (levelText is not null)
        {
            levelText.Text = place >= 0 ? "Level " + (place + 1).ToString(CultureInfo.InvariantCulture) : "";
        }
        _player = Scene.Find("Player");
        _start = _player?.Position ?? default;
        if (prizeText is not null && _player?.Get<Collect>() is { } collect)
        {
            prizeText.Text = "PRIZE: " + collect.prize.ToString(CultureInfo.InvariantCulture) + " COINS";
        }
        _helpOn = place == 0 && Scene.Preferences.GetInt(HelpSeenKey) == 0 && _player is not null;
        help?.SetActive(_helpOn);
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private int LevelPlace() => Scene.Stage.Content?.LevelPlace(Scene.BuildIndex) ?? Scene.BuildIndex;

    private void Refresh()
    {
        bool lost = losePanel is { ActiveInHierarchy: true } || failPanel is { ActiveInHierarchy: true };
        if (gamePanel is not null)
        {
            // The lose and fall panels show over a running game: a lost level must not be played on to a win.
            Scene.Input.Blocked = !gamePanel.ActiveInHierarchy || lost;
        }
        muteSign?.SetActive(Scene.Audio.Muted);
        if (lost && !_lost)
        {
            Feedback.Play(Scene, "lose");
            Feedback.Lost(Scene, losePanel is { ActiveInHierarchy: true } ? losePanel : failPanel!);
        }
        _lost = lost;
        if (_helpOn && _player is not null)
        {
            var moved = _player.Position - _start;
            if (moved.X * moved.X + moved.Z * moved.Z > helpGoneAfter * helpGoneAfter)
            {
                _helpOn = false;
                help?.SetActive(false);
                Scene.Preferences.SetInt(HelpSeenKey, 1);
            }
        }
        UpdateRival();
    }

    private void UpdateRival()
    {
        if (rivalMarker is null || heightBar is null)
        {
            return;
        }
        float best = float.NegativeInfinity;
        var rivals = _rivals;
        rivals.Clear();
        Scene.FindAllWithTag("AI", rivals);
        foreach (var ai in rivals)
        {
            if (ai.Get<EnemyAiController>() is not null)
            {
                best = MathF.Max(best, ai.Position.Y);
            }
        }
        bool any = !float.IsNegativeInfinity(best);
        rivalMarker.Owner.SetActive(any);
        if (!any)
        {
            return;
        }
        // On the player's own scale, so the two heights compare at a glance.
        float range = heightBar.maxValue - heightBar.minValue;
        float k = range <= 0 ? 0 : Math.Clamp((best - heightBar.minValue) / range, 0f, 1f);
        rivalMarker.anchor = new System.Numerics.Vector2(k, 0.5f);
    }
}
