using System.Numerics;
using SawdustSummit.Runtime.Animation;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Physics;

namespace SawdustSummit.Game;

// The climbing half of the carry stack: stair placing, climb entry, return to the ground, fail, level end,
// and the win and retry buttons with their scene sequences.
public sealed partial class Collect
{

    public SceneObject? particle;
    public Stairs? st;
    private int stairsCount;
    private Animator? _anim;
    public string climbController = "CharacterClimb";
    public string playerController = "Character";
    public string playerAvatar = "";
    public SceneObject? levelFailf;
    public SceneObject? winPanel;
    public SceneObject? gamepanel;
    private Money? _money;
    public int prize;
    public int stairPrize = 100;
    public int sceneIndex;
    private bool stairsexit;

    private HC_ArcadeIdle_PlayerController? _ground;
    private StairsController? _climb;
    private LevelUp? _levelUp;
    private Body? _body;
    private bool _bodyWasKinematic;

    private Money? Wallet => _money ??= Money.Instance;

    partial void SetUpClimb()
    {
        // A stored level outside the build list (an old or edited save) starts the first level; a level
        // asked for on the command line is played where it is.
        sceneIndex = GameSetup.StaysPut(Scene) ? Scene.BuildIndex : GameSetup.StoredLevel(Scene.Stage);
        // Only a level scene moves to the stored level; the shop and scenes made by tools stay put.
        if (Scene.Stage.Content is { } content && content.IsLevel(Scene.BuildIndex) && Scene.BuildIndex != sceneIndex)
        {
            Scene.Stage.LoadScene(sceneIndex);
        }
        _anim = Get<Animator>();
        // A misspelt controller fails the level's load, not the moment the character mounts its row.
        CheckController(Scene, climbController);
        CheckController(Scene, playerController);
        _money = Money.Instance;
        _ground = Get<HC_ArcadeIdle_PlayerController>();
        _climb = Get<StairsController>();
        _levelUp = Get<LevelUp>();
        _body = Get<Body>();
    }

    /// <summary>Throws the load error of a named animator controller that does not exist.</summary>
    internal static void CheckController(Scene scene, string name)
    {
        if (name.Length > 0 && scene.Stage.Content is { } content)
        {
            AnimatorController.Load(content, name);
        }
    }

    partial void FrameClimb()
    {
        if (Owner.Position.Y >= -0.1f || _climb is null || !_climb.Enabled)
        {
            return;
        }
        // Climbed down below the ground: back to walking, a little in front of the row.
        if (_anim is not null)
        {
            _anim.Controller = playerController;
            // No avatar named in the level: keep the one the character has.
            if (playerAvatar.Length > 0)
            {
                _anim.Avatar = playerAvatar;
            }
        }
        if (_ground is not null)
        {
            _ground.Enabled = true;
        }
        HC_ArcadeIdle_PlayerController.anim?.SetBool("Idle", true);
        var p = Owner.Position;
        Owner.Position = new Vector3(p.X, 0f, p.Z - 0.3f);
        if (_body is not null)
        {
            _body.IsKinematic = _bodyWasKinematic;
            _body.Velocity = Vector3.Zero;
        }
        if (st is not null)
        {
            st.climbStart = false;
        }
        stairsexit = false;
        _climb.Enabled = false;
    }

    partial void FailBegin(Contact contact)
    {
        foreach (var ai in AIobject)
        {
            if (ai.IsAlive)
            {
                ai.SetActive(false);
            }
        }
        if (_body is not null)
        {
            _body.IsKinematic = true;
        }
        if (_ground is not null)
        {
            _ground.Enabled = false;
        }
        if (_body is not null)
        {
            _body.UseGravity = false;
        }
        _anim?.Freeze();
        levelFailf?.SetActive(true);
        Outcomes.Report(Scene, Outcomes.Fell);
    }

    partial void ClimbStairsBegin(Contact contact)
    {
        if (stairsexit)
        {
            return;
        }
        var row = contact.Other.Get<Stairs>();
        if (row is null)
        {
            return;
        }
        st = row;
        if (!st.climbStart)
        {
            Repeat(nameof(PlaceStair), releasespeed, releasespeed);
        }
    }

    partial void ClimbStairsEnd(Contact contact)
    {
        CancelRepeats();
        stairsexit = false;
        if (st is not null)
        {
            st.climbStart = false;
        }
    }

    partial void ClimbStartContinue(Contact contact)
    {
        var row = contact.Other.Parent;
        if (st is null || row is null)
        {
            return;
        }
        bool longEnough = st.placedStairsCount >= 4 || st.placedStairsCount == st.stairsCount;
        var me = Owner.Position;
        var foot = row.Position;
        bool ahead = foot.Z > me.Z;
        bool inLine = me.X > foot.X - 0.8f && me.X < foot.X + 0.8f;
        if (!longEnough && ahead && (_climb is null || !_climb.Enabled))
        {
            // A row that cannot be climbed yet holds a walker at its foot instead of letting it sink in.
            StandAtFoot(contact.Other);
        }
        if (!longEnough || st.climbStart || !ahead || !inLine)
        {
            return;
        }
        StandAtFoot(contact.Other);
        Owner.Rotation = row.Rotation;
        HC_ArcadeIdle_PlayerController.anim?.SetBool("Idle", true);
        if (_ground is not null)
        {
            _ground.Enabled = false;
        }
        CancelRepeats();
        if (_body is not null)
        {
            // On the row only the climbing controller moves the character. A body left to the physics is
            // pushed by the row's foot and, below the ground with its height locked, thrown sideways.
            _bodyWasKinematic = _body.IsKinematic;
            _body.Velocity = Vector3.Zero;
            _body.IsKinematic = true;
        }
        if (_climb is not null)
        {
            _climb.Enabled = true;
        }
        if (_anim is not null)
        {
            _anim.Controller = climbController;
        }
        stairsexit = true;
        st.climbStart = true;
    }

    /// <summary>
    /// Sets a character that has been pressed into the foot back against its front face. Walking into a solid
    /// sinks the body into it by up to half a metre; a climb from there would run inside the steps, and its
    /// way back to the ground (0.3 back) would still touch the foot and mount the row again at once.
    /// </summary>
    private void StandAtFoot(SceneObject foot)
    {
        var box = foot.Get<BoxCollider>();
        var capsule = Get<CapsuleCollider>();
        if (box is null || capsule is null || !Matrix4x4.Invert(foot.WorldMatrix, out var toFoot))
        {
            return;
        }
        float footScale = MathF.Abs(foot.LossyScale.Z);
        if (footScale < 1e-4f)
        {
            return;
        }
        var local = Vector3.Transform(Owner.Position, toFoot);
        float stand = box.center.Z - box.size.Z / 2 - capsule.radius * MathF.Abs(Owner.LossyScale.X) / footScale;
        if (local.Z > stand)
        {
            local.Z = stand;
            Owner.Position = Vector3.Transform(local, foot.WorldMatrix);
        }
    }

    partial void LevelUpBegin(Contact contact)
    {
        if (st is not null)
        {
            st.climbStart = true;
        }
        if (_ground is not null)
        {
            _ground.Enabled = false;
        }
        if (_climb is not null)
        {
            _climb.Enabled = false;
        }
        gamepanel?.SetActive(false);
        particle?.SetActive(true);
        Outcomes.Report(Scene, Outcomes.Won);
        if (_levelUp is not null)
        {
            _levelUp.Enabled = true;
        }
        Enabled = false;
    }

    /// <summary>One placing step, run as a repeating call while the character stands in its row's zone.</summary>
    public void PlaceStair()
    {
        if (st is null)
        {
            return;
        }
        // A carried item can be destroyed under the stack (a fail zone); it is no ladder to lay.
        stairsCount = collectableObject.Count(o => Items.IsPresent(o) && o.Name == "Ladder");
        if (collectableObject.Count > 0 && st.stairsCount > st.placedStairsCount)
        {
            var ladder = collectableObject.FirstOrDefault(o => Items.IsPresent(o) && o.Name == "Ladder");
            if (ladder is not null)
            {
                var collider = ladder.Get<Collider>();
                if (collider is not null)
                {
                    collider.IsTrigger = true;
                }
                st.Place(ladder);
                Wallet?.WinMoney(stairPrize);
                collectableObject.Remove(ladder);
                FixObject();
                stairsCount--;
            }
        }
        if (stairsCount == 0 || st.stairsCount == st.placedStairsCount)
        {
            st.climbStart = false;
        }
    }

    /// <summary>Win panel button: pays the level's prize and moves on.</summary>
    public void WinPanel()
    {
        HideWinPanelContent();
        Wallet?.WinMoney(prize);
        StartSequence(nextcene());
    }

    /// <summary>Win panel button: moves on without the prize.</summary>
    public void Next()
    {
        HideWinPanelContent();
        StartSequence(nextcene());
    }

    /// <summary>Fail panel button: plays the level again.</summary>
    public void Try()
    {
        sceneIndex = Scene.BuildIndex;
        StartSequence(ExampleCoroutine());
    }

    private void HideWinPanelContent()
    {
        if (winPanel is not null && winPanel.ChildCount > 0)
        {
            winPanel.GetChild(0).SetActive(false);
        }
    }

    // The win and retry buttons may be pressed while the game is frozen under a pause panel that opened as
    // the level ended: their waits count unscaled time so that they always lead on.
    private IEnumerable<Wait?> nextcene()
    {
        yield return Wait.ForUnscaled(0.5);
        // The build list's levels, in turn; after the last comes the first.
        int n = Scene.Stage.Content?.NextLevel(sceneIndex) ?? 0;
        Scene.Preferences.SetInt("scene", n);
        Scene.Stage.LoadScene(n);
    }

    private IEnumerable<Wait?> ExampleCoroutine()
    {
        yield return Wait.ForUnscaled(0.5);
        if (sceneIndex >= 0)
        {
            Scene.Stage.LoadScene(sceneIndex);
        }
    }
}
