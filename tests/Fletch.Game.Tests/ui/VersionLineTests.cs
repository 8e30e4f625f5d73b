/*
 * Starts the real game, opens its settings dialog and checks that the version label is shown,
 * carries the version number and contrasts at least 4.5:1 with the colours of the card behind it.
 * The ratio comes from Contrast, which rests on Luminance, and a theory pins that arithmetic to
 * known pairs so the dialog test can lean on it.
 */
using Fletch.Engine.Mathematics;
using Fletch.Engine.UI;
using Fletch.Game.Core;

namespace Fletch.Game.Tests.UI;

/// <summary>The version line at the foot of the settings dialog.</summary>
public class VersionLineTests
{
    [Fact]
    public void TheSettingsDialog_ShowsTheVersion_ReadableAgainstEveryShadeOfItsCard()
    {
        using RealGame g = RealGame.Start();
        g.Click("SettingBtn");
        g.Frames(30);

        Label line = g.Element("Version").GetComponent<Label>()!;
        Assert.True(line.GameObject.ActiveInHierarchy);
        Assert.Equal("Fletch " + FletchVersion.Number, line.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+", FletchVersion.Number);

        Sprite card = line.Transform.Parent!.GameObject.GetComponent<Image>()!.Sprite!;
        // A card without a BottomColor is flat, so its one colour is simply checked twice.
        foreach (Color shade in new[] { card.Color, card.BottomColor ?? card.Color })
        {
            double ratio = Contrast(line.Color, shade);
            Assert.True(ratio >= 4.5, $"the version line is {ratio:0.00}:1 against {shade}");
        }
    }

    [Theory]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#B9A98F", "#F1E6D2", 1.86)]
    public void Contrast_IsTheWebRatioOfRelativeLuminances(string a, string b, double expected) =>
        Assert.Equal(expected, Contrast(Color.FromHex(a), Color.FromHex(b)), 2);

    // The web content guidelines' contrast ratio of two opaque sRGB colours.
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // Larger over smaller makes the argument order irrelevant. Black against white gives 1.05
        // / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve before weighting: #777777 is 0.467 per channel, about 0.184
        // linear, hence 1.05 / 0.234 = 4.48 on white.
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }
}
