using System.Globalization;
using System.Text;

namespace Fletch.Bench;

/// <summary>A level file with one stage of runners in rows of five, 1.2 units apart from <c>firstRowZ</c> on.</summary>
internal static class RunnerLevel
{
    /// <summary>Writes "Level1.json" with <paramref name="runners"/> enemies (every fourth an elite) of <paramref name="health"/> into <paramref name="dir"/>.</summary>
    public static void Write(string dir, int runners, float firstRowZ, int health = 3)
    {
        var enemies = new StringBuilder();
        for (int i = 0; i < runners; i++)
        {
            float x = -2.7f + (i % 5) * 1.35f, z = firstRowZ + (i / 5) * 1.2f;
            if (i > 0) enemies.Append(',');
            enemies.Append(CultureInfo.InvariantCulture, $"{{\"type\": \"{(i % 4 == 0 ? "Elite" : "Normal")}\", \"health\": {health}, \"stage\": 1, \"position\": [{x}, 0, {z}]}}");
        }
        File.WriteAllText(Path.Combine(dir, "Level1.json"),
            "{\"ground\": {\"size\": [8, 30], \"color\": \"#9BC46A\"}, \"deadAreaY\": -2, \"stands\": [[0, 0, 0]], \"enemies\": ["
            + enemies + "], \"chest\": {\"position\": [0, 0, 25], \"yaw\": 180}}");
    }
}
