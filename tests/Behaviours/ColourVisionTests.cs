using SawdustSummit.Game;
using SawdustSummit.Runtime.Core;
using SawdustSummit.Runtime.Rendering;

namespace SawdustSummit.Tests.Behaviours;

/// <summary>
/// The colours a player must tell apart stay apart for the common colour-vision deficiencies: each item kind's
/// icon against every other, and the player's character against the rival. Each colour is seen through a full
/// protanopia, deuteranopia or tritanopia (the simulation matrices of Machado, Oliveira and Fernandes 2009 at
/// severity 1, applied in linear RGB) and the pairs are compared by their CIE 1976 colour difference in L*a*b*.
/// </summary>
[Collection("Statics")]
public sealed class ColourVisionTests
{
    /// <summary>Colour difference two things a player must tell apart at a glance keep at least (ΔE*ab).</summary>
    private const double Apart = 20;

    private static readonly Dictionary<string, double[,]> Deficiency = new()
    {
        ["normal"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    public static TheoryData<string> Deficiencies => new(Deficiency.Keys);

    [Theory]
    [MemberData(nameof(Deficiencies))]
    public void Item_icons_and_the_player_and_rival_stay_distinct(string seenWith)
    {
        foreach (var (a, b, what) in Pairs())
        {
            double d = DeltaE(Seen(a, seenWith), Seen(b, seenWith));
            Assert.True(d >= Apart, $"{what} differ by only {d:F1} with {seenWith}");
        }
    }

    [Fact]
    public void The_check_tells_colours_a_deficiency_confuses()
    {
        // Red and green of equal lightness, the classic pair: clear to normal vision, close under deuteranopia.
        var red = new RgbaColor(0.80f, 0.35f, 0.25f);
        var green = new RgbaColor(0.45f, 0.55f, 0.20f);
        Assert.True(DeltaE(Seen(red, "normal"), Seen(green, "normal")) >= Apart);
        Assert.True(DeltaE(Seen(red, "deuteranopia"), Seen(green, "deuteranopia")) < Apart);
    }

    /// <summary>Every pair that must stay apart, read from the game: the icons' palette and the two characters'
    /// body colours as the first level builds them.</summary>
    private static IEnumerable<(RgbaColor A, RgbaColor B, string What)> Pairs()
    {
        var icons = ItemIcons.Palette;
        for (int i = 0; i < icons.Length; i++)
        {
            for (int j = i + 1; j < icons.Length; j++)
            {
                yield return (icons[i].Color, icons[j].Color, $"the {icons[i].Kind} and {icons[j].Kind} icons");
            }
        }
        var stage = TestKit.NewStage();
        stage.LoadSceneNow(0);
        RgbaColor Body(SceneObject o) => o.SelfAndDescendants().First(d => d.Name == "Body").Get<MeshRenderer>()!.color;
        var player = Body(stage.Scene.Find("Player")!);
        var rival = Body(stage.Scene.FindAllWithTag("AI").First(o => o.SelfAndDescendants().Any(d => d.Name == "Body")));
        yield return (player, rival, "the player's and the rival's bodies");
    }

    private static (double R, double G, double B) Seen(RgbaColor c, string deficiency)
    {
        var m = Deficiency[deficiency];
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return (Gamma(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b),
            Gamma(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b),
            Gamma(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Gamma(double c)
    {
        c = Math.Clamp(c, 0, 1);
        return c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
    }

    /// <summary>CIE 1976 ΔE*ab between two sRGB colours (D65 white).</summary>
    private static double DeltaE((double R, double G, double B) a, (double R, double G, double B) b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
