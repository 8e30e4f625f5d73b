/*
 * Checks that a skinned renderer starts with a fully transparent outline, and that
 * Scene.Instantiate gives the copy an outline colour of its own.
 */
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Rendering;

using Scene = Fletch.Engine.Scene.Scene;

public class SkinnedOutlineTests
{
    [Fact]
    public void ANewRenderer_DrawsNoOutline_AndACopyKeepsItsTemplatesOutline()
    {
        var scene = new Scene();
        var template = new GameObject("Figure");
        var skin = template.AddComponent<SkinnedMeshRenderer>();
        Assert.Equal(0f, skin.OutlineColor.A);

        var ink = Color.FromHex("#1C1C28");
        skin.OutlineColor = ink;
        var copy = scene.Instantiate(template).GetComponent<SkinnedMeshRenderer>()!;
        // Cleared after the copy is made, so a colour still shared with the template would show.
        skin.OutlineColor = Color.Clear;

        Assert.Equal(ink, copy.OutlineColor);
    }
}
