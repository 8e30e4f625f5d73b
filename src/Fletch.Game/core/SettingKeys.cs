namespace Fletch.Game.Core;

/// <summary>The keys of the player's stored integers in settings.json, in the order the report lists them.</summary>
public static class SettingKeys
{
    /// <summary>The coins the player has.</summary>
    public const string Money = "Money";

    /// <summary>The damage upgrade's level (1 and up).</summary>
    public const string Damage = "Damage";

    /// <summary>The arrows a volley has (10 and up).</summary>
    public const string Amount = "Amount";

    /// <summary>The level number, counting on without end.</summary>
    public const string LevelNumber = "LevelNumber";

    /// <summary>The sound switch: 1 (or absent) on, anything else off.</summary>
    public const string Sound = "Sound";

    public static readonly IReadOnlyList<string> All = [Money, Damage, Amount, LevelNumber, Sound];
}
