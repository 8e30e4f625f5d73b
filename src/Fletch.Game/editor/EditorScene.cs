using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Hosting;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Rendering;
using Fletch.Engine.Scene;
using Fletch.Engine.Storage;
using Fletch.Game.Levels;
using Fletch.Game.Core;
using Fletch.Game.Setup;

namespace Fletch.Game.Editor;

/// <summary>
/// Builds the level editor of <c>--edit N</c> in place of the game: the light, a camera, the layout's objects, the
/// panel, and the session that turns input into edits; and its report section, <c>editor</c>.
/// </summary>
public static class EditorScene
{
    /// <summary>The folder the editor saves in: --levels, else a "levels" folder in the data folder.</summary>
    public static string FolderOf(HostOptions options, Scene scene) =>
        options.ValueOf(FletchOptions.Levels)
        ?? Path.Combine(Path.GetDirectoryName(scene.Settings.FilePath) is { Length: > 0 } data ? data : Directory.GetCurrentDirectory(), "levels");

    /// <summary>
    /// Options that mean nothing in the editor, and outputs that would replace the file it saves (a --levels
    /// folder's; the data folder's is checked when the scene is built, once the folder is known).
    /// </summary>
    public static string? Validate(HostOptions options)
    {
        foreach (CommandLineOption playOnly in new[] { FletchOptions.Autoplay, FletchOptions.AutoplayUpgrades, FletchOptions.DebugUi })
        {
            if (options.Has(playOnly)) return $"{playOnly.Name} does nothing in the editor (--edit); the editor's B and H keys let the bot or the person play the level";
        }
        if (options.Has(FletchOptions.Until)) return "--until does nothing in the editor (--edit); leave it out";
        if (options.ValueOf(FletchOptions.Levels) is { } dir && FletchOptions.TryParseLayoutNumber(options.ValueOf(FletchOptions.Edit)!, out int n))
            return OutputClash(options, Path.Combine(dir, $"Level{n}.json"));
        return null;
    }

    private static string? OutputClash(HostOptions options, string levelFile)
    {
        foreach ((string name, string? path) in new[] { ("--report", options.ReportPath), ("--record", options.RecordPath), ("--screenshot", options.ScreenshotPath), ("--script", options.ScriptPath) })
        {
            if (path != null && FileKinds.SameFile(path, levelFile))
                return $"{name} names {levelFile}, the level the editor saves; give it another file";
        }
        return null;
    }

    public static void Build(Scene scene, HostOptions options)
    {
        // The command line has checked the number already; a scene built without --edit opens layout 1.
        if (!FletchOptions.TryParseLayoutNumber(options.ValueOf(FletchOptions.Edit) ?? "1", out int number)) number = 1;
        string folder = FolderOf(options, scene);
        LevelEditor editor = LevelEditor.Open(number, folder, scene.Log);
        string? clash = OutputClash(options, editor.FilePath);
        if (clash != null) scene.Log.Error($"{clash}; the editor will not save over it");
        scene.Log.Info($"editor: editing {editor.FilePath} ({editor.Origin})");
        if (number > LevelLibrary.LayoutCount)
            scene.Log.Info($"editor: the game loops over layouts 1 to {LevelLibrary.LayoutCount}, so --levels never plays {editor.FileName}; P, B and H play it here");

        ArenaLook.AddSun(scene);

        GameObject cameraObject = scene.CreateObject("EditorCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = LevelTemplateBuilder.FieldOfView;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 500f;
        camera.SkyTopColor = LevelTemplateBuilder.SkyTop;
        camera.SkyBottomColor = LevelTemplateBuilder.SkyBottom;

        var view = new EditorView(scene);
        EditorPanel panel = EditorPanel.Build(scene);
        EditorSession session = scene.CreateObject("EditorSession").AddComponent<EditorSession>();
        session.Begin(editor, view, panel, camera, saveRefused: clash);

        HostServices services = scene.GetSystem<HostServices>();
        // Escape leaves a play of the level; in the editor it clears the selection. The window's close button quits.
        services.QuitOnEscape = false;
        services.AddReportSection("version", static w => w.WriteStringValue(FletchVersion.Number));
        services.AddReportSection("editor", w => WriteReport(w, session));
    }

    private static void WriteReport(Utf8JsonWriter w, EditorSession session)
    {
        LevelEditor editor = session.Editor;
        LevelLayout layout = editor.Layout;
        w.WriteStartObject();
        w.WriteNumber("number", editor.Number);
        w.WriteString("file", editor.FilePath);
        w.WriteString("origin", editor.Origin);
        w.WriteBoolean("dirty", editor.Dirty);
        w.WriteString("status", session.StatusLine);
        w.WriteString("view", session.ViewName);
        w.WriteBoolean("snap", session.Snapping);
        if (session.Selected is { } s && s.IsIn(layout)) w.WriteString("selected", s.NameIn(layout));
        else w.WriteNull("selected");
        w.WriteBoolean("playing", session.Play != null);
        if (session.LastPlay is { } play)
        {
            w.WriteStartObject("lastPlay");
            w.WriteString("mode", play.Mode.ToString().ToLowerInvariant());
            w.WriteString("outcome", play.Outcome);
            w.WriteNumber("strokes", play.Strokes);
            w.WriteNumber("seconds", Math.Round(play.Seconds, 3));
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("lastPlay");
        }

        w.WritePropertyName("level");
        using (JsonDocument doc = JsonDocument.Parse(LevelJson.Write(layout))) doc.RootElement.WriteTo(w);

        w.WriteStartArray("objects");
        foreach (EditorObject o in AllObjects(layout))
        {
            w.WriteStartObject();
            w.WriteString("name", o.NameIn(layout));
            w.WriteString("key", o.KeyPath);
            Vector3 p = o.PositionIn(layout);
            w.WriteStartArray("position");
            w.WriteNumberValue(p.X);
            w.WriteNumberValue(p.Y);
            w.WriteNumberValue(p.Z);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("problems");
        foreach (EditorProblem p in editor.Problems)
        {
            w.WriteStartObject();
            w.WriteString("object", p.ObjectName);
            w.WriteString("field", p.Field);
            w.WriteString("text", p.Text);
            w.WriteBoolean("blocksPlay", p.Blocks);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Every object of a layout: the ground, the walls, the enemies, the stands and the chest.</summary>
    public static IEnumerable<EditorObject> AllObjects(LevelLayout layout)
    {
        yield return EditorObject.Ground;
        for (int i = 0; i < layout.Walls.Count; i++) yield return EditorObject.Wall(i);
        for (int i = 0; i < layout.Enemies.Count; i++) yield return EditorObject.Enemy(i);
        for (int i = 0; i < layout.Stands.Count; i++) yield return EditorObject.Stand(i);
        if (layout.Chest != null) yield return EditorObject.Chest;
    }
}
