using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Fletch.Game.Levels;

namespace Fletch.Game.Editor;

/// <summary>What kind of thing of a layout an editor object is.</summary>
public enum EditorObjectKind
{
    Ground,
    Wall,
    Enemy,
    Stand,
    Chest,
}

/// <summary>
/// One object of the layout being edited: its kind and its index in the layout's list of that kind (0 for the ground
/// and the chest). The same object as the file's key paths name it: <c>walls[2]</c>, <c>enemies[0]</c>, <c>stands[1]</c>.
/// </summary>
public readonly partial record struct EditorObject(EditorObjectKind Kind, int Index = 0)
{
    public static readonly EditorObject Ground = new(EditorObjectKind.Ground);
    public static readonly EditorObject Chest = new(EditorObjectKind.Chest);

    public static EditorObject Wall(int index) => new(EditorObjectKind.Wall, index);
    public static EditorObject Enemy(int index) => new(EditorObjectKind.Enemy, index);
    public static EditorObject Stand(int index) => new(EditorObjectKind.Stand, index);

    /// <summary>Whether the object is in <paramref name="layout"/>.</summary>
    public bool IsIn(LevelLayout layout) => Kind switch
    {
        EditorObjectKind.Ground => true,
        EditorObjectKind.Wall => Index >= 0 && Index < layout.Walls.Count,
        EditorObjectKind.Enemy => Index >= 0 && Index < layout.Enemies.Count,
        EditorObjectKind.Stand => Index >= 0 && Index < layout.Stands.Count,
        _ => layout.Chest != null,
    };

    /// <summary>The object as a designer reads it: "wall 3", "enemy 1 (Boss)", "stand 2", "chest", "ground" (counting from 1).</summary>
    public string NameIn(LevelLayout layout) => Kind switch
    {
        EditorObjectKind.Wall => $"wall {Index + 1}",
        EditorObjectKind.Enemy when Index >= 0 && Index < layout.Enemies.Count => $"enemy {Index + 1} ({layout.Enemies[Index].Type})",
        EditorObjectKind.Enemy => $"enemy {Index + 1}",
        EditorObjectKind.Stand => $"stand {Index + 1}",
        EditorObjectKind.Chest => "chest",
        _ => "ground",
    };

    /// <summary>The key path of the object in the file: "walls[2]", "chest", "ground".</summary>
    public string KeyPath => Kind switch
    {
        EditorObjectKind.Wall => Indexed("walls"),
        EditorObjectKind.Enemy => Indexed("enemies"),
        EditorObjectKind.Stand => Indexed("stands"),
        EditorObjectKind.Chest => "chest",
        _ => "ground",
    };

    private string Indexed(string list) => string.Create(CultureInfo.InvariantCulture, $"{list}[{Index}]");

    /// <summary>Where the object stands on the ground (a wall: its centre at the floor).</summary>
    public Vector3 PositionIn(LevelLayout layout) => Kind switch
    {
        EditorObjectKind.Wall => layout.Walls[Index].Center with { Y = 0f },
        EditorObjectKind.Enemy => layout.Enemies[Index].Position,
        EditorObjectKind.Stand => layout.Stands[Index],
        EditorObjectKind.Chest => layout.Chest!.Position,
        _ => new Vector3(0f, 0f, LevelTemplateBuilder.GroundStartZ + layout.Ground.Size.Y * 0.5f),
    };

    [GeneratedRegex(@"^(walls|enemies|stands)\[(\d+)\]")]
    private static partial Regex IndexedKey();

    /// <summary>
    /// The object a checker's key path names ("enemies[1].position", "stands[0]", "chest.position", "deadAreaY"), or
    /// null when it names the whole file. The kill height and the level's name belong to the ground.
    /// </summary>
    public static EditorObject? FromKeyPath(string field)
    {
        Match m = IndexedKey().Match(field);
        if (m.Success && int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            return m.Groups[1].Value switch
            {
                "walls" => Wall(index),
                "enemies" => Enemy(index),
                _ => Stand(index),
            };
        }
        if (field.StartsWith("chest", StringComparison.Ordinal)) return Chest;
        if (field.StartsWith("ground", StringComparison.Ordinal) || field.StartsWith("deadAreaY", StringComparison.Ordinal)
            || field.StartsWith("name", StringComparison.Ordinal) || field == "walls" || field == "enemies" || field == "stands")
            return Ground;
        return null;
    }
}
