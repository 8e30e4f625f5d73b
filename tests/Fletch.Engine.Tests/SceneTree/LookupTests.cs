/*
 * Checks how objects, components and layers are looked up. Searches skip inactive objects unless
 * told otherwise, searches up the tree begin at the object itself and stop at the nearest match,
 * and layers translate between name, index and mask.
 */
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.SceneTree;

using Scene = Fletch.Engine.Scene.Scene;

public class LookupTests
{
    private sealed class Marker : Component
    {
        public string Id = "";
    }

    [Fact]
    public void Lookups_SeeOnlyActiveObjects_UnlessAskedForInactiveOnes()
    {
        using var scene = new Scene();
        // Created first and then switched off, so a search that wrongly counted inactive objects
        // would return this one instead of a later match.
        GameObject hidden = scene.CreateObject("hidden");
        hidden.AddComponent<Marker>().Id = "hidden";
        hidden.Tag = "Chest";
        hidden.SetActive(false);
        GameObject root = scene.CreateObject("root");
        // Comes before its active sibling, so the result of the child searches depends on the
        // includeInactive flag alone.
        GameObject off = scene.CreateObject("off", root.Transform);
        off.AddComponent<Marker>().Id = "off";
        off.SetActive(false);
        GameObject on = scene.CreateObject("on", root.Transform);
        on.AddComponent<Marker>().Id = "on";
        on.Tag = "Chest";

        Assert.Equal("on", scene.FindObjectOfType<Marker>()!.Id);
        Assert.Equal("hidden", scene.FindObjectOfType<Marker>(includeInactive: true)!.Id);
        Assert.Same(on, scene.FindWithTag("Chest"));
        Assert.Equal("on", root.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal("off", root.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
        Assert.Equal(new[] { "off", "on" }, root.GetComponentsInChildren<Marker>(true).Select(m => m.Id));
        // The marker is on the object itself, so the upward search includes its starting point.
        Assert.Equal("on", on.GetComponentInParent<Marker>()!.Id);
        // Its siblings carry markers but neither it nor its root does, so the search must not look
        // sideways.
        Assert.Null(scene.CreateObject("leaf", root.Transform).GetComponentInParent<Marker>());
    }

    [Fact]
    public void GetComponentInParent_FindsTheNearestAncestor()
    {
        using var scene = new Scene();
        GameObject enemy = scene.CreateObject("enemy");
        enemy.AddComponent<Marker>().Id = "enemy";
        GameObject hips = scene.CreateObject("hips", enemy.Transform);
        GameObject head = scene.CreateObject("head", hips.Transform);
        Assert.Equal("enemy", head.GetComponentInParent<Marker>()!.Id);
        // Hips is one step above the head and enemy two, so the answer changes as soon as the
        // nearer one has a marker.
        hips.AddComponent<Marker>().Id = "hips";
        Assert.Equal("hips", head.GetComponentInParent<Marker>()!.Id);
    }

    [Fact]
    public void Layers_HaveNamesAndMasks()
    {
        using var scene = new Scene();
        scene.Layers.SetName(6, "Character");
        Assert.Equal(6, scene.Layers.NameToLayer("Character"));
        // A mask has the bit at the layer's index set, here 1 << 6 = 64.
        Assert.Equal(1 << 6, scene.Layers.GetMask("Character"));
        // An unknown name gives -1, which is no valid layer index, so callers must test for it
        // before shifting by it.
        Assert.Equal(-1, scene.Layers.NameToLayer("Nope"));
        Assert.Equal("Ignore Raycast", scene.Layers.LayerToName(2));
    }
}
