using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Game.UI;

/// <summary>Makes the camera on its object render a depth texture that materials can sample, keeping its other flags.</summary>
public sealed class FixMobileDepth : Component
{
    protected override void Awake()
    {
        if (GetComponent<Camera>() is { } camera) camera.DepthTextureMode |= DepthTextureMode.Depth;
        else Log.Error($"FixMobileDepth on '{Name}' finds no camera on its object.");
    }
}
