using System.Collections;
using Fletch.Engine.Animation;
using Fletch.Engine.Physics;
using Fletch.Engine.Scene;
using Fletch.Engine.Timing;
using Fletch.Engine.Tweening;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Economy;

/// <summary>
/// A level's treasure chest, on its "HitBox": a trigger collider tagged "Chest" that stays off until the hand has
/// walked up and calls <see cref="Show"/>. Every arrow that enters it knocks one point off <see cref="health"/>,
/// shakes the chest (one shake at a time) and shortens its health bar; the hit that empties it takes control away and,
/// half a second later, opens the chest: the lock drops, the light comes on, the lid swings up, the coin pile drains
/// while 500 coins fly to the money counter, and the level is won. Once broken it stays broken.
///
/// <para>Content: "HitBox" and "Render" are siblings; "Render" carries the animator with "ChestShake1" and
/// "ChestShake2" (each ending in a ShakeOver event for the <see cref="AnimEvent"/> there), the lid "cover" and the lock
/// "e". The health bar starts hidden and transparent.</para>
/// </summary>
public sealed class ChestController : Component
{
    public const string RenderName = "Render";
    public const string CoverName = "cover";
    public const string LockName = "e";
    public const string ShakeStatePrefix = "ChestShake";

    /// <summary>Seconds from the breaking hit to the opening.</summary>
    public const float OpenDelay = 0.5f;

    /// <summary>What an opened chest pays, whatever its health was.</summary>
    public const int Payout = 500;

    /// <summary>The coin-fly path the payout takes.</summary>
    public const int PayoutPath = 1;

    /// <summary>Seconds between two coins of the pile going out.</summary>
    public const float CoinDrainStep = 0.1f;

    // The opening, in seconds of the sequence: lock drops, then the lid, a pause, the payout, the win.
    public const float LockDropSeconds = 1f;
    public const float LidOpenSeconds = 1f;
    public const float PauseSeconds = 2f;
    public const float WinAfterPayoutSeconds = 1f;

    public static readonly System.Numerics.Vector3 LockDrop = new(0f, 0f, -10f);
    public static readonly System.Numerics.Vector3 LidOpenEuler = new(65f, 0f, 0f);

    // The two shake states by value, so a hit builds no string.
    private static readonly string[] s_shakeStates = [ShakeStatePrefix + "1", ShakeStatePrefix + "2"];

    /// <summary>Hits left; the layout may set another value.</summary>
    public int health = 20;

    /// <summary><see cref="health"/> as it was on the first frame; the bar shows health / maxHealth.</summary>
    public int maxHealth;

    /// <summary>The opening has been scheduled.</summary>
    public bool isOpen;

    /// <summary>A shake animation is playing; cleared by the shake's closing animation event.</summary>
    public bool isShake;

    /// <summary>The chest's health bar: a filled image, hidden and transparent until <see cref="Show"/>.</summary>
    public Image? healthLine;

    /// <summary>The coin pile inside the chest: each child is one coin object.</summary>
    public GameObject? money;

    /// <summary>The light shown when the lock drops.</summary>
    public GameObject? chestLight;

    /// <summary>The shake played last, 1 or 2; before the first hit a random one of the two.</summary>
    public int value;

    /// <summary>The chest's visual: the parent's child "Render", carrying the animator.</summary>
    public Transform? Render => Transform.Parent?.Find(RenderName);

    private Transform? Cover => Render?.Find(CoverName);

    private Transform? Lock => Render?.Find(LockName);

    protected override void Start()
    {
        maxHealth = health;
        value = Random.Range(1, 3);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Arrow)) return;
        if (health <= 0) return; // hits after the chest broke count for nothing
        // One point per arrow, whatever its damage.
        health -= 1;
        Sounds.Play(GameSound.ChestHit);
        if (!isShake)
        {
            isShake = true;
            value = value == 1 ? 2 : 1;
            Render?.GameObject.GetComponent<Animator>()?.Play(s_shakeStates[value - 1]);
        }
        if (healthLine != null) healthLine.FillAmount = health / (float)maxHealth;
        if (health > 0) return;

        HandController.Instance?.RemoveControl();
        if (isOpen) return;
        isOpen = true;
        if (PoolController.Instance is { } pool) pool.notShowDraw = true;
        MainPanel.Instance?.drawPanel?.SetActive(false);
        MsPaint.Instance?.GameObject.SetActive(false);
        DelayedCall(OpenDelay, OpenChest);
    }

    /// <summary>Makes the chest hittable: the trigger on, the health bar shown and faded in over a second.</summary>
    public void Show()
    {
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = true;
        if (healthLine == null) return;
        healthLine.GameObject.SetActive(true);
        healthLine.FillAmount = health / (float)maxHealth;
        Own(healthLine.DoFade(1f, 1f));
    }

    /// <summary>
    /// The opening: the lock slides out over a second and vanishes as the light comes on, the lid swings to 65
    /// degrees over the next second, and after a pause the pile drains and the payout flies (4 s); the win shows at 5 s.
    /// </summary>
    public void OpenChest()
    {
        Sounds.Play(GameSound.ChestOpen);
        Transform? lockTransform = Lock;
        Transform? cover = Cover;
        Sequence open = Own(Tweens.Sequence());
        if (lockTransform != null) open.Append(lockTransform.DoLocalMove(LockDrop, LockDropSeconds).SetRelative());
        else open.AppendInterval(LockDropSeconds);
        open.AppendCallback(() =>
        {
            lockTransform?.GameObject.SetActive(false);
            chestLight?.SetActive(true);
        });
        if (cover != null) open.Append(cover.DoLocalRotate(LidOpenEuler, LidOpenSeconds, RotateMode.Fast));
        else open.AppendInterval(LidOpenSeconds);
        open.AppendInterval(PauseSeconds);
        open.AppendCallback(() =>
        {
            StartRoutine(MoneyReduce());
            MainPanel.Instance?.CoinFly(Payout, PayoutPath);
        });
        open.AppendInterval(WinAfterPayoutSeconds);
        open.AppendCallback(() => MainPanel.Instance?.Win());
    }

    // The pile drains from its last coin down to the second, one every 0.1 s; the first stays.
    private IEnumerator MoneyReduce()
    {
        if (money == null) yield break;
        Transform pile = money.Transform;
        var wait = Wait.Seconds(CoinDrainStep);
        for (int i = pile.ChildCount - 1; i > 0; i--)
        {
            pile.GetChild(i).GameObject.SetActive(false);
            yield return wait;
        }
    }
}
