using Fletch.Engine.Scene;

namespace Qen;

/// <summary>Marker for layout objects that panel tooling should leave alone. Nothing reads it at run time.</summary>
public sealed class UIPanelIgnoreComponent : Component;
