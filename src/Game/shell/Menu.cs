using System.Runtime.CompilerServices;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// The level's panels (menu, game, pause, win and lose) and the game clock. Opening a panel gives its
/// animation 0.3 s of game time and then freezes the game; closing one first lets time run so that the
/// closing animation and its wait can proceed. The last operation wins: one that opens or closes a panel
/// stops the steps still pending from an earlier one, so a quick pause and resume (or resume and pause)
/// never leaves the game frozen behind a closed panel or running behind an open one.
/// </summary>
public sealed class Menu : Behaviour
{
    private const float PanelSeconds = 0.3f;

    /// <summary>The start menu, shown until PLAY (StartButton) and again after the lose or win panel closes.</summary>
    public SceneObject? menuPanel;
    /// <summary>The in-play panel, hidden while another panel shows.</summary>
    public SceneObject? gamePanel;
    /// <summary>The lose panel (LosePanelAc); an opponent that reaches the top without a panel of its own shows this one.</summary>
    public SceneObject? losePanel;
    /// <summary>The win panel (WinPanelAc).</summary>
    public SceneObject? winPanel;
    /// <summary>The pause panel, opened by the pause button or Esc.</summary>
    public SceneObject? pausePanel;

    /// <summary>The menu panel's animator (states "Ac" and "Kapat"), taken from its root at set-up (leave unset).</summary>
    public Animator? menuAnim;
    /// <summary>The lose panel's animator (states "ac" and "kapat"), taken from its root at set-up (leave unset).</summary>
    public Animator? loseAnim;
    /// <summary>The win panel's animator (states "ac" and "kapat"), taken from its root at set-up (leave unset).</summary>
    public Animator? winAnim;
    /// <summary>The pause panel's animator (states "ac" and "kapat"), taken from its root at set-up (leave unset).</summary>
    public Animator? pauseAnim;

    // Sequences whose later steps change the clock or the panels, by the routine that runs them; an operation
    // stops those of the others (two quick presses of one button still both run).
    private readonly List<(string Routine, Sequence Run)> _pending = new();
    private bool _paused;

    protected override void OnSetUp()
    {
        menuAnim = menuPanel?.Get<Animator>();
        loseAnim = losePanel?.Get<Animator>();
        winAnim = winPanel?.Get<Animator>();
        pauseAnim = pausePanel?.Get<Animator>();
        Scene.Time.Scale = 0;
    }

    public void StartButton() => Begin(MenuKapat());

    public void LosePanelAc()
    {
        StopPending();
        losePanel?.SetActive(true);
        loseAnim?.Play("ac");
        gamePanel?.SetActive(false);
        Begin(Time0());
    }

    public void LosePanelKapat() => Begin(losepk());

    public void WinPanelAc()
    {
        StopPending();
        winPanel?.SetActive(true);
        winAnim?.Play("ac");
        gamePanel?.SetActive(false);
        Begin(Time0());
    }

    public void WinPanelKapat() => Begin(winpanelkapat());

    public void PausePanelAc()
    {
        StopPending();
        _paused = true;
        pausePanel?.SetActive(true);
        pauseAnim?.Play("ac");
        gamePanel?.SetActive(false);
        Begin(pausepanelac());
    }

    public void PausePanelKapat()
    {
        _paused = false;
        Begin(pausepanelkapat());
    }

    /// <summary>The lose panel's retry: the race is played again from its start. It may be pressed while
    /// the game runs behind the panel or while it is frozen (paused under it), so it lets time run itself
    /// and counts its wait in unscaled time.</summary>
    public void Retry() => Begin(retry());

    private void Begin(IEnumerable<Wait?> routine, [CallerArgumentExpression(nameof(routine))] string name = "")
    {
        StopPending(name);
        _pending.Add((name, StartSequence(routine)));
    }

    private void StopPending(string except = "")
    {
        foreach (var (routine, run) in _pending)
        {
            if (routine != except)
            {
                run.Stop();
            }
        }
        _pending.RemoveAll(p => !p.Run.IsRunning);
    }

    // ---------------------------------------------------------------- the window's Esc key

    protected override void OnEnabled()
    {
        Scene.Stage.PauseRequested += PauseKey;
        Scene.Stage.FocusLost += Away;
    }

    protected override void OnDisabled()
    {
        Scene.Stage.PauseRequested -= PauseKey;
        Scene.Stage.FocusLost -= Away;
    }

    /// <summary>The window lost focus: during play (the game panel showing, settings closed) the pause panel
    /// opens and the game freezes at once, not after the panel's 0.3 s, so nothing moves while the player is
    /// away or as they come back. Only RESUME (or Esc) lets it run again.</summary>
    internal void Away()
    {
        if (!GameSettings.PauseWhenAway(Scene.Preferences) || _paused || gamePanel is not { ActiveSelf: true }
            || Owner.Get<Settings>() is { IsOpen: true })
        {
            return;
        }
        PausePanelAc();
        Scene.Time.Scale = 0;
    }

    /// <summary>Esc pauses while playing and resumes while paused, also while the pause panel is still
    /// opening or closing.</summary>
    internal void PauseKey()
    {
        if (Owner.Get<Settings>() is { IsOpen: true })
        {
            return; // Esc closes the settings first (Settings takes it)
        }
        if (_paused)
        {
            PausePanelKapat();
        }
        else if (gamePanel is { ActiveSelf: true } || pausePanel is { ActiveSelf: true })
        {
            PausePanelAc();
        }
    }

    // ---------------------------------------------------------------- timed sequences

    private IEnumerable<Wait?> MenuKapat()
    {
        Scene.Time.Scale = 1;
        menuAnim?.Play("Kapat");
        yield return Wait.For(PanelSeconds);
        menuPanel?.SetActive(false);
        gamePanel?.SetActive(true);
    }

    private IEnumerable<Wait?> losepk()
    {
        Scene.Time.Scale = 1;
        loseAnim?.Play("kapat");
        yield return Wait.For(PanelSeconds);
        losePanel?.SetActive(false);
        menuPanel?.SetActive(true);
        menuAnim?.Play("Ac");
        Begin(Time0());
    }

    private IEnumerable<Wait?> winpanelkapat()
    {
        Scene.Time.Scale = 1;
        winAnim?.Play("kapat");
        yield return Wait.For(PanelSeconds);
        winPanel?.SetActive(false);
        menuPanel?.SetActive(true);
        menuAnim?.Play("Ac");
        Begin(Time0());
    }

    private IEnumerable<Wait?> pausepanelkapat()
    {
        Scene.Time.Scale = 1;
        pauseAnim?.Play("kapat");
        yield return Wait.For(PanelSeconds);
        pausePanel?.SetActive(false);
        gamePanel?.SetActive(true);
    }

    private IEnumerable<Wait?> pausepanelac()
    {
        yield return Wait.For(PanelSeconds);
        Scene.Time.Scale = 0;
    }

    private IEnumerable<Wait?> retry()
    {
        Scene.Time.Scale = 1;
        loseAnim?.Play("kapat");
        yield return Wait.ForUnscaled(PanelSeconds);
        if (Scene.BuildIndex >= 0)
        {
            Scene.Stage.LoadScene(Scene.BuildIndex);
            yield break;
        }
        // A scene outside the build list cannot be loaded again: back to its menu.
        losePanel?.SetActive(false);
        menuPanel?.SetActive(true);
        menuAnim?.Play("Ac");
        Begin(Time0());
    }

    private IEnumerable<Wait?> Time0()
    {
        yield return Wait.For(PanelSeconds);
        Scene.Time.Scale = 0;
    }
}
