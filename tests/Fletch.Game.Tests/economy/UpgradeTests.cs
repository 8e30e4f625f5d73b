/*
 * Tests the two upgrade buttons from stored values to labels, looks and purchases, using the real
 * HUD layout without a loaded level. HudGame.Make writes the settings first and then runs one
 * frame, so labels and grey or normal looks are already in place when a test begins. A test then
 * taps a button or books a coin and compares the stored numbers with what the HUD shows. The first
 * class covers ordinary values, the second those at or beyond the limits of what the store
 * accepts.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Hud;

namespace Fletch.Game.Tests.Economy;

public class UpgradeTests
{
    /// <summary>
    /// The scale of an upgrade button that is not pulsing; the pulse grows from here towards 0.84.
    /// </summary>
    private static readonly Vector3 Rest = new(0.8f, 0.8f, 0.8f);

    /// <summary>
    /// Greying takes more than swapping the two sprites: the pulse must be stopped and the scale
    /// put back. A tween merely stopped midway would leave the button somewhere between 0.8 and
    /// 0.84, which the exact comparison catches.
    /// </summary>
    private static void AssertGrey(HudGame g, GameObject button)
    {
        Assert.Same(HudKit.UpgradeGrey, button.GetComponent<Image>()!.Sprite);
        Assert.Same(HudKit.UpGrey, button.Transform.Find("Up")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.Equal(Rest, button.Transform.LocalScale);
        Assert.False(g.Scene.Tweens.IsTweening(button.Transform));
    }

    /// <summary>
    /// Leaves the scale unchecked, since a pulsing button may be anywhere in its range; the running
    /// tween is the evidence.
    /// </summary>
    private static void AssertNormal(HudGame g, GameObject button)
    {
        Assert.Same(HudKit.UpgradeNormal, button.GetComponent<Image>()!.Sprite);
        Assert.Same(HudKit.UpNormal, button.Transform.Find("Up")!.GameObject.GetComponent<Image>()!.Sprite);
        Assert.True(g.Scene.Tweens.IsTweening(button.Transform));
    }

    private static void AssertLabels(HudGame g, GameObject button, string level, string price)
    {
        Assert.Equal(level, HudGame.LabelAt(button, "Level").Text);
        Assert.Equal(price, HudGame.LabelAt(button, "Up/NeedMoney").Text);
    }

    [Fact]
    public void AFreshPlayer_SeesBothButtonsGreyedAtLevel1For500()
    {
        using HudGame g = HudGame.Make(level: 2, money: 0);
        foreach (GameObject button in new[] { g.Hud.damageUpBtn!, g.Hud.amountUpBtn! })
        {
            Assert.True(button.ActiveSelf);
            AssertGrey(g, button);
            AssertLabels(g, button, "Level 1", "500");
        }
        // The normal look is taken from the arrow-count button on the first frame.
        Assert.Same(HudKit.UpgradeNormal, g.Hud.originalBtn1);
        // With money 0 both buttons are already grey at this point, so finding the normal sprites
        // here shows that they were captured before the greying. Taken later, the grey look would
        // be kept as the normal one.
        Assert.Same(HudKit.UpNormal, g.Hud.originalBtn2);
    }

    /// <summary>
    /// 500 is exactly the price of level 1, so both buttons are affordable until one is bought. The
    /// purchase leaves 0, too little for the other's 500 as well, so the button that was not tapped
    /// must turn grey too.
    /// </summary>
    [Theory]
    [InlineData("damageUpBtn", "")]
    [InlineData("damageUpBtn", "Up")]
    [InlineData("amountUpBtn", "")]
    [InlineData("amountUpBtn", "Up")]
    public void With500_BothPulse_AndATapOnTheButtonOrItsUpPartBuysOneLevel_ThenBothGrey(string name, string part)
    {
        using HudGame g = HudGame.Make(level: 2, money: 500);
        GameObject damage = g.Hud.damageUpBtn!, amount = g.Hud.amountUpBtn!;
        AssertNormal(g, damage);
        AssertNormal(g, amount);
        g.Frames(30); // mid-pulse: the scale has left 0.8 on the way to 0.84
        // The lower bound lies just above the resting 0.8, so a tween that exists but does not
        // move the button fails.
        Assert.InRange(damage.Transform.LocalScale.X, 0.801f, 0.84f);

        GameObject bought = name == "damageUpBtn" ? damage : amount;
        g.Tap(part == "" ? bought : bought.Transform.Find(part)!.GameObject);

        Assert.Equal(0, g.Stored(SettingKeys.Money));
        Assert.Equal("0", g.Hud.MoneyText!.Text);
        Assert.Equal(name == "damageUpBtn" ? 2 : 1, g.Stored(SettingKeys.Damage));
        // One purchase adds 2 arrows but only 1 damage.
        Assert.Equal(name == "damageUpBtn" ? 10 : 12, g.Stored(SettingKeys.Amount));
        AssertLabels(g, bought, "Level 2", "1000");
        AssertLabels(g, bought == damage ? amount : damage, "Level 1", "500");
        AssertGrey(g, damage);
        AssertGrey(g, amount);
    }

    /// <summary>
    /// A purchase costs 500 times the current level. The damage level is the stored number itself;
    /// the arrow level is (amount - 10) / 2 + 1 in whole numbers. So 18 arrows are level 5 and cost
    /// 2500, and the resulting 20 are level 6 at 3000; the odd 27 gives 17 / 2 = 8, level 9, for
    /// 4500.
    /// </summary>
    [Theory]
    [InlineData("damageUpBtn", SettingKeys.Damage, 5, 6, "Level 6", "3000", 2500)]
    [InlineData("damageUpBtn", SettingKeys.Damage, 9, 10, "Level 10", "5000", 4500)]
    [InlineData("amountUpBtn", SettingKeys.Amount, 18, 20, "Level 6", "3000", 2500)]
    [InlineData("amountUpBtn", SettingKeys.Amount, 27, 29, "Level 10", "5000", 4500)]
    public void AboveLevel5_PurchasesKeepRaisingLevelAndPrice(string name, string key, int stored, int after, string level, string price, int paid)
    {
        using HudGame g = key == SettingKeys.Damage ? HudGame.Make(money: 100_000, damage: stored) : HudGame.Make(money: 100_000, amount: stored);
        GameObject button = g.Element(name);
        g.Tap(button);
        Assert.Equal(after, g.Stored(key));
        Assert.Equal(100_000 - paid, g.Stored(SettingKeys.Money));
        AssertLabels(g, button, level, price);
        AssertNormal(g, button); // still affordable: left pulsing
    }

    /// <summary>
    /// One coin short of the price is the closest failing case. One button is tapped on its body
    /// and the other on its "Up" part, so both ways in must refuse.
    /// </summary>
    [Fact]
    public void TappingAGreyedButton_TakesNoMoney_AndChangesNoLabel()
    {
        using HudGame g = HudGame.Make(level: 3, money: 499, damage: 1, amount: 11);
        GameObject amount = g.Hud.amountUpBtn!;
        AssertLabels(g, amount, "Level 1", "500"); // 11 arrows: still level 1
        g.Tap(amount);
        g.Tap(g.Hud.damageUpBtn!.Transform.Find("Up")!.GameObject);
        Assert.Equal(499, g.Stored(SettingKeys.Money));
        Assert.Equal(1, g.Stored(SettingKeys.Damage));
        Assert.Equal(11, g.Stored(SettingKeys.Amount));
        AssertLabels(g, amount, "Level 1", "500");
        AssertLabels(g, g.Hud.damageUpBtn, "Level 1", "500");
    }

    /// <summary>
    /// 600 lies between the two prices: damage level 2 costs 1000 and is grey, arrow level 1 costs
    /// 500 and looks normal. Both looks must be right even while the buttons are hidden.
    /// </summary>
    [Fact]
    public void OnLevel1_LabelsAndLooksAreSet_ButNothingShowsTheButtons()
    {
        using HudGame g = HudGame.Make(level: 1, money: 600, damage: 2);
        Assert.False(g.Hud.damageUpBtn!.ActiveSelf);
        Assert.False(g.Hud.amountUpBtn!.ActiveSelf);
        AssertLabels(g, g.Hud.damageUpBtn, "Level 2", "1000");
        AssertLabels(g, g.Hud.amountUpBtn, "Level 1", "500");
        Assert.Same(HudKit.UpgradeGrey, g.Hud.damageUpBtn.GetComponent<Image>()!.Sprite);
        Assert.Same(HudKit.UpgradeNormal, g.Hud.amountUpBtn.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void TheNextAttempt_BringsBackTheNormalLookOfWhatIsNowAffordable()
    {
        using HudGame g = HudGame.Make(level: 2, money: 400);
        AssertGrey(g, g.Hud.damageUpBtn!);
        // Calling the handler directly stands for a coin's arrival without its flight. 400 + 100
        // makes exactly 500, enough for either button, yet the look stays grey until InitMainUI
        // runs.
        g.Hud.coinTweenPanel!.onReceivedCoin!(100); // a landing coin books money; ButtonCheck alone never restores
        AssertGrey(g, g.Hud.damageUpBtn!);
        g.Hud.InitMainUI();
        AssertNormal(g, g.Hud.damageUpBtn!);
        AssertNormal(g, g.Hud.amountUpBtn!);
    }
}

/// <summary>
/// Covers stored numbers outside the game's range and sums near the limit of int, where a plain
/// addition or subtraction could wrap round to the other sign.
/// </summary>
public class StoredValueUpgradeTests
{
    // Each row: a stored value the game never writes, what the store reads it as, and what one tap on the upgrade it
    // feeds then costs (0: the tap buys nothing).
    [Theory]
    [InlineData(SettingKeys.Damage, -5, 100_000, 1, "damageUpBtn", 500)]
    [InlineData(SettingKeys.Damage, int.MinValue, 100_000, 1, "damageUpBtn", 500)]
    [InlineData(SettingKeys.Damage, 5_000_000, int.MaxValue, DataController.MaxDamage, "damageUpBtn", 0)]
    [InlineData(SettingKeys.Damage, int.MaxValue, int.MaxValue, DataController.MaxDamage, "damageUpBtn", 0)]
    [InlineData(SettingKeys.Amount, -4, 100_000, 10, "amountUpBtn", 500)]
    [InlineData(SettingKeys.Amount, 3, 100_000, 10, "amountUpBtn", 500)]
    [InlineData(SettingKeys.Amount, int.MaxValue, int.MaxValue, DataController.MaxAmount, "amountUpBtn", 0)]
    [InlineData(SettingKeys.Money, -100, -100, 0, "damageUpBtn", 0)]
    [InlineData(SettingKeys.Money, int.MinValue, int.MinValue, 0, "amountUpBtn", 0)]
    public void AnOutOfRangeStoredValue_IsReadAsTheNearestSoundOne_AndOneUpgradeCostsItsFairPrice(
        string key, int stored, int money, int read, string button, int paid)
    {
        using HudGame g = key switch
        {
            SettingKeys.Damage => HudGame.Make(money: money, damage: stored),
            SettingKeys.Amount => HudGame.Make(money: money, amount: stored),
            _ => HudGame.Make(money: stored),
        };
        Assert.Equal(read, g.Stored(key));
        // Only the key under test gets a bad value, so exactly one message is expected, and it
        // must name the key and the value found.
        string mended = Assert.Single(g.Scene.Log.Recent, line => line.Contains("which the game never writes"));
        Assert.Contains($"Stored \"{key}\" is {stored}, which the game never writes", mended);
        int moneyBefore = g.Stored(SettingKeys.Money);

        g.Tap(g.Element(button));

        // The price follows from the mended value: damage -5 is read as 1 and costs 500 * 1. At
        // MaxDamage or MaxAmount nothing is sold, however much money there is.
        Assert.Equal(paid, moneyBefore - g.Stored(SettingKeys.Money));
        Assert.InRange(g.Stored(SettingKeys.Money), 0, int.MaxValue);
        Assert.InRange(g.Stored(SettingKeys.Damage), 1, DataController.MaxDamage);
        Assert.InRange(g.Stored(SettingKeys.Amount), 10, DataController.MaxAmount);
        // Still one message after the purchase: later reads and writes must not report the same
        // value again.
        Assert.Single(g.Scene.Log.Recent, line => line.Contains("which the game never writes"));
    }

    /// <summary>
    /// Prices here come close to the largest int, 2,147,483,647. Level 4,000,000 costs
    /// 2,000,000,000 and leaves 147,483,647; the other row buys the last level there is.
    /// </summary>
    [Theory]
    [InlineData(DataController.MaxDamage - 1, DataController.MaxDamage, int.MaxValue - 500 * (DataController.MaxDamage - 1))]
    [InlineData(4_000_000, 4_000_001, int.MaxValue - 2_000_000_000)]
    public void TheDearestDamageLevels_AreStillPricedExactly(int damage, int after, int left)
    {
        using HudGame g = HudGame.Make(money: int.MaxValue, damage: damage);
        g.Tap(g.Hud.damageUpBtn!);
        Assert.Equal(after, g.Stored(SettingKeys.Damage));
        Assert.Equal(left, g.Stored(SettingKeys.Money));
        Assert.DoesNotContain(g.Scene.Log.Recent, line => line.Contains("which the game never writes"));
    }

    [Fact]
    public void CoinsLandingOnAFullPurse_StopAtTheLimit_InsteadOfWrapping()
    {
        using HudGame g = HudGame.Make(money: int.MaxValue - 100);
        // The purse has room for 100 of these 500. Plain int addition would wrap to
        // -2,147,483,249, so the remaining 400 are dropped.
        g.Hud.coinTweenPanel!.onReceivedCoin!(500);
        Assert.Equal(int.MaxValue, g.Stored(SettingKeys.Money));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), g.Hud.MoneyText!.Text);
    }

    /// <summary>
    /// A mere "enough money" test would let -2500 through, and subtracting it would raise the purse
    /// from 1000 to 3500. The check has to refuse and leave the money alone.
    /// </summary>
    [Fact]
    public void ANegativePrice_PaysNothing()
    {
        using HudGame g = HudGame.Make(money: 1000);
        Assert.False(g.Hud.MoneyCheck(-2500));
        Assert.Equal(1000, g.Stored(SettingKeys.Money));
    }
}
