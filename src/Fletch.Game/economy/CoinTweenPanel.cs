using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.Economy;

/// <summary>
/// The coin-fly layer: launches batches of coins on curved paths into a target and reports each landing coin's share
/// through <see cref="onReceivedCoin"/>. It owns a pool of coins that only grows; a hidden coin is idle.
/// </summary>
public sealed class CoinTweenPanel : Component
{
    private const int BatchSize = 20;

    /// <summary>Copied under "Coins" when the pool has too few idle coins.</summary>
    public GameObject? coinTweenTemplate;
    public GameObject? tweenParentTrans;
    /// <summary>Every coin the layer owns, in order; it only grows.</summary>
    public List<CoinTween> coinTweens = new();
    public RectTransform? tempRect;
    public RenderMode canvasRenderMode;
    /// <summary>Base point of the curves' middle control points.</summary>
    public GameObject? bezierControlPoint;
    /// <summary>Raised with the coins each landing coin brings.</summary>
    public Action<int>? onReceivedCoin;

    /// <summary>True while a launched coin has not landed yet (its share not yet booked).</summary>
    public bool AnyCoinInFlight
    {
        get
        {
            for (int i = 0; i < coinTweens.Count; i++)
            {
                CoinTween coin = coinTweens[i];
                if (coin.IsAlive() && coin.GameObject.ActiveInHierarchy && coin.tweenTimer != coin.tweenDuration) return true;
            }
            return false;
        }
    }

    protected override void Awake()
    {
        coinTweens = new List<CoinTween>(GameObject.GetComponentsInChildren<CoinTween>(includeInactive: true));
        tweenParentTrans = Transform.Find("Coins")?.GameObject;
        bezierControlPoint = Transform.Find("BezierControlPoint")?.GameObject;
        canvasRenderMode = GameObject.GetComponentInParent<Canvas>(includeInactive: true)?.RenderMode ?? RenderMode.ScreenSpaceOverlay;
        tempRect = Transform.Find("TempRect")?.GameObject.GetComponent<RectTransform>();
    }

    /// <summary>Launches a batch from the point at the anchored position <paramref name="anchorPos"/> of "TempRect".</summary>
    public void ShowCoins(Vector2 anchorPos, GameObject? targetTrans, int coinAmount, int type, Action? onComplete, float duration) =>
        ShowCoins(AnchorToWorld(anchorPos), targetTrans, coinAmount, type, onComplete, duration);

    /// <summary>
    /// Launches 20 coins from <paramref name="startPos"/> that together bring <paramref name="coinAmount"/>: each brings
    /// the whole share, coin 0 (the slowest, landing last) also the remainder, then runs <paramref name="onComplete"/>.
    /// </summary>
    public void ShowCoins(Vector3 startPos, GameObject? targetTrans, int coinAmount, int type, Action? onComplete, float duration)
    {
        List<CoinTween> coins = GetTweenList(BatchSize);
        int n = coins.Count;
        int timeCoin = coinAmount / n;
        int finalCoin = timeCoin + coinAmount % n;
        for (int i = 0; i < n; i++)
        {
            int index = i;
            Vector3 mid = GetBezierPosByType(type);
            coins[i].Move(i, startPos, mid, targetTrans, -1f, () => OnTweenCompleted(index, finalCoin, timeCoin, onComplete), duration);
        }
    }

    /// <summary>Launches one coin worth <paramref name="coinAmount"/> from the anchored position of "TempRect".</summary>
    public CoinTween ShowSingleCoin(Vector2 anchorPos, GameObject? targetTrans, int coinAmount, int type, float acce, Action? onComplete, float duration) =>
        ShowSingleCoin(AnchorToWorld(anchorPos), targetTrans, coinAmount, type, acce, onComplete, duration);

    /// <summary>Launches one coin worth <paramref name="coinAmount"/> with speed factor <paramref name="acce"/> (-1: by index, here 1).</summary>
    public CoinTween ShowSingleCoin(Vector3 startPos, GameObject? targetTrans, int coinAmount, int type, float acce, Action? onComplete, float duration)
    {
        CoinTween coin = GetTweenList(1)[0];
        Vector3 mid = GetBezierPosByType(type);
        coin.Move(0, startPos, mid, targetTrans, acce, () =>
        {
            IncreaseCoin(coinAmount);
            onComplete?.Invoke();
        }, duration);
        return coin;
    }

    private Vector3 AnchorToWorld(Vector2 anchorPos)
    {
        if (tempRect == null) return Vector3.Zero;
        tempRect.AnchoredPosition = anchorPos;
        return UiWorld.Position(tempRect);
    }

    private void IncreaseCoin(int coin) => onReceivedCoin?.Invoke(coin);

    private void OnTweenCompleted(int index, int finalCoin, int timeCoin, Action? returnAction)
    {
        if (index != 0)
        {
            IncreaseCoin(timeCoin);
            return;
        }
        IncreaseCoin(finalCoin);
        returnAction?.Invoke();
    }

    // Idle coins first, in pool order; the rest are made from the template and kept.
    private List<CoinTween> GetTweenList(int count)
    {
        var result = new List<CoinTween>(count);
        for (int i = 0; i < coinTweens.Count && count >= 1; i++)
        {
            CoinTween coin = coinTweens[i];
            if (!coin.IsAlive() || coin.GameObject.ActiveInHierarchy) continue;
            result.Add(coin);
            count--;
        }
        while (count >= 1)
        {
            CoinTween coin = MakeCoin();
            coinTweens.Add(coin);
            result.Add(coin);
            count--;
        }
        return result;
    }

    private CoinTween MakeCoin()
    {
        Transform parent = (tweenParentTrans ?? GameObject).Transform;
        GameObject copy = coinTweenTemplate != null
            ? Scene.Instantiate(coinTweenTemplate, parent)
            : Scene.CreateObject("Coin", parent);
        return copy.GetComponent<CoinTween>() ?? copy.AddComponent<CoinTween>();
    }

    private Vector3 GetBezierPosByType(int typeIndex)
    {
        Vector3 p = bezierControlPoint != null ? UiWorld.Position(bezierControlPoint) : Vector3.Zero;
        // Through a camera the layer's world units are world units; otherwise they are pixels, hence the 100.
        float k = canvasRenderMode == RenderMode.ScreenSpaceCamera ? 1f : 100f;
        float dx, dy;
        switch (typeIndex)
        {
            case 1:
                dx = Random.Range(1.5f, -1.5f);
                dy = Whole(-2, 0);
                break;
            case 2:
                dx = Whole(3, -3);
                dy = Whole(-3, 0);
                break;
            case 3:
                dx = Whole(6, -6);
                dy = Whole(-3, 3);
                break;
            case 4:
                dx = Whole(6, -6);
                dy = Whole(-3, 0);
                break;
            case 5:
                dx = Whole(7, -6);
                dy = Whole(-8, 0);
                break;
            default:
                return p;
        }
        return new Vector3(p.X + k * dx, p.Y + k * dy, p.Z);
    }

    // A whole number from first (included) toward second (excluded), whichever way round they are.
    private int Whole(int first, int second)
    {
        if (first <= second) return Random.Range(first, second);
        return first - Random.Range(0, first - second);
    }
}
