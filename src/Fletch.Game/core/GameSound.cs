namespace Fletch.Game.Core;

/// <summary>The game's sound effects, one for each moment that is heard.</summary>
public enum GameSound
{
    /// <summary>An arrow laid along the stroke.</summary>
    Stroke,
    /// <summary>The volley takes off.</summary>
    Release,
    /// <summary>An arrow sticks in an enemy's body.</summary>
    Hit,
    /// <summary>An arrow sticks in an enemy's head.</summary>
    HeadShot,
    /// <summary>An enemy dies.</summary>
    Kill,
    /// <summary>An arrow knocks a point off the chest.</summary>
    ChestHit,
    /// <summary>The chest springs open.</summary>
    ChestOpen,
    /// <summary>A flying coin lands in the money counter.</summary>
    CoinLand,
    /// <summary>A button is clicked.</summary>
    Button,
    /// <summary>The win panel shows.</summary>
    Win,
    /// <summary>The fail panel shows.</summary>
    Fail,
}
