/*
 * Checks which settings DataController fills in when it is added to a scene, and that it reads and
 * writes the scene's own settings. SceneWith stores the given values, then creates the controller,
 * and the tests inspect the result without running a frame.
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
        // Values go in before the controller exists, because it decides on defaults as it is
        // added.
        foreach ((string key, int value) in stored) settings.SetInt(key, value);
        var scene = new Scene(log, settings).MakeActive();
        scene.CreateObject("DataController").AddComponent<DataController>();
        return scene;
    }

    [Fact]
    public void FirstRun_WritesDamage1_Amount10_AndCreatesMoney()
    {
        Scene scene = SceneWith();
        Assert.Equal(1, scene.Settings.GetInt(SettingKeys.Damage));
        Assert.Equal(10, scene.Settings.GetInt(SettingKeys.Amount));
        Assert.True(scene.Settings.HasKey(SettingKeys.Money));
        // The fallback of -1 makes a stored 0 distinguishable from a missing key.
        Assert.Equal(0, scene.Settings.GetInt(SettingKeys.Money, -1));
        Assert.False(scene.Settings.HasKey(SettingKeys.LevelNumber));
        Assert.False(scene.Settings.HasKey(SettingKeys.Sound));
    }

    /// <summary>
    /// In the second row amount 0 becomes 10 while damage 4 stays; in the third, damage 0 becomes
    /// 1. Money 0 remains 0.
    /// </summary>
    [Theory]
    [InlineData(4, 14, 2300, 4, 14, 2300)]
    [InlineData(4, 0, 5, 4, 10, 5)]
    [InlineData(0, 12, 0, 1, 12, 0)]
    public void StoredValues_AreKept_AndZeroCountsAsAbsent(int damage, int amount, int money, int wantDamage, int wantAmount, int wantMoney)
    {
        Scene scene = SceneWith((SettingKeys.Damage, damage), (SettingKeys.Amount, amount), (SettingKeys.Money, money));
        DataController data = DataController.Instance!;
        Assert.Equal(wantDamage, data.DataLoad(SettingKeys.Damage));
        Assert.Equal(wantAmount, data.DataLoad(SettingKeys.Amount));
        Assert.Equal(wantMoney, data.DataLoad(SettingKeys.Money));
        Assert.Equal(0, data.DataLoad("NeverWritten"));
        data.DataSave(SettingKeys.Money, 77);
        Assert.Equal(77, scene.Settings.GetInt(SettingKeys.Money));
    }
}
