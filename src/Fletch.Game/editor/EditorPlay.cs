using System.Numerics;
using System.Text;
using Fletch.Engine.Audio;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Engine.UI;
using Fletch.Game.Autoplay;
using Fletch.Game.Levels;
using Fletch.Game.Core;
using Fletch.Game.Economy;
using Fletch.Game.Hud;
using Fletch.Game.Setup;

namespace Fletch.Game.Editor;

/// <summary>Who plays the level being edited.</summary>
public enum PlayMode
{
    /// <summary>The designer, by hand.</summary>
    Hand,
    /// <summary>The bot of <c>--autoplay</c>.</summary>
    Bot,
    /// <summary>The person of <c>--autoplay person</c>.</summary>
    Person,
}

/// <summary>How a play of the edited level ended (or that it has not yet).</summary>
public sealed record PlayResult(PlayMode Mode, string Outcome, int Strokes, double Seconds)
{
    public string Line => Outcome switch
    {
        "won" or "failed" => $"{Who}: {Outcome} after {Strokes} stroke{(Strokes == 1 ? "" : "s")} ({Seconds:0.0} s)",
        _ => $"{Who}: playing, {Strokes} stroke{(Strokes == 1 ? "" : "s")} so far",
    };

    private string Who => Mode switch
    {
        PlayMode.Bot => "the bot",
        PlayMode.Person => "the person",
        _ => "by hand",
    };
}

/// <summary>
/// The edited level played at once: a whole game of its own (its own scene, settings in memory, nothing saved, heard
/// through the editor's sound output) with
/// the layout as its level 1, from its first stage. The editor steps it once a frame with the frame's input (by hand)
/// or with the bot's or the person's, and the window shows it in place of the editor. Nothing of it touches the
/// layout being edited; the layout is written for it into a private temporary folder, removed when play ends.
/// </summary>
public sealed class EditorPlay : IDisposable
{
    // Strokes shorter than this (in pixels) are taps: the one that starts the level, or a tap on a button.
    private const float TapPixels = 20f;

    private readonly Scene _host;
    private readonly InputFeed _feed = new();
    private readonly IInputDriver? _driver;
    private readonly AutoPlayer? _bot;
    private readonly PersonPlayer? _person;
    private readonly MainPanel _hud;
    private readonly GameManager? _flow;
    private readonly Label _banner;
    private readonly string _folder;
    private long _frame;
    private double _time;
    private int _handStrokes;
    private Vector2 _pressedAt;

    private EditorPlay(Scene host, Scene game, PlayMode mode, string folder)
    {
        _host = host;
        Game = game;
        Mode = mode;
        _folder = folder;
        _hud = game.FindObjectOfType<MainPanel>(includeInactive: true) ?? throw new InvalidOperationException("the game has no HUD");
        _flow = game.FindObjectOfType<GameManager>(includeInactive: true);
        if (mode == PlayMode.Bot) _driver = _bot = new AutoPlayer(game, buyUpgrades: false);
        else if (mode == PlayMode.Person) _driver = _person = new PersonPlayer(game, game.Random.Seed);
        _banner = Banner(game);
        Result = new PlayResult(mode, "playing", 0, 0);
        _banner.Text = Result.Line + "  -  Esc: back to the editor";
    }

    /// <summary>The game being played.</summary>
    public Scene Game { get; }

    public PlayMode Mode { get; }

    /// <summary>How it stands: playing, won or failed, with the strokes so far.</summary>
    public PlayResult Result { get; private set; }

    public bool Over => Result.Outcome != "playing";

    /// <summary>
    /// Starts a game of <paramref name="layout"/> beside <paramref name="host"/> (its log, seed and screen), its first
    /// frame not run yet.
    /// </summary>
    public static EditorPlay Start(Scene host, LevelLayout layout, PlayMode mode)
    {
        string folder = Directory.CreateTempSubdirectory("fletch-play-").FullName;
        try
        {
            AtomicFile.Write(Path.Combine(folder, "Level1.json"), Encoding.UTF8.GetBytes(LevelJson.Write(layout)), SpecialFileWrite.Refuse);
            // The game writes no settings: a play leaves the player's money and level as they were.
            var settings = new StoredSettings(null, host.Log);
            var game = new Scene(host.Log, settings, host.Random.Seed);
            game.Input.ScreenSize = host.Input.ScreenSize;
            game.Clock.MaximumDeltaTime = host.Clock.MaximumDeltaTime;
            HostServices hostServices = host.GetSystem<HostServices>();
            HostServices services = game.GetSystem<HostServices>();
            HostOptions given = hostServices.Options;
            services.Options = new HostOptions { Headless = given.Headless, Width = given.Width, Height = given.Height, Fps = given.Fps, Seed = given.Seed }
                .With(FletchOptions.Levels, folder);
            services.WindowSize = hostServices.WindowSize;
            services.View = hostServices.View;
            // The play is heard where the editor would be: the same output (the effects are shared, loaded once).
            game.GetSystem<AudioSystem>().UseOutput(host.GetSystem<AudioSystem>().Output);
            game.MakeActive();
            try
            {
                GameScene.Build(game, services.Options);
                return new EditorPlay(host, game, mode, folder);
            }
            catch
            {
                game.Dispose();
                throw;
            }
            finally
            {
                host.MakeActive();
            }
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    private static Label Banner(Scene game)
    {
        Canvas canvas = game.CreateObject("EditorPlayCanvas").AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        RectTransform rect = HudKit.Node(game, canvas.Transform, "EditorPlayBanner", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(1040f, 70f));
        HudKit.Img(rect, HudKit.Flat(new Color(0.1f, 0.06f, 0.2f, 0.7f), 20f));
        GameObject text = game.CreateObject("Text", rect.Transform);
        RectTransform.Of(text).Stretch();
        return HudKit.Txt(RectTransform.Of(text), "", 30f, Color.White, 3f);
    }

    /// <summary>
    /// One frame of the game, <paramref name="seconds"/> long: by hand it gets <paramref name="input"/> (the editor's
    /// frame, Escape left out: that returns to the editor), else the bot's or the person's. Once the level is won or
    /// failed no more input goes in, and the result stays on the screen.
    /// </summary>
    public void Step(InputState input, float seconds)
    {
        // The bot and the person look the game's managers up: the game is the active scene while they feed too.
        Game.MakeActive();
        try
        {
            _feed.BeginFrame(_frame, _time, _host.Input.ScreenSize, Vector2.Zero);
            Game.Input.ScreenSize = _host.Input.ScreenSize;
            if (!Over)
            {
                if (Mode == PlayMode.Hand) Forward(input);
                else _driver!.Feed(_feed);
            }
            _feed.Deliver(Game.Input);
            Game.RunFrame(seconds);
        }
        finally
        {
            _host.MakeActive();
        }
        _frame++;
        _time += seconds;
        Judge();
    }

    private void Forward(InputState input)
    {
        Vector2 at = input.PointerPosition;
        if (input.PointerDown)
        {
            _feed.Press(at);
            _pressedAt = at;
        }
        else if (input.PointerUp)
        {
            _feed.Release(at);
            if (_flow?.isGameStart == true && Vector2.Distance(at, _pressedAt) > TapPixels) _handStrokes++;
        }
        else
        {
            _feed.Move(at);
        }
        for (int i = 0; i < KeyNames.Count; i++)
        {
            var key = (Key)i;
            if (key == Key.Escape) continue;
            if (input.GetKeyDown(key)) _feed.PressKey(key);
            else if (input.GetKeyUp(key)) _feed.ReleaseKey(key);
        }
    }

    private int Strokes => _bot?.Strokes ?? _person?.Strokes ?? _handStrokes;

    private void Judge()
    {
        if (Over) return;
        string outcome = _hud.winPanel?.ActiveInHierarchy == true ? "won" : _hud.failedPanel?.ActiveInHierarchy == true ? "failed" : "playing";
        int strokes = Strokes;
        if (outcome == Result.Outcome && strokes == Result.Strokes) return;
        Result = new PlayResult(Mode, outcome, strokes, _time);
        _banner.Text = Result.Line + "  -  Esc: back to the editor";
        if (Over) _host.Log.Info($"editor: played {Result.Line}");
    }

    /// <summary>Ends the game (its physics world goes at once) and removes its level folder.</summary>
    public void Dispose()
    {
        Game.Dispose();
        TryDelete(_folder);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is the system's to clear.
        }
    }
}
