using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;
using Fletch.Game.UI;

namespace Fletch.Game.Economy;

/// <summary>
/// One flying coin: it follows a quadratic Bezier curve from its start to a target that may move, then swells and
/// fades out and hides itself, which returns it to its layer's pool. Positions are UI world positions: screen pixels
/// of the rectangle's pivot (x, y), z unused.
/// </summary>
public sealed class CoinTween : Component
{
    private static readonly Vector3 LandScale = new(2f, 2f, 2f);
    private const float LandSeconds = 0.3f;

    /// <summary>Progress along the path, 0 to <see cref="tweenDuration"/> seconds.</summary>
    public float tweenTimer;
    /// <summary>Nominal flight time in seconds; the coin does nothing while the timer equals it.</summary>
    public float tweenDuration;
    public Vector3 startPos;
    public Vector3 midPos;
    /// <summary>Its current position is the end of the curve, read every frame.</summary>
    public GameObject? targetTrans;
    /// <summary>Place in its batch; 0 for a single coin.</summary>
    public int index;
    public Image? image;
    /// <summary>Runs when the coin lands.</summary>
    public Action? onComplete;
    /// <summary>Speed factor of the progress; -1 picks 1 + 0.1 × <see cref="index"/>.</summary>
    public float accelerate;

    private RectTransform? _rect;
    private RectTransform? _targetRect;
    private Action? _hide;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        _rect = RectTransform.Of(GameObject);
        _hide = () => GameObject.SetActive(false);
    }

    /// <summary>Launches the coin from <paramref name="startPos"/> through <paramref name="midPos"/> to the target.</summary>
    public void Move(int index, Vector3 startPos, Vector3 midPos, GameObject? targetTrans, float accelerate, Action? onComplete, float tweenDuration)
    {
        this.index = index;
        this.startPos = startPos;
        this.midPos = midPos;
        this.targetTrans = targetTrans;
        this.accelerate = accelerate;
        this.onComplete = onComplete;
        if (tweenDuration < 0f)
        {
            Log.Error($"Coin flight of {tweenDuration} s: a flight cannot take negative time; taken as 0 (the coin stays where it starts).");
            tweenDuration = 0f;
        }
        this.tweenDuration = tweenDuration;
        _targetRect = targetTrans?.GetComponent<RectTransform>();

        GameObject.SetActive(true);
        // A landing cut short (its layer hidden mid-fade) must not go on into this flight: a zero-length tween
        // leaves each driver idle without its completion.
        Transform.FlittoDoScale(Vector3.One, 0f);
        if (image != null)
        {
            image.FlittoDoFade(1f, 0f);
            image.Color = Color.White;
        }
        Transform.LocalScale = Vector3.One;
        SetPosition(startPos);
        tweenTimer = 0f;
    }

    /// <summary>The point at <paramref name="t"/> of the quadratic Bezier curve from start through center to end.</summary>
    public static Vector3 GetBezierPos(float t, Vector3 start, Vector3 center, Vector3 end)
    {
        float u = 1f - t;
        float b = 2f * t * u;
        return b * center + u * u * start + t * t * end;
    }

    protected override void Update()
    {
        if (tweenTimer == tweenDuration) return;
        SetPosition(GetBezierPos(tweenTimer / tweenDuration, startPos, midPos, TargetPosition()));
        float f = accelerate == -1f ? 1f + 0.1f * index : accelerate;
        tweenTimer = Math.Clamp(tweenTimer + Time.DeltaTime * f, 0f, tweenDuration);
        if (tweenTimer != tweenDuration) return;

        Sounds.Play(GameSound.CoinLand);
        onComplete?.Invoke();
        FlittoDriverBase swell = Transform.FlittoDoScale(LandScale, LandSeconds);
        // The fade's end hides the coin, which returns it to the pool; a coin without an image goes back when it has swelled.
        if (image != null) image.FlittoDoFade(0f, LandSeconds).OnComplete(_hide);
        else swell.OnComplete(_hide);
    }

    private Vector3 TargetPosition()
    {
        if (_targetRect.IsAlive()) return UiWorld.Position(_targetRect);
        return targetTrans.IsAlive() ? targetTrans.Transform.Position : midPos;
    }

    private void SetPosition(Vector3 p)
    {
        if (_rect.IsAlive()) _rect.Position = new Vector2(p.X, p.Y);
    }
}

/// <summary>World positions of UI objects: the pivot on screen in pixels, as an overlay canvas places it.</summary>
internal static class UiWorld
{
    public static Vector3 Position(RectTransform rect)
    {
        Vector2 p = rect.Position;
        return new Vector3(p.X, p.Y, 0f);
    }

    public static Vector3 Position(GameObject go) =>
        go.GetComponent<RectTransform>() is { } rect ? Position(rect) : go.Transform.Position;
}
