using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Economy;

/// <summary>
/// The screen overlay that stays up for the whole game: level and money, the arrow gauge, the tap-to-start prompt,
/// the upgrade buttons, the settings dialog, the win and fail panels. It turns the first touch of an attempt into the
/// start of the level and shows how a level ends.
/// </summary>
public sealed partial class MainPanel : MonoSingleton<MainPanel>
{
    public GameObject? SettingPanel;
    public GameObject? TapToStart;
    public Label? MoneyText;
    public Label? LevelText;
    public GameObject? winPanel;
    public GameObject? failedPanel;
    /// <summary>The fill of the arrow gauge; its parent is the gauge group, which also holds the count label "Arrow".</summary>
    public GameObject? arrowAmount;
    public GameObject? damageUpBtn;
    public GameObject? amountUpBtn;
    public GameObject? guidePanel;
    /// <summary>The coin-fly layer; landing coins are booked into the money here.</summary>
    public CoinTweenPanel? coinTweenPanel;
    /// <summary>Where flying coins appear; its anchored position is used.</summary>
    public RectTransform? moneyStartFlyPos;
    public GameObject? drawPanel;
    public Sprite? grayBtn1;
    public Sprite? grayBtn2;
    public Sprite? originalBtn1;
    public Sprite? originalBtn2;
    /// <summary>The settings dialog's privacy page: what the game stores, where, and that it sends nothing.</summary>
    public GameObject? privacyPage;
    /// <summary>The settings dialog's page with the terms of play.</summary>
    public GameObject? termsPage;

    /// <summary>The texts its captions are made of (the level, the upgrade levels).</summary>
    public Texts Texts { get; set; } = Texts.BuiltIn;

    // The settings dialog's own size, taken once when the HUD is set up. Opening grows to it and closing puts it back,
    // whatever animation was cut short: scales read in mid-animation (an overshoot, a half-shrunk dialog) would stick.
    private Vector3 _settingRestScale = Vector3.One;

    private MsPaint? _paint;

    private GameObject? ArrowGauge => arrowAmount?.Transform.Parent?.GameObject;

    protected override void Awake()
    {
        if (coinTweenPanel != null) coinTweenPanel.onReceivedCoin += ReceiveCoin;
        if (SettingPanel != null) _settingRestScale = SettingPanel.Transform.LocalScale;
    }

    protected override void Start()
    {
        // The arrow-count button's look stands for the normal look of both buttons.
        originalBtn1 = amountUpBtn?.GetComponent<Image>()?.Sprite;
        originalBtn2 = UpImage(amountUpBtn)?.Sprite;
        InitMainUI();
        ClickDamageUp();
        ClickAmountUp();
    }

    // The only place money is earned: each landing coin brings its share.
    private void ReceiveCoin(int coin)
    {
        DataController? data = DataController.Instance;
        if (data == null) return;
        int money = SaturatedMoney((long)data.DataLoad(SettingKeys.Money) + coin);
        data.DataSave(SettingKeys.Money, money);
        RefreshMoney(money);
    }

    protected override void Update()
    {
        bool nothingSelected = DrawingArea.NothingSelected;
        if (Input.PointerDown && nothingSelected) PressToStart();
        if (Input.PointerUp && nothingSelected)
        {
            GameManager.Instance?.AddDrawAction();
        }
    }

    /// <summary>What a press away from the controls does: the prompt, the upgrades and the hint go, and the level starts.</summary>
    private void PressToStart()
    {
        TapToStart?.SetActive(false);
        damageUpBtn?.SetActive(false);
        amountUpBtn?.SetActive(false);
        guidePanel?.SetActive(false);
        GameManager.Instance?.GameStart();
    }

    /// <summary>Space or Enter on the ready screen: a whole tap at once, the press that starts the level and its release.</summary>
    public void StartByKey()
    {
        PressToStart();
        GameManager.Instance?.AddDrawAction();
    }

    /// <summary>Resets the HUD for a fresh attempt at the current level, showing it if a debug button had hidden it.</summary>
    public void InitMainUI()
    {
        // A fresh attempt starts from the ready screen, which is this object; a debug button may have hidden it.
        GameObject.SetActive(true);
        // An opened chest hid the stroke line's object; without this no stroke would show from the next level on.
        // Searched with hidden objects, which the singleton's look-up skips.
        if (!_paint.IsAlive()) _paint = Scene.FindObjectOfType<MsPaint>(includeInactive: true);
        _paint?.GameObject.SetActive(true);
        RefreshLevel(LevelController.Instance?.levelNum ?? 1);
        RefreshMoney(DataController.Instance?.DataLoad(SettingKeys.Money) ?? 0);
        HideSettings();
        GameManager.Instance?.InitGame();
        if (TapToStart != null)
        {
            TapToStart.SetActive(true);
            TapToStart.Transform.DoScale(new Vector3(1.05f, 1.05f, 1.05f), 0.8f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        winPanel?.SetActive(false);
        failedPanel?.SetActive(false);
        // A level 1 hint still up from the last attempt (it ended before a second press) has no place on the ready screen.
        guidePanel?.SetActive(false);
        ArrowGauge?.SetActive(true);
        InitUpButton();
    }

    /// <summary>Sets the level caption to "level " and the number (in the texts' words).</summary>
    public void RefreshLevel(int level)
    {
        if (LevelText != null) LevelText.Text = Texts.LevelCaption(level);
    }

    public void RefreshMoney(int money)
    {
        if (MoneyText != null) MoneyText.Text = money.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the gauge's fill and the count beside it.</summary>
    public void RefreshFillAmount(float value, int amount)
    {
        if (arrowAmount == null) return;
        if (arrowAmount.GetComponent<Image>() is { } fill) fill.FillAmount = value;
        if (ArrowGauge?.Transform.Find("Arrow")?.GameObject.GetComponent<Label>() is { } count)
            count.Text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the win panel and hides the arrow gauge, the hint and the settings dialog; the chest calls it at the end of its opening.</summary>
    public void Win()
    {
        winPanel?.SetActive(true);
        guidePanel?.SetActive(false);
        HideSettings();
        ArrowGauge?.SetActive(false);
        Sounds.Play(GameSound.Win);
    }

    /// <summary>Shows the fail panel and hides the arrow gauge, the hint and the settings dialog; called 2.5 s after the hand dies.</summary>
    public void Failed()
    {
        failedPanel?.SetActive(true);
        guidePanel?.SetActive(false); // the runners got through before a second press took the hint away
        HideSettings(); // play goes on behind an open dialog, so the level can end while it is up
        ArrowGauge?.SetActive(false);
        Sounds.Play(GameSound.Fail);
    }

    // Shuts the dialog and its page at once, at its own size: a restart may have cut an opening or closing short,
    // and a result panel takes the screen without waiting for the closing animation.
    private void HideSettings()
    {
        ClickClosePage();
        if (SettingPanel == null) return;
        Tweens.Kill(SettingPanel.Transform);
        SettingPanel.SetActive(false);
        SettingPanel.Transform.LocalScale = _settingRestScale;
    }

    /// <summary>Opens the settings dialog: it grows from nothing to its own size (OutBack, 0.4 s), cutting short any closing.</summary>
    public void ClickSetting()
    {
        if (SettingPanel == null) return;
        ClickClosePage(); // the dialog opens at its own card
        Transform dialog = SettingPanel.Transform;
        Tweens.Kill(dialog);
        dialog.LocalScale = Vector3.Zero;
        Own(dialog.DoScale(_settingRestScale, 0.4f).SetEase(Ease.OutBack));
        SettingPanel.SetActive(true);
    }

    /// <summary>
    /// Closes the settings dialog: it shrinks from its current scale to nothing (InBack, 0.4 s), then hides and takes
    /// its own size back. Cuts short any opening or an earlier closing.
    /// </summary>
    public void ClickCloseSetting()
    {
        if (SettingPanel == null) return;
        GameObject panel = SettingPanel;
        Tweens.Kill(panel.Transform);
        Own(panel.Transform.DoScale(Vector3.Zero, 0.4f).SetEase(Ease.InBack).OnComplete(() =>
        {
            panel.SetActive(false);
            panel.Transform.LocalScale = _settingRestScale;
        }));
    }

    /// <summary>
    /// Launches a batch of coins from <see cref="moneyStartFlyPos"/> to the money counter that together bring
    /// <paramref name="moneyAmount"/>; the money grows as they land, not here.
    /// </summary>
    public void CoinFly(int moneyAmount, int index)
    {
        if (coinTweenPanel == null || moneyStartFlyPos == null || MoneyText == null) return;
        coinTweenPanel.ShowCoins(moneyStartFlyPos.AnchoredPosition, MoneyText.GameObject, moneyAmount, index, static () => { }, 1.0f);
    }

    /// <summary>Bound to the privacy-policy button of the settings dialog: shows the privacy page over the dialog.</summary>
    public void ClickPrivacyPolicy() => ShowPage(privacyPage, termsPage);

    /// <summary>Bound to the terms-of-use button of the settings dialog: shows the terms page over the dialog.</summary>
    public void ClickTermsOfUse() => ShowPage(termsPage, privacyPage);

    /// <summary>Bound to the close buttons of the pages: back to the settings dialog.</summary>
    public void ClickClosePage()
    {
        privacyPage?.SetActive(false);
        termsPage?.SetActive(false);
    }

    private static void ShowPage(GameObject? page, GameObject? other)
    {
        other?.SetActive(false);
        page?.SetActive(true);
    }
}
