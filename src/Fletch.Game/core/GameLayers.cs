using Fletch.Engine.Scene;

namespace Fletch.Game.Core;

/// <summary>The layers the game's content and code share, by number.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
    /// <summary>Enemy muscles: arrows stick on contact; the arrow's head ray sees only this layer.</summary>
    public const int Character = 6;
    /// <summary>The ground (the name is kept as the content spells it).</summary>
    public const int Groud = 7;
    public const int Wall = 8;
    /// <summary>Stroke line objects.</summary>
    public const int Line = 9;

    public static void Register(LayerTable layers)
    {
        layers.SetName(Character, "Character");
        layers.SetName(Groud, "Groud");
        layers.SetName(Wall, "Wall");
        layers.SetName(Line, "Line");
    }
}

/// <summary>The tags the game's content and code share.</summary>
public static class GameTags
{
    public const string MainCamera = "MainCamera";
    public const string Arrow = "Arrow";
    public const string Chest = "Chest";
    public const string Head = "Head";
    public const string Arm = "Arm";
    public const string Leg = "Leg";
    public const string DeadArea = "DeadArea";
}
