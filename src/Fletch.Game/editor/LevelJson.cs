using System.Globalization;
using System.Numerics;
using System.Text;
using Fletch.Engine.Mathematics;
using Fletch.Game.Levels;

namespace Fletch.Game.Editor;

/// <summary>
/// Writes a layout in the format <see cref="LevelLayout.Read"/> reads (the one the README documents), one object a
/// line as the built-in files are laid out. Numbers are written in their shortest exact form, so the file read back
/// gives the same layout, field for field (<see cref="Same"/>).
/// </summary>
public static class LevelJson
{
    public static string Write(LevelLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append("  \"name\": ").Append(Quote(layout.Name)).Append(",\n");
        s.Append("  \"ground\": {\"size\": [").Append(N(layout.Ground.Size.X)).Append(", ").Append(N(layout.Ground.Size.Y))
            .Append("], \"color\": ").Append(Hex(layout.Ground.Color)).Append("},\n");
        s.Append("  \"walls\": [");
        for (int i = 0; i < layout.Walls.Count; i++)
        {
            LayoutWall w = layout.Walls[i];
            s.Append(i == 0 ? "\n" : ",\n").Append("    {\"center\": ").Append(V(w.Center)).Append(", \"size\": ").Append(V(w.Size))
                .Append(", \"color\": ").Append(Hex(w.Color)).Append('}');
        }
        s.Append(layout.Walls.Count > 0 ? "\n  ],\n" : "],\n");
        s.Append("  \"deadAreaY\": ").Append(N(layout.DeadAreaY)).Append(",\n");
        s.Append("  \"stands\": [").Append(string.Join(", ", layout.Stands.Select(V))).Append("],\n");
        s.Append("  \"enemies\": [");
        for (int i = 0; i < layout.Enemies.Count; i++)
        {
            LayoutEnemy e = layout.Enemies[i];
            s.Append(i == 0 ? "\n" : ",\n").Append("    {\"type\": \"").Append(e.Type).Append("\", \"health\": ").Append(e.Health.ToString(CultureInfo.InvariantCulture))
                .Append(", \"stage\": ").Append(e.Stage.ToString(CultureInfo.InvariantCulture)).Append(", \"position\": ").Append(V(e.Position))
                .Append(", \"yaw\": ").Append(N(e.Yaw)).Append('}');
        }
        s.Append(layout.Enemies.Count > 0 ? "\n  ]" : "]");
        if (layout.Chest is { } c)
        {
            s.Append(",\n  \"chest\": {\"position\": ").Append(V(c.Position)).Append(", \"yaw\": ").Append(N(c.Yaw))
                .Append(", \"health\": ").Append(c.Health.ToString(CultureInfo.InvariantCulture)).Append('}');
        }
        s.Append("\n}\n");
        return s.ToString();
    }

    /// <summary>Whether two layouts hold the same values in every field, list entry by list entry.</summary>
    public static bool Same(LevelLayout a, LevelLayout b) =>
        a.Name == b.Name && a.Ground == b.Ground && a.Walls.SequenceEqual(b.Walls) && a.DeadAreaY.Equals(b.DeadAreaY)
        && a.Stands.SequenceEqual(b.Stands) && a.Enemies.SequenceEqual(b.Enemies) && Equals(a.Chest, b.Chest);

    // "R" is the shortest text that reads back to the same float; -0 is written as 0, which the format reads alike.
    private static string N(float v) => (v == 0f ? 0f : v).ToString("R", CultureInfo.InvariantCulture);

    private static string V(Vector3 v) => $"[{N(v.X)}, {N(v.Y)}, {N(v.Z)}]";

    private static string Hex(Color c)
    {
        (byte r, byte g, byte b, _) = c.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"\"#{r:X2}{g:X2}{b:X2}\"");
    }

    private static string Quote(string text)
    {
        var s = new StringBuilder("\"");
        foreach (char ch in text)
        {
            switch (ch)
            {
                case '"': s.Append("\\\""); break;
                case '\\': s.Append("\\\\"); break;
                default:
                    if (ch < ' ' || char.IsSurrogate(ch)) s.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else s.Append(ch);
                    break;
            }
        }
        return s.Append('"').ToString();
    }
}
