/*
 * Checks which defaults DataController writes when it is created and how it reads and saves values
 * in the scene's settings. SceneWith stores the given pairs first and adds the component last,
 * since creation is when missing values are filled in. The tests then look from both sides,
 * through the settings and through DataController.Instance.
 */
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Storage;
using Fletch.Game.Core;

namespace Fletch.Game.Tests.Core;

using Scene = Fletch.Engine.Scene.Scene;

public class DataControllerTests
{
    private static Scene SceneWith(params (string Key, int Value)[] stored)
    {
        var log = new Log();
        var settings = new StoredSettings(null, log);
        foreach ((string key, int value) in stored) settings.SetInt(key, value);
        var scene = new Scene(log, settings).MakeActive();
        scene.CreateObject("DataController").AddComponent<DataController>();
        return scene;
    }

    [Fact]
    public void FirstRun_WritesDamage1_Amount10_AndCreatesMoney()
    {
        Scene scene = SceneWith();
        Assert.Equal(1, scene.Settings.GetInt("Damage"));
        Assert.Equal(10, scene.Settings.GetInt("Amount"));
        Assert.True(scene.Settings.HasKey("Money"));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, scene.Settings.GetInt("Money", -1));
        Assert.False(scene.Settings.HasKey("LevelNumber"));
        Assert.False(scene.Settings.HasKey("Sound"));
    }

    /// <summary>
    /// In the second row Amount 0 becomes 10 and in the third Damage 0 becomes 1, while Money 0
    /// stays 0, which is also its default.
    /// </summary>
    [Theory]
    [InlineData(4, 14, 2300, 4, 14, 2300)]
    [InlineData(4, 0, 5, 4, 10, 5)]
    [InlineData(0, 12, 0, 1, 12, 0)]
    public void StoredValues_AreKept_AndZeroCountsAsAbsent(int damage, int amount, int money, int wantDamage, int wantAmount, int wantMoney)
    {
        Scene scene = SceneWith(("Damage", damage), ("Amount", amount), ("Money", money));
        DataController data = DataController.Instance!;
        Assert.Equal(wantDamage, data.DataLoad(DataController.Damage));
        Assert.Equal(wantAmount, data.DataLoad(DataController.Amount));
        Assert.Equal(wantMoney, data.DataLoad(DataController.Money));
        Assert.Equal(0, data.DataLoad("NeverWritten"));
        data.DataSave(DataController.Money, 77);
        Assert.Equal(77, scene.Settings.GetInt("Money"));
    }
}
