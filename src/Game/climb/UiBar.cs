using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Ui;

namespace SawdustSummit.Game;

// File named UiBar.cs: some tools (archivers, older git clients, build agents) refuse the dotless ı.
/// <summary>Shows the character's height against the height of the player's stair row.</summary>
public sealed class UıBar : Behaviour
{
    public UiSlider? bar;

    private bool _rangeChecked;

    protected override void OnSetUp()
    {
        if (bar is not null)
        {
            bar.MaxValue = Stairs.lastStairs;
        }
    }

    protected override void OnFrame()
    {
        if (bar is null)
        {
            return;
        }
        // A row that set up after this bar (it comes later in the scene) has only now written its height;
        // without this the bar would keep the previous level's range.
        if (!_rangeChecked)
        {
            _rangeChecked = true;
            bar.MaxValue = Stairs.lastStairs;
        }
        bar.Value = Owner.Position.Y;
    }
}
