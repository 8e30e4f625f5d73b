/*
 * Runs the level editor without a window and checks that an idle frame allocates no memory, that a
 * play started with B leaves the editor's scene the active one, and that Escape disposes the
 * played game. Editor builds the scene over a temporary levels folder, and keys reach it through
 * an InputFeed whose frames are delivered before each stepped frame.
 */
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Hosting;
using Fletch.Engine.Input;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Editor;
using Fletch.Game.Setup;

namespace Fletch.Game.Tests.Editor;

[Collection(AllocationCollection.Name)]
public sealed class EditorFrameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fletch-editor-frame-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Scene Editor()
    {
        var log = new Log();
        Scene scene = new Scene(log, new StoredSettings(null, log), 0).MakeActive();
        scene.Input.ScreenSize = new Vector2(540f, 960f);
        HostServices services = scene.GetSystem<HostServices>();
        // Set before the build, so that the host services and the editor see the same options,
        // including the test's own levels folder.
        services.Options = new HostOptions { Headless = true }.With(FletchOptions.Edit, "1").With(FletchOptions.Levels, _dir);
        EditorScene.Build(scene, services.Options);
        return scene;
    }

    [Fact]
    public void AnIdleEditorFrame_AllocatesNothing_AndAPlayLeavesTheEditorsSceneTheActiveOne()
    {
        Scene scene = Editor();
        // Warm-up: allocations made once, on first use, should fall before the counter is read.
        scene.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The bot plays the level in a game of its own, stepped inside the editor's frames: the managers the editor's
        // frame looks up must still be its own after each step.
        var feed = new InputFeed();
        feed.BeginFrame(0, 0, scene.Input.ScreenSize, Vector2.Zero);
        feed.PressKey(Key.B);
        feed.Deliver(scene.Input);
        scene.RunFrame(1f / 60f);
        EditorSession session = scene.FindObjectOfType<EditorSession>()!;
        Assert.NotNull(session.Play);
        feed.BeginFrame(1, 1 / 60.0, scene.Input.ScreenSize, Vector2.Zero);
        feed.ReleaseKey(Key.B);
        feed.Deliver(scene.Input);
        scene.RunFrames(300);
        Assert.Equal(scene, Scene.Active);
    }

    [Fact]
    public void BackFromAPlay_ThePlayedGameIsDisposed_ItsPhysicsWorldReleased()
    {
        Scene scene = Editor();
        var feed = new InputFeed();
        int frame = 0;
        // A key press takes two frames, one down and one up, so the same key can be pressed afresh
        // later. The shared counter keeps feed times rising across calls.
        void Press(Key key)
        {
            feed.BeginFrame(frame, frame / 60.0, scene.Input.ScreenSize, Vector2.Zero);
            feed.PressKey(key);
            feed.Deliver(scene.Input);
            scene.RunFrame(1f / 60f);
            frame++;
            feed.BeginFrame(frame, frame / 60.0, scene.Input.ScreenSize, Vector2.Zero);
            feed.ReleaseKey(key);
            feed.Deliver(scene.Input);
            scene.RunFrame(1f / 60f);
            frame++;
        }

        Press(Key.B);
        EditorSession session = scene.FindObjectOfType<EditorSession>()!;
        // Kept now because session.Play is null after Escape, and the disposed game could no
        // longer be reached through it.
        Scene game = session.Play!.Game;
        scene.RunFrames(30);
        Press(Key.Escape);

        Assert.Null(session.Play);
        Assert.Throws<ObjectDisposedException>(() => game.RunFrame(1f / 60f));
        Assert.Equal(scene, Scene.Active);
    }
}
