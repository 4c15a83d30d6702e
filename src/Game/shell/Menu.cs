using SawdustSummit.Runtime;

namespace SawdustSummit.Game;

/// <summary>
/// The level's panels (menu, game, pause, win and lose) and the game clock. Opening a panel gives its
/// animation 0.3 s of game time and then freezes the game; closing one first lets time run so that the
/// closing animation and its wait can proceed.
/// </summary>
public sealed class Menu : Behaviour
{
    private const float PanelSeconds = 0.3f;

    public SceneObject? menuPanel;
    public SceneObject? gamePanel;
    public SceneObject? losePanel;
    public SceneObject? winPanel;
    public SceneObject? pausePanel;

    // Taken from the panels' roots at set-up.
    public Animator? menuAnim;
    public Animator? loseAnim;
    public Animator? winAnim;
    public Animator? pauseAnim;

    private Sequence? _pauseOpening;
    private Sequence? _pauseClosing;

    protected override void OnSetUp()
    {
        menuAnim = menuPanel?.Get<Animator>();
        loseAnim = losePanel?.Get<Animator>();
        winAnim = winPanel?.Get<Animator>();
        pauseAnim = pausePanel?.Get<Animator>();
        Scene.Time.Scale = 0;
    }

    public void StartButton() => StartSequence(MenuKapat());

    public void LosePanelAc()
    {
        losePanel?.SetActive(true);
        loseAnim?.Play("ac");
        gamePanel?.SetActive(false);
        StartSequence(Time0());
    }

    public void LosePanelKapat() => StartSequence(losepk());

    public void WinPanelAc()
    {
        winPanel?.SetActive(true);
        winAnim?.Play("ac");
        gamePanel?.SetActive(false);
        StartSequence(Time0());
    }

    public void WinPanelKapat() => StartSequence(winpanelkapat());

    public void PausePanelAc()
    {
        pausePanel?.SetActive(true);
        pauseAnim?.Play("ac");
        gamePanel?.SetActive(false);
        _pauseOpening = StartSequence(pausepanelac());
    }

    public void PausePanelKapat() => _pauseClosing = StartSequence(pausepanelkapat());

    // ---------------------------------------------------------------- the window's Esc key

    protected override void OnEnabled() => Scene.Stage.PauseRequested += PauseKey;

    protected override void OnDisabled() => Scene.Stage.PauseRequested -= PauseKey;

    /// <summary>Esc pauses while playing and resumes while paused; it waits for a pause panel that is still
    /// opening or closing, so a quick double press cannot leave the game frozen behind a closed panel.</summary>
    internal void PauseKey()
    {
        if (_pauseOpening is { IsRunning: true } || _pauseClosing is { IsRunning: true })
        {
            return;
        }
        if (pausePanel is { ActiveSelf: true })
        {
            PausePanelKapat();
        }
        else if (gamePanel is { ActiveSelf: true })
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
        StartSequence(Time0());
    }

    private IEnumerable<Wait?> winpanelkapat()
    {
        Scene.Time.Scale = 1;
        winAnim?.Play("kapat");
        yield return Wait.For(PanelSeconds);
        winPanel?.SetActive(false);
        menuPanel?.SetActive(true);
        menuAnim?.Play("Ac");
        StartSequence(Time0());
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

    private IEnumerable<Wait?> Time0()
    {
        yield return Wait.For(PanelSeconds);
        Scene.Time.Scale = 0;
    }
}
