using System.Globalization;
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Shooting;

namespace Fletch.Game.Economy;

/// <summary>
/// The two permanent upgrades bought between attempts: arrow damage and two more arrows. Prices rise by 500 a level;
/// a button the player cannot afford rests greyed at 0.8, an affordable one pulses toward 0.84. Money sums saturate
/// instead of wrapping, and an upgrade stops at the store's highest sound value (<see cref="DataController.MaxDamage"/>,
/// <see cref="DataController.MaxAmount"/>), levels no player reaches.
/// </summary>
public sealed partial class MainPanel
{
    public const int PricePerLevel = 500;
    private static readonly Vector3 RestScale = new(0.8f, 0.8f, 0.8f);
    private static readonly Vector3 PulseScale = new(0.84f, 0.84f, 0.84f);

    /// <summary>The price of the next damage level; the stored damage is the level.</summary>
    public static int DamagePrice(int damage) => SaturatedMoney((long)PricePerLevel * damage);

    /// <summary>10 arrows are level 1, 12 level 2 and so on.</summary>
    public static int AmountLevel(int amount) => (int)((amount - 10) * 0.5f) + 1;

    /// <summary>The price of two more arrows, 500 × the amount level.</summary>
    public static int AmountPrice(int amount) => SaturatedMoney((long)PricePerLevel * (int)((amount - 10) * 0.5f) + PricePerLevel);

    /// <summary>A sum of money as the store holds it: never below 0, never past the 32-bit limit.</summary>
    public static int SaturatedMoney(long money) => (int)Math.Clamp(money, 0L, int.MaxValue);

    /// <summary>A tap on the damage button or on its "Up" part buys one damage level. Call once.</summary>
    public void ClickDamageUp() => Bind(damageUpBtn, DamageUp);

    /// <summary>A tap on the arrow-count button or on its "Up" part buys two arrows. Call once.</summary>
    public void ClickAmountUp() => Bind(amountUpBtn, AmountUp);

    /// <summary>Normal look for both buttons, pulses from level 2 on, fresh labels, then greys what is too dear.</summary>
    public void InitUpButton()
    {
        SetLook(damageUpBtn, originalBtn1, originalBtn2);
        SetLook(amountUpBtn, originalBtn1, originalBtn2);
        // On level 1 the buttons are left as they are: nothing here brings them up.
        if (LevelController.Instance?.levelNum != 1)
        {
            Pulse(damageUpBtn);
            Pulse(amountUpBtn);
        }
        DataController? data = DataController.Instance;
        int damage = data?.DataLoad(SettingKeys.Damage) ?? 1;
        int amount = data?.DataLoad(SettingKeys.Amount) ?? 10;
        SetLabels(damageUpBtn, damage, DamagePrice(damage));
        SetLabels(amountUpBtn, AmountLevel(amount), AmountPrice(amount));
        ButtonCheck();
    }

    /// <summary>Greys every button whose next level costs more than the money owned. It never restores the normal look.</summary>
    public void ButtonCheck()
    {
        DataController? data = DataController.Instance;
        if (data == null) return;
        int money = data.DataLoad(SettingKeys.Money);
        int damage = data.DataLoad(SettingKeys.Damage);
        int amount = data.DataLoad(SettingKeys.Amount);
        if (money < DamagePrice(damage) || damage >= DataController.MaxDamage) Grey(damageUpBtn);
        if (money < AmountPrice(amount) || amount + 2 > DataController.MaxAmount) Grey(amountUpBtn);
    }

    /// <summary>Pays <paramref name="cost"/> and stores the rest if the money owned covers it; false changes nothing.</summary>
    public bool MoneyCheck(int cost)
    {
        DataController? data = DataController.Instance;
        if (data == null) return false;
        int money = data.DataLoad(SettingKeys.Money);
        // A negative price would pay the player.
        if (cost < 0 || money < cost) return false;
        data.DataSave(SettingKeys.Money, money - cost);
        RefreshMoney(money - cost);
        return true;
    }

    /// <summary>Buys one damage level: the arrows show the new level's model and deal its damage from their next first frame.</summary>
    public void DamageUp()
    {
        DataController? data = DataController.Instance;
        if (data == null) return;
        int d = data.DataLoad(SettingKeys.Damage);
        if (d >= DataController.MaxDamage || !MoneyCheck(DamagePrice(d))) return;
        data.DataSave(SettingKeys.Damage, d + 1);
        SetLabels(damageUpBtn, d + 1, DamagePrice(d + 1));
        PoolController.Instance?.ArrowLevelUp();
        ButtonCheck();
    }

    /// <summary>Buys two arrows, added to the pool at once.</summary>
    public void AmountUp()
    {
        DataController? data = DataController.Instance;
        if (data == null) return;
        int a = data.DataLoad(SettingKeys.Amount);
        if (a + 2 > DataController.MaxAmount || !MoneyCheck(AmountPrice(a))) return;
        data.DataSave(SettingKeys.Amount, a + 2);
        PoolController.Instance?.RefreshObjectAmount(2);
        int level = (int)((a - 8) * 0.5f) + 1;
        SetLabels(amountUpBtn, level, SaturatedMoney((long)PricePerLevel * level));
        ButtonCheck();
    }

    private static void Bind(GameObject? button, Action buy)
    {
        if (button == null) return;
        if (button.GetComponent<Button>() is { } own) own.OnClick += buy;
        if (UpPart(button)?.GetComponent<Button>() is { } up) up.OnClick += buy;
    }

    private static GameObject? UpPart(GameObject? button) => button?.Transform.Find("Up")?.GameObject;

    private static Image? UpImage(GameObject? button) => UpPart(button)?.GetComponent<Image>();

    private static void SetLook(GameObject? button, Sprite? look, Sprite? upLook)
    {
        if (button == null) return;
        if (button.GetComponent<Image>() is { } image) image.Sprite = look;
        if (UpImage(button) is { } up) up.Sprite = upLook;
    }

    private static void Pulse(GameObject? button)
    {
        if (button == null) return;
        button.SetActive(true);
        button.Transform.DoScale(PulseScale, 0.8f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    private void Grey(GameObject? button)
    {
        if (button == null) return;
        button.Transform.DoKill(complete: false);
        button.Transform.LocalScale = RestScale;
        SetLook(button, grayBtn1, grayBtn2);
    }

    private void SetLabels(GameObject? button, int level, int price)
    {
        if (button == null) return;
        if (button.Transform.Find("Level")?.GameObject.GetComponent<Label>() is { } levelLabel)
            levelLabel.Text = Texts.UpgradeLevel(level);
        if (button.Transform.Find("Up/NeedMoney")?.GameObject.GetComponent<Label>() is { } priceLabel)
            priceLabel.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}
