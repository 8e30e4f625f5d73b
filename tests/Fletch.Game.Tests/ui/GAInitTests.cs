/*
 * Checks that a GAInit component leaves the analytics object it is given alone until the scene
 * runs, and that three frames then initialize it once and log the offline start.
 */
using Fletch.Game.UI;

namespace Fletch.Game.Tests.UI;

using Scene = Fletch.Engine.Scene.Scene;

public class GAInitTests
{
    [Fact]
    public void StartsTheSdkOnce_OnItsFirstFrame()
    {
        using var scene = new Scene();
        var sdk = new OfflineAnalytics(scene.Log);
        scene.CreateObject("GAInit").AddComponent<GAInit>().sdk = sdk;
        Assert.Equal(0, sdk.InitializeCount);
        scene.RunFrames(3);
        Assert.Equal(1, sdk.InitializeCount);
        Assert.Contains(scene.Log.Recent, l => l == "[info] analytics started (offline: no events are sent)");
    }
}
