/*
 * Pins down which camera Camera.Main returns: the one tagged as main that has been enabled longest
 * in the active scene, or null if there is none. AddCamera creates the cameras, and the tests then
 * change tags, enabled states or the active scene and ask again, with no frame run in between.
 * Camera.Main depends on the active scene, which is shared static state, so each test makes its
 * own scene active first.
 */
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;

namespace Fletch.Engine.Tests.Rendering;

using Scene = Fletch.Engine.Scene.Scene;

public class MainCameraTests
{
    private static Camera AddCamera(Scene scene, string name, string tag = Camera.MainCameraTag)
    {
        GameObject go = scene.CreateObject(name);
        go.Tag = tag;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Main_IsNull_WithoutATaggedCamera()
    {
        using var scene = new Scene().MakeActive();
        Assert.Null(Camera.Main);
        AddCamera(scene, "Untagged", "Untagged");
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Main_IsTheTaggedCameraEnabledEarliest_AndFallsBackWhenItGoesAway()
    {
        using var scene = new Scene().MakeActive();
        AddCamera(scene, "Other", "Untagged");
        Camera first = AddCamera(scene, "First");
        Camera second = AddCamera(scene, "Second");
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);

        first.Enabled = true;   // re-enabled: now after the second
        Assert.Same(second, Camera.Main);

        // The order is now second, then first, so switching off the second camera's object hands
        // the role back to the first.
        second.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);

        scene.DestroyImmediate(first.GameObject);
        // The second camera is still switched off and the other one has the wrong tag, so nothing
        // is left to choose.
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Main_ReadsTheTagEachTime_AndBelongsToTheActiveScene()
    {
        using var sceneA = new Scene().MakeActive();
        Camera a = AddCamera(sceneA, "A", "Untagged");
        using var sceneB = new Scene().MakeActive();
        Camera b = AddCamera(sceneB, "B");

        Assert.Same(b, Camera.Main);
        sceneA.MakeActive();
        // Scene A holds just an untagged camera; the tagged one in scene B must not stand in for
        // it.
        Assert.Null(Camera.Main);
        // The tag is set long after the camera was added, and the camera is not enabled again, so
        // the tag has to be read at lookup.
        a.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        Assert.Same(b, sceneB.GetSystem<RenderRegistry>().MainCamera);
    }

    [Fact]
    public void CameraInATemplate_IsNotMain_UntilCopiedIntoTheScene()
    {
        using var scene = new Scene().MakeActive();
        var template = new GameObject("Rig") { Tag = Camera.MainCameraTag };
        Camera t = template.AddComponent<Camera>();
        t.FieldOfView = 42f;
        t.DepthTextureMode |= DepthTextureMode.Depth;
        // The template has the right tag but belongs to no scene, so it does not count until
        // Instantiate puts a copy into one.
        Assert.Null(Camera.Main);

        GameObject copy = scene.Instantiate(template);

        Camera? main = Camera.Main;
        Assert.NotNull(main);
        Assert.Same(copy, main!.GameObject);
        Assert.Equal(42f, main.FieldOfView);
        Assert.Equal(DepthTextureMode.Depth, main.DepthTextureMode);
    }
}
