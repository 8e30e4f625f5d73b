using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Game.Autoplay;
using Fletch.Game.Setup;

namespace Fletch.Game;

/// <summary>Builds the game's scene for a host.</summary>
public sealed class FletchGame : IGameSetup
{
    /// <summary>What the host calls the game: "Fletch" in its messages, "fletch" for the program, the data folder and its files.</summary>
    public static readonly GameName Name = new("Fletch", "fletch");

    /// <summary>The command line of the game: the engine's options, the game's (<see cref="FletchOptions.All"/>) and its name.</summary>
    public static CommandLine CommandLine() => new(Name, FletchOptions.All);

    /// <summary>Options that cannot be honoured together get one line and exit code 2 rather than being ignored.</summary>
    public string? Validate(HostOptions options)
    {
        if (options.Has(FletchOptions.AutoplayUpgrades) && !options.Has(FletchOptions.Autoplay))
            return "--autoplay-upgrades needs --autoplay: only the bot buys upgrades by itself";
        if (options.Has(FletchOptions.AutoplayUpgrades) && options.ValueOf(FletchOptions.Autoplay) == FletchOptions.PersonValue)
            return "--autoplay-upgrades is for the bot: the person buys what it can pay anyway";
        if (options.Has(FletchOptions.Edit)) return Editor.EditorScene.Validate(options);
        return null;
    }

    /// <summary>The HUD is laid out for portrait phones from 3:4 to 9:19.5; other windows show a centred view of the nearest.</summary>
    public ViewShape ViewShape => new(UI.ScreenFit.NarrowestAspect, UI.ScreenFit.WidestAspect);

    /// <summary>
    /// The game's scene, or with --edit the level editor's; with --autoplay the bot (or the person) then plays through
    /// the player's input path.
    /// </summary>
    public void Build(Scene scene, HostOptions options)
    {
        if (options.Has(FletchOptions.Edit))
        {
            Editor.EditorScene.Build(scene, options);
            return;
        }
        GameScene.Build(scene, options);
        HostServices services = scene.GetSystem<HostServices>();
        if (options.ValueOf(FletchOptions.Autoplay) == FletchOptions.PersonValue)
            services.AddInputDriver(new PersonPlayer(scene, scene.Random.Seed));
        else if (options.Has(FletchOptions.Autoplay))
            services.AddInputDriver(new AutoPlayer(scene, options.Has(FletchOptions.AutoplayUpgrades)));
    }
}
