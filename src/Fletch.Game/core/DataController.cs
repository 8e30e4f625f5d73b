using Fletch.Engine.Scene;

namespace Fletch.Game.Core;

/// <summary>
/// The player's persistent integers: money and the two upgrade levels, passed straight to the stored settings.
/// Its first-run values must exist before the arrow pool reads "Amount" when it is created: both have ordering value
/// 0, so the scene builder puts this manager's object before the pool's, and creation ties go in hierarchy order.
/// </summary>
public sealed class DataController : MonoSingleton<DataController>
{
    public const string Money = "Money";
    public const string Damage = "Damage";
    public const string Amount = "Amount";

    protected override void Awake() => DataInit();

    /// <summary>Writes the first-run values. A stored 0 counts as absent, so damage 0 or amount 0 cannot persist.</summary>
    public void DataInit()
    {
        if (DataLoad(Damage) == 0) DataSave(Damage, 1);
        if (DataLoad(Amount) == 0) DataSave(Amount, 10);
        if (DataLoad(Money) == 0) DataSave(Money, 0);
    }

    /// <summary>The stored integer under <paramref name="dataName"/>, or 0 when absent.</summary>
    public int DataLoad(string dataName) => Settings.GetInt(dataName, 0);

    public void DataSave(string dataName, int data) => Settings.SetInt(dataName, data);
}
