using System.Numerics;
using Fletch.Engine.Input;
using Fletch.Game.Autoplay;
using Fletch.Game.Core;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Autoplay;

/// <summary>The bot in the real game, fed frame by frame as a host feeds its drivers.</summary>
public sealed class AutoPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-bot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Run(RealGame game, AutoPlayer bot) : IDisposable
    {
        private readonly InputFeed _feed = new();
        private long _frame;

        public RealGame Game => game;

        public void Dispose() => game.Dispose();
        public AutoPlayer Bot => bot;

        /// <summary>Bytes the bot's own feeding allocated, once counting is on.</summary>
        public long BotBytes { get; private set; }

        public bool CountBytes { get; set; }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _feed.BeginFrame(_frame, _frame * (double)GameKit.Dt, game.Scene.Input.ScreenSize, Vector2.Zero);
                long before = GC.GetAllocatedBytesForCurrentThread();
                bot.Feed(_feed);
                if (CountBytes) BotBytes += GC.GetAllocatedBytesForCurrentThread() - before;
                _feed.Deliver(game.Scene.Input);
                game.Scene.RunFrame(GameKit.Dt);
                _frame++;
            }
        }

        public void Until(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !done(); i++) Frames(1);
        }
    }

    private Run Start(string enemies)
    {
        File.WriteAllText(Path.Combine(_dir, "Level1.json"),
            "{\"ground\": {\"size\": [8, 24], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0, 0, 0]], \"enemies\": ["
            + enemies + "], \"chest\": {\"position\": [0, 0, 12]}}");
        RealGame game = RealGame.Start(levelsDir: _dir);
        return new Run(game, new AutoPlayer(game.Scene, buyUpgrades: false));
    }

    [Fact]
    public void AStandingTarget_IsHitStrokeAfterStroke_ThoughTheLastLaidPointSitsOnIt()
    {
        // A boss stands where it is; each stroke ends on it, and the next must start more than 50 pixels away or lay nothing.
        using Run run = Start("{\"type\": \"Boss\", \"health\": 400, \"stage\": 1, \"position\": [0.5, 0, 4.5]}");
        EnemyController boss = run.Game.Scene.FindObjectOfType<EnemyController>()!;
        run.Until(() => run.Bot.Strokes >= 1, 60 * 60);
        // Aiming, stroking and waiting allocate nothing once the bot has played a stroke.
        run.CountBytes = true;
        run.Until(() => run.Bot.Strokes >= 4, 60 * 60);
        Assert.Equal(0, run.BotBytes);
        run.Until(() => !PoolController.Instance!.isShoot, 60 * 5);

        Assert.Equal(4, run.Bot.Strokes);
        Assert.Equal(0, run.Bot.EmptyStrokes);
        Assert.True(boss.health <= 400 - 4, $"health {boss.health}");
    }

    [Fact]
    public void AWin_IsFollowedByTheNextButton_OnlyOnceThePayoutHasLanded()
    {
        using Run run = Start("{\"type\": \"Normal\", \"health\": 1, \"stage\": 1, \"position\": [0, 0, 4]}");
        var hud = run.Game.Hud;
        run.Until(() => hud.winPanel!.ActiveInHierarchy, 60 * 90);
        Assert.True(hud.winPanel!.ActiveInHierarchy);
        // Coin 0 lands a frame after the win panel shows; until then the money is short and the bot waits.
        int frames = 0;
        while (run.Game.Levels.levelNum == 1 && frames++ < 60 * 5)
        {
            Assert.True(run.Game.Scene.Settings.GetInt(SettingKeys.Money) == 500 || run.Bot.Wins == 0);
            run.Frames(1);
        }
        Assert.Equal(2, run.Game.Levels.levelNum);
        Assert.Equal(500, run.Game.Scene.Settings.GetInt(SettingKeys.Money));
        Assert.Equal(1, run.Bot.Wins);
    }
}
