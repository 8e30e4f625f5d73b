using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Game.Levels;
using Fletch.Game.Enemies;

namespace Fletch.Game.Editor;

/// <summary>
/// One change a designer makes to a layout, as a command: <see cref="Apply"/> gives the changed layout and leaves the
/// one given as it was (layouts are immutable), so the editor undoes a command by going back to the layout before it.
/// A command that does not fit the layout (an object that is not in it, a value out of the format's range) gives the
/// layout back unchanged.
/// </summary>
public abstract record LevelEdit
{
    public abstract LevelLayout Apply(LevelLayout layout);

    /// <summary>What the change is, for the editor's status line: "move enemy 2".</summary>
    public abstract string Describe(LevelLayout before);

    /// <summary>A new wall's colour, and the block's.</summary>
    public static readonly Color WallColor = Color.FromHex("#C9B28F");

    /// <summary>Colours a designer cycles through for walls and the ground.</summary>
    public static readonly IReadOnlyList<Color> Palette =
    [
        Color.FromHex("#C9B28F"), Color.FromHex("#B89E7A"), Color.FromHex("#D9C29C"), Color.FromHex("#9BC46A"),
        Color.FromHex("#A8CF7E"), Color.FromHex("#7FB069"), Color.FromHex("#E4D6A7"), Color.FromHex("#8C9BAB"),
    ];

    /// <summary>The colour after <paramref name="color"/> in <see cref="Palette"/> (the first for a colour not in it).</summary>
    public static Color NextColor(Color color)
    {
        for (int i = 0; i < Palette.Count; i++)
        {
            if (Palette[i].ToBytes() == color.ToBytes()) return Palette[(i + 1) % Palette.Count];
        }
        return Palette[0];
    }

    internal static IReadOnlyList<T> Replace<T>(IReadOnlyList<T> list, int index, T item)
    {
        var copy = list.ToList();
        copy[index] = item;
        return copy;
    }

    internal static IReadOnlyList<T> Remove<T>(IReadOnlyList<T> list, int index)
    {
        var copy = list.ToList();
        copy.RemoveAt(index);
        return copy;
    }

    internal static IReadOnlyList<T> Append<T>(IReadOnlyList<T> list, T item) => [.. list, item];

    // Yaw kept in [0, 360), where the format reads it.
    internal static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    internal static bool InRange(Vector3 p) =>
        float.IsFinite(p.X + p.Y + p.Z) && MathF.Abs(p.X) <= LevelLimits.MaxCoordinate && MathF.Abs(p.Y) <= LevelLimits.MaxCoordinate
        && MathF.Abs(p.Z) <= LevelLimits.MaxCoordinate;
}

/// <summary>Moves an object to <paramref name="Position"/> on the ground (a wall keeps its height: its centre's y).</summary>
public sealed record MoveObject(EditorObject Target, Vector3 Position) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout)
    {
        if (!Target.IsIn(layout) || !InRange(Position)) return layout;
        return Target.Kind switch
        {
            EditorObjectKind.Wall => layout with
            {
                Walls = Replace(layout.Walls, Target.Index, layout.Walls[Target.Index] with { Center = Position with { Y = layout.Walls[Target.Index].Center.Y } }),
            },
            EditorObjectKind.Enemy => layout with { Enemies = Replace(layout.Enemies, Target.Index, layout.Enemies[Target.Index] with { Position = Position }) },
            EditorObjectKind.Stand => layout with { Stands = Replace(layout.Stands, Target.Index, Position) },
            EditorObjectKind.Chest => layout with { Chest = layout.Chest! with { Position = Position } },
            _ => layout,
        };
    }

    public override string Describe(LevelLayout before) => $"move {Target.NameIn(before)}";
}

/// <summary>
/// Turns an object by <paramref name="Degrees"/> about the vertical: an enemy's or the chest's yaw; a wall (always
/// square to the axes in the format) turns a quarter whatever the degrees, swapping its width and length.
/// </summary>
public sealed record TurnObject(EditorObject Target, float Degrees) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout)
    {
        if (!Target.IsIn(layout) || !float.IsFinite(Degrees)) return layout;
        switch (Target.Kind)
        {
            case EditorObjectKind.Wall:
            {
                LayoutWall w = layout.Walls[Target.Index];
                return layout with { Walls = Replace(layout.Walls, Target.Index, w with { Size = new Vector3(w.Size.Z, w.Size.Y, w.Size.X) }) };
            }
            case EditorObjectKind.Enemy:
            {
                LayoutEnemy e = layout.Enemies[Target.Index];
                return layout with { Enemies = Replace(layout.Enemies, Target.Index, e with { Yaw = Wrap(e.Yaw + Degrees) }) };
            }
            case EditorObjectKind.Chest:
                return layout with { Chest = layout.Chest! with { Yaw = Wrap(layout.Chest.Yaw + Degrees) } };
            default:
                return layout;
        }
    }

    public override string Describe(LevelLayout before) => $"turn {Target.NameIn(before)}";
}

/// <summary>Gives a wall a new centre and size at once (a handle drags one side and keeps the other where it was).</summary>
public sealed record ResizeWall(int Index, Vector3 Center, Vector3 Size) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout)
    {
        if (Index < 0 || Index >= layout.Walls.Count || !InRange(Center)) return layout;
        if (!(Size.X >= LevelLimits.MinSize && Size.Y >= LevelLimits.MinSize && Size.Z >= LevelLimits.MinSize
            && Size.X <= LevelLimits.MaxWallSize && Size.Y <= LevelLimits.MaxWallSize && Size.Z <= LevelLimits.MaxWallSize)) return layout;
        return layout with { Walls = Replace(layout.Walls, Index, layout.Walls[Index] with { Center = Center, Size = Size }) };
    }

    public override string Describe(LevelLayout before) => $"resize wall {Index + 1}";
}

/// <summary>
/// Removes an object. A stand takes its stage with it: the enemies of later stages move down a stage, and the
/// enemies of its own stage go to the stage that takes its place (the checker says so when there is none). The
/// ground cannot be removed.
/// </summary>
public sealed record DeleteObject(EditorObject Target) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout)
    {
        if (!Target.IsIn(layout)) return layout;
        int i = Target.Index;
        return Target.Kind switch
        {
            EditorObjectKind.Wall => layout with { Walls = Remove(layout.Walls, i) },
            EditorObjectKind.Enemy => layout with { Enemies = Remove(layout.Enemies, i) },
            EditorObjectKind.Stand => layout with
            {
                Stands = Remove(layout.Stands, i),
                Enemies = layout.Enemies.Select(e => e.Stage > i + 1 ? e with { Stage = e.Stage - 1 } : e).ToList(),
            },
            EditorObjectKind.Chest => layout with { Chest = null },
            _ => layout,
        };
    }

    public override string Describe(LevelLayout before) => $"delete {Target.NameIn(before)}";
}

/// <summary>Adds a wall (or a block: a wall that is a small box).</summary>
public sealed record AddWall(Vector3 Center, Vector3 Size, Color Color) : LevelEdit
{
    /// <summary>A wall along the ground's length: thin, knee high, 4 units long.</summary>
    public static readonly Vector3 WallSize = new(0.5f, 0.8f, 4f);

    /// <summary>A block: a box of 1 unit.</summary>
    public static readonly Vector3 BlockSize = new(1f, 1f, 1f);

    public override LevelLayout Apply(LevelLayout layout) =>
        layout.Walls.Count >= LevelLimits.MaxWalls || !InRange(Center) ? layout : layout with { Walls = Append(layout.Walls, new LayoutWall(Center, Size, Color)) };

    public override string Describe(LevelLayout before) => "add a wall";
}

/// <summary>Adds an enemy of <paramref name="Type"/> for <paramref name="Stage"/>, facing the hand.</summary>
public sealed record AddEnemy(EnemyType Type, int Stage, Vector3 Position) : LevelEdit
{
    /// <summary>The health a new enemy starts with: what the built-in first levels give each kind.</summary>
    public static int HealthOf(EnemyType type) => type switch
    {
        EnemyType.Elite => 2,
        EnemyType.Boss => 5,
        _ => 1,
    };

    public override LevelLayout Apply(LevelLayout layout) =>
        layout.Enemies.Count >= LevelLimits.MaxEnemies || !InRange(Position) || Stage < 1 || Stage > LevelLimits.MaxStands
            ? layout
            : layout with { Enemies = Append(layout.Enemies, new LayoutEnemy(Type, HealthOf(Type), Stage, Position, 180f)) };

    public override string Describe(LevelLayout before) => $"add an enemy ({Type})";
}

/// <summary>Adds a stand point: a stage after the last.</summary>
public sealed record AddStand(Vector3 Position) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout) =>
        layout.Stands.Count >= LevelLimits.MaxStands || !InRange(Position) ? layout : layout with { Stands = Append(layout.Stands, Position) };

    public override string Describe(LevelLayout before) => "add a stand";
}

/// <summary>Puts the chest at <paramref name="Position"/>, adding one (health 20) when the layout has none.</summary>
public sealed record PlaceChest(Vector3 Position) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout) =>
        !InRange(Position) ? layout : layout with { Chest = (layout.Chest ?? new LayoutChest(Position, 180f, 20)) with { Position = Position } };

    public override string Describe(LevelLayout before) => before.Chest == null ? "add the chest" : "move the chest";
}

/// <summary>Sets an enemy's kind, health and stage.</summary>
public sealed record SetEnemy(int Index, EnemyType Type, int Health, int Stage) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout)
    {
        if (Index < 0 || Index >= layout.Enemies.Count || Health < 1 || Health > LevelLimits.MaxHealth || Stage < 1 || Stage > LevelLimits.MaxStands
            || !Enum.IsDefined(Type)) return layout;
        return layout with { Enemies = Replace(layout.Enemies, Index, layout.Enemies[Index] with { Type = Type, Health = Health, Stage = Stage }) };
    }

    public override string Describe(LevelLayout before) => $"change enemy {Index + 1}";
}

/// <summary>Sets the chest's health: the arrows it takes to break.</summary>
public sealed record SetChestHealth(int Health) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout) =>
        layout.Chest == null || Health < 1 || Health > LevelLimits.MaxHealth ? layout : layout with { Chest = layout.Chest with { Health = Health } };

    public override string Describe(LevelLayout before) => "change the chest's health";
}

/// <summary>Sets a wall's colour.</summary>
public sealed record SetWallColor(int Index, Color Color) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout) =>
        Index < 0 || Index >= layout.Walls.Count ? layout : layout with { Walls = Replace(layout.Walls, Index, layout.Walls[Index] with { Color = Color }) };

    public override string Describe(LevelLayout before) => $"colour wall {Index + 1}";
}

/// <summary>Sets the ground's size (width along x, length along z) and colour.</summary>
public sealed record SetGround(Vector2 Size, Color Color) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout) =>
        !(Size.X >= LevelLimits.MinSize && Size.X <= LevelLimits.MaxGroundWidth && Size.Y >= LevelLimits.MinSize && Size.Y <= LevelLimits.MaxGroundLength)
            ? layout
            : layout with { Ground = new LayoutGround(Size, Color) };

    public override string Describe(LevelLayout before) => "change the ground";
}

/// <summary>Starts the level again from an empty ground with one stand and the chest (<see cref="LevelEditor.NewLayout"/>), keeping its name.</summary>
public sealed record ClearLevel(int Number) : LevelEdit
{
    public override LevelLayout Apply(LevelLayout layout) => LevelEditor.NewLayout(Number) with { Name = layout.Name };

    public override string Describe(LevelLayout before) => "start from an empty ground";
}
