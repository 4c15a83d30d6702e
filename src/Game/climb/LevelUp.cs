using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;

namespace SawdustSummit.Game;

/// <summary>
/// The level-end celebration, enabled by the carry stack at the top of the row: the character leaves
/// play and dances, the opponents leave the scene, the character turns about and walks to the final spot,
/// and the win panel opens after a pause.
/// </summary>
public sealed class LevelUp : Behaviour
{
    private SceneObject[] AIobject = Array.Empty<SceneObject>();
    private Animator? _anim;
    public string playerController = "Character";
    public SceneObject? finelTarget;
    public SceneObject? winPanel;

    protected override void OnCreate() => Collect.CheckController(Scene, playerController);

    protected override void OnSetUp()
    {
        _anim = Get<Animator>();
        if (_anim is not null)
        {
            _anim.Controller = playerController;
            // A controller without the dance keeps its pose rather than stopping the celebration.
            if (_anim.HasState("dance"))
            {
                _anim.Play("dance");
            }
        }
        Disable(Get<Collect>());
        Disable(Get<HC_ArcadeIdle_PlayerController>());
        Disable(Get<StairsController>());
        Disable(Get<CutaTree>());
        Disable(Get<UıBar>());
        StartSequence(LevelUUpp());
    }

    private static void Disable(Component? c)
    {
        if (c is not null)
        {
            c.Enabled = false;
        }
    }

    private IEnumerable<Wait?> LevelUUpp()
    {
        yield return Wait.For(0.1);
        AIobject = Scene.FindAllWithTag("AI");
        foreach (var ai in AIobject)
        {
            ai.SetActive(false);
        }
        Owner.TweenLocalRotation(MathUtil.FromEuler(0, 180, 0), 2f);
        if (finelTarget is not null)
        {
            // Where the spot is now: a spot that moves later does not change the walk.
            Owner.TweenPosition(finelTarget.Position, 2f);
        }
        StartSequence(deneme());
    }

    private IEnumerable<Wait?> deneme()
    {
        yield return Wait.For(6);
        winPanel?.SetActive(true);
    }
}
