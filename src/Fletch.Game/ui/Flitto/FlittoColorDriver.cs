using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.UI;

namespace Fletch.Game.UI;

/// <summary>
/// Drives the colour (r, g, b, a) of the object's UI image. It keeps its own running colour and writes it every
/// frame, so a change made by others during a tween is overwritten.
/// </summary>
public sealed class FlittoColorDriver : FlittoDriverBase
{
    private Color _target;
    private Vector4 _speed;
    private Image? _image;
    private Vector4 _nowColor = Vector4.Zero;
    private Vector4 _targetColor = Vector4.Zero;

    /// <summary>
    /// Starts a tween of the image colour to <paramref name="target"/> over <paramref name="duration"/> seconds of game
    /// time. Without an image on the object it logs an error and stays idle.
    /// </summary>
    internal FlittoDriverBase DoColor(Color target, float duration)
    {
        if (!_image.IsAlive()) _image = GetComponent<Image>();
        if (_image == null)
        {
            tweenDuration = 0f;
            Log.Error($"FlittoColorDriver on '{Name}': no Image to colour.");
            return this;
        }
        tweenDuration = duration;
        _target = target;
        _nowColor = _image.Color.ToVector4();
        _targetColor = target.ToVector4();
        _speed = (_targetColor - _nowColor) / duration;
        return this;
    }

    /// <summary>As <see cref="DoColor"/> to the current red, green and blue with alpha <paramref name="targetFade"/>.</summary>
    internal FlittoDriverBase DoFade(float targetFade, float duration)
    {
        if (!_image.IsAlive()) _image = GetComponent<Image>();
        Color now = _image?.Color ?? Color.Clear;
        return DoColor(now with { A = targetFade }, duration);
    }

    protected override void Advance(float deltaTime)
    {
        _nowColor += _speed * deltaTime;
        Write(_nowColor);
    }

    protected override void Finish() => Write(_targetColor);

    // A running tween always has its image (see DoColor); the frame path skips the liveness check, which costs an
    // allocation in unoptimised builds.
    private void Write(Vector4 c) => _image!.Color = new Color(c.X, c.Y, c.Z, c.W);
}
