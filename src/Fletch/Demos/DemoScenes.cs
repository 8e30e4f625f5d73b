using Fletch.Engine.Hosting;

namespace Fletch.Demos;

/// <summary>The engine sandboxes --demo NAME can run instead of the game; each registers here in one line.</summary>
internal static class DemoScenes
{
    public static DemoCatalog CreateCatalog()
    {
        var catalog = new DemoCatalog();
        catalog.Register("ragdoll", new RagdollDemoSetup());
        catalog.Register(ShowcaseDemo.Name, new ShowcaseDemo());
        return catalog;
    }
}
