using Fletch.Engine.Hosting;

namespace Fletch.Game;

/// <summary>The sandbox scenes --demo NAME can run; demo builders register here.</summary>
public static class Demos
{
    public static DemoCatalog CreateCatalog()
    {
        var catalog = new DemoCatalog();
        return catalog;
    }
}
