using SawdustSummit.Game;

namespace SawdustSummit.Tests.Scenarios;

public sealed class PhysicsRestoreTests
{
    // The novice on Lvl3 with seed 5 comes to rest with its capsule exactly on a box face at about 361 s, and
    // Jitter2's step turned its body NaN there: the whole stack, the camera and the run went with it (exit 3).
    [Fact]
    public void A_body_that_comes_out_of_a_step_non_finite_is_put_back_and_the_race_plays_on()
    {
        using var tmp = TestKit.TempFolder();
        string dump = Path.Combine(tmp.Path, "d.json");
        var err = new StringWriter();
        int rc = Program.Run(new[] { "sim", "--content", TestKit.ContentRoot, "--scene", "Lvl3", "--autoplay", "novice", "--seed", "5", "--seconds", "420", "--dump", dump },
            new StringWriter(), err);
        Assert.True(rc == 0, err.ToString());
        Assert.DoesNotContain("non-finite position", err.ToString(), StringComparison.Ordinal);
    }
}
