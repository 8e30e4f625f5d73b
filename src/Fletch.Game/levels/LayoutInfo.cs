using Fletch.Engine.Scene;

namespace Fletch.Game.Levels;

/// <summary>On a layout's root: what its file says of it for people (its "name"), which the report shows.</summary>
public sealed class LayoutInfo : Component
{
    /// <summary>The file's "name"; empty when it gives none.</summary>
    public string layoutName = "";
}
