using Fletch.Engine.Scene;
using Fletch.Game.Economy;

namespace Fletch.Game.Core;

/// <summary>
/// The player's persistent integers: money and the two upgrade levels, passed straight to the stored settings.
/// Its first-run values must exist before the arrow pool reads "Amount" when it is created: both have ordering value
/// 0, so the scene builder puts this manager's object before the pool's, and creation ties go in hierarchy order.
/// </summary>
public sealed class DataController : MonoSingleton<DataController>
{
    /// <summary>The highest damage level: the last whose price (500 × level) is a 32-bit number.</summary>
    public const int MaxDamage = int.MaxValue / MainPanel.PricePerLevel;

    /// <summary>The most arrows the pool holds: about 500 upgrades, which no player buys, and a pool that is still
    /// quick to make.</summary>
    public const int MaxAmount = 1000;

    protected override void Awake() => DataInit();

    /// <summary>
    /// Writes the first-run values. A stored 0 counts as absent, so damage 0 or amount 0 cannot persist. Then a value
    /// the game never writes (negative money, a damage level below 1 or too dear to price, fewer than 10 or more than
    /// <see cref="MaxAmount"/> arrows) is stored as the nearest sound one, with one error line each.
    /// </summary>
    public void DataInit()
    {
        if (DataLoad(SettingKeys.Damage) == 0) DataSave(SettingKeys.Damage, 1);
        if (DataLoad(SettingKeys.Amount) == 0) DataSave(SettingKeys.Amount, 10);
        if (DataLoad(SettingKeys.Money) == 0) DataSave(SettingKeys.Money, 0);
        Mend(SettingKeys.Damage, 1, MaxDamage);
        Mend(SettingKeys.Amount, 10, MaxAmount);
        Mend(SettingKeys.Money, 0, int.MaxValue);
    }

    /// <summary>The stored integer under <paramref name="dataName"/>, or 0 when absent.</summary>
    public int DataLoad(string dataName) => Settings.GetInt(dataName, 0);

    public void DataSave(string dataName, int data) => Settings.SetInt(dataName, data);

    private void Mend(string key, int min, int max)
    {
        int stored = DataLoad(key);
        int sound = Math.Clamp(stored, min, max);
        if (sound == stored) return;
        Log.Error($"Stored \"{key}\" is {stored}, which the game never writes ({min} to {max}); using {sound}.");
        DataSave(key, sound);
    }
}
