using Fletch.Engine.Hosting;
using Fletch.Engine.Scene;
using Fletch.Game.Content;

namespace Fletch.Game;

/// <summary>Builds the game's scene for a host.</summary>
public sealed class FletchGame : IGameSetup
{
    /// <summary>Options that cannot be honoured together get one line and exit code 2 rather than being ignored.</summary>
    public string? Validate(HostOptions options)
    {
        if (options.Has(FletchOptions.AutoplayUpgrades) && !options.Has(FletchOptions.Autoplay))
            return "--autoplay-upgrades needs --autoplay: only the bot buys upgrades by itself";
        if (options.Has(FletchOptions.AutoplayUpgrades) && options.ValueOf(FletchOptions.Autoplay) == FletchOptions.PersonValue)
            return "--autoplay-upgrades is for the bot: the person buys what it can pay anyway";
        if (options.Has(Editor.EditorScene.Edit)) return Editor.EditorScene.Validate(options);
        return null;
    }

    /// <summary>The HUD is laid out for portrait phones from 3:4 to 9:19.5; other windows show a centred view of the nearest.</summary>
    public ViewShape ViewShape => new(UI.ScreenFit.NarrowestAspect, UI.ScreenFit.WidestAspect);

    public void Build(Scene scene, HostOptions options)
    {
        if (options.Has(Editor.EditorScene.Edit)) Editor.EditorScene.Build(scene, options);
        else GameScene.Build(scene, options);
    }
}
