using Fletch.Engine.Diagnostics;
using Fletch.Engine.Scene;

namespace Fletch.Game.UI;

/// <summary>The analytics SDK as the game sees it: one operation, whose result nothing depends on.</summary>
public interface IAnalyticsSdk
{
    void Initialize();
}

/// <summary>The analytics service of this build: it notes that it started and sends nothing anywhere.</summary>
public sealed class OfflineAnalytics(Log log) : IAnalyticsSdk
{
    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        InitializeCount++;
        log.Info("analytics started (offline: no events are sent)");
    }
}

/// <summary>Starts the analytics SDK on its first frame.</summary>
public sealed class GAInit : Component
{
    /// <summary>The SDK to start; the offline service when the scene sets none.</summary>
    [NonSerialized] public IAnalyticsSdk? sdk;

    protected override void Start()
    {
        sdk ??= new OfflineAnalytics(Log);
        sdk.Initialize();
    }
}
