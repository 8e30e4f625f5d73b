using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Mathematics;
using Fletch.Game.Enemies;

namespace Fletch.Game.Content;

public sealed record LayoutGround(Vector2 Size, Color Color);

public sealed record LayoutWall(Vector3 Center, Vector3 Size, Color Color);

public sealed record LayoutEnemy(EnemyType Type, int Health, int Stage, Vector3 Position, float Yaw);

public sealed record LayoutChest(Vector3 Position, float Yaw, int Health);

/// <summary>
/// A level layout as stored in <c>content/Levels/LevelN.json</c>: ground, walls, kill height, stand points, enemies
/// and chest. <see cref="Parse"/> checks every field and names the file and the field at fault.
/// </summary>
public sealed record LevelLayout(
    string Name,
    LayoutGround Ground,
    IReadOnlyList<LayoutWall> Walls,
    float DeadAreaY,
    IReadOnlyList<Vector3> Stands,
    IReadOnlyList<LayoutEnemy> Enemies,
    LayoutChest? Chest)
{
    public int MaxStage => Stands.Count;

    private static readonly string[] s_topKeys = { "name", "ground", "walls", "deadAreaY", "stands", "enemies", "chest" };
    private static readonly string[] s_groundKeys = { "size", "color" };
    private static readonly string[] s_wallKeys = { "center", "size", "color" };
    private static readonly string[] s_enemyKeys = { "type", "health", "stage", "position", "yaw" };
    private static readonly string[] s_chestKeys = { "position", "yaw", "health" };

    /// <summary>
    /// Reads a layout; throws <see cref="LevelFormatException"/> naming <paramref name="fileName"/> and the field. Any
    /// text gives a layout or that exception, never another: sizes, counts and values are held to
    /// <see cref="LevelLimits"/>, keys may appear once, colours are "#RRGGBB".
    /// </summary>
    public static LevelLayout Parse(string json, string fileName)
    {
        if (json.Length > LevelLimits.MaxFileBytes)
            throw new LevelFormatException(fileName, "", $"{json.Length} characters, out of range (0 to {LevelLimits.MaxFileBytes})");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelFormatException(fileName, "", $"not valid JSON ({e.Message})");
        }
        using (doc)
        {
            var r = new Reader(fileName);
            JsonElement root = doc.RootElement;
            r.Object(root, "", s_topKeys);

            string name = root.TryGetProperty("name", out JsonElement n) ? r.String(n, "name") : "";
            if (name.Length > LevelLimits.MaxNameLength) r.Fail("name", $"{name.Length} characters, out of range (0 to {LevelLimits.MaxNameLength})");

            JsonElement g = r.Required(root, "ground", "");
            r.Object(g, "ground", s_groundKeys);
            JsonElement sizeAt = r.Required(g, "size", "ground");
            r.Tuple(sizeAt, "ground.size", 2);
            var size = new Vector2(
                r.Number(sizeAt[0], "ground.size[0]", LevelLimits.MinSize, LevelLimits.MaxGroundWidth),
                r.Number(sizeAt[1], "ground.size[1]", LevelLimits.MinSize, LevelLimits.MaxGroundLength));
            var ground = new LayoutGround(size, r.Color(r.Required(g, "color", "ground"), "ground.color"));

            var walls = new List<LayoutWall>();
            if (root.TryGetProperty("walls", out JsonElement ws))
            {
                int i = 0;
                foreach (JsonElement w in r.Array(ws, "walls", LevelLimits.MaxWalls))
                {
                    string at = $"walls[{i++}]";
                    r.Object(w, at, s_wallKeys);
                    Vector3 wallSize = r.Vector3(r.Required(w, "size", at), at + ".size", LevelLimits.MinSize, LevelLimits.MaxWallSize);
                    walls.Add(new LayoutWall(r.Point(r.Required(w, "center", at), at + ".center"), wallSize, r.Color(r.Required(w, "color", at), at + ".color")));
                }
            }

            float deadAreaY = r.Number(r.Required(root, "deadAreaY", ""), "deadAreaY", -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate);

            var stands = new List<Vector3>();
            int si = 0;
            foreach (JsonElement s in r.Array(r.Required(root, "stands", ""), "stands", LevelLimits.MaxStands)) stands.Add(r.Point(s, $"stands[{si++}]"));
            if (stands.Count == 0) r.Fail("stands", "expected at least one stand point");

            var enemies = new List<LayoutEnemy>();
            if (root.TryGetProperty("enemies", out JsonElement es))
            {
                int i = 0;
                foreach (JsonElement e in r.Array(es, "enemies", LevelLimits.MaxEnemies))
                {
                    string at = $"enemies[{i++}]";
                    r.Object(e, at, s_enemyKeys);
                    string typeName = r.String(r.Required(e, "type", at), at + ".type");
                    if (!Enum.GetNames<EnemyType>().Contains(typeName))
                        r.Fail(at + ".type", $"expected Normal, Elite or Boss, got {Reader.Quote(typeName)}");
                    EnemyType type = Enum.Parse<EnemyType>(typeName);
                    int health = r.Whole(r.Required(e, "health", at), at + ".health", 1, LevelLimits.MaxHealth);
                    int stage = r.Whole(r.Required(e, "stage", at), at + ".stage", 1, stands.Count, "one stage per stand point");
                    Vector3 pos = r.Point(r.Required(e, "position", at), at + ".position");
                    float yaw = e.TryGetProperty("yaw", out JsonElement y) ? r.Yaw(y, at + ".yaw") : 180f;
                    enemies.Add(new LayoutEnemy(type, health, stage, pos, yaw));
                }
            }

            LayoutChest? chest = null;
            if (root.TryGetProperty("chest", out JsonElement c))
            {
                r.Object(c, "chest", s_chestKeys);
                Vector3 pos = r.Point(r.Required(c, "position", "chest"), "chest.position");
                float yaw = c.TryGetProperty("yaw", out JsonElement y) ? r.Yaw(y, "chest.yaw") : 180f;
                int health = c.TryGetProperty("health", out JsonElement h) ? r.Whole(h, "chest.health", 1, LevelLimits.MaxHealth) : 20;
                chest = new LayoutChest(pos, yaw, health);
            }

            return new LevelLayout(name, ground, walls, deadAreaY, stands, enemies, chest);
        }
    }

    private readonly struct Reader(string fileName)
    {
        private const int MaxQuoted = 80;

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        public void Fail(string field, string problem) => throw new LevelFormatException(fileName, field, problem);

        /// <summary>An object whose keys are each allowed and appear once; keys are checked before any is looked up.</summary>
        public void Object(JsonElement e, string at, string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) Fail(at, $"expected an object, got {Describe(e)}");
            Span<bool> seen = stackalloc bool[allowed.Length];
            foreach (JsonProperty p in e.EnumerateObject())
            {
                string key = KeyOf(p, at);
                int index = System.Array.IndexOf(allowed, key);
                if (index < 0) Fail(Join(at, Shorten(key)), $"unknown key (allowed here: {string.Join(", ", allowed)})");
                // Where a key appears twice the last would win and hide the first; neither can be trusted.
                if (seen[index]) Fail(Join(at, key), "appears twice");
                seen[index] = true;
            }
        }

        public JsonElement Required(JsonElement obj, string key, string at)
        {
            if (!obj.TryGetProperty(key, out JsonElement v)) Fail(Join(at, key), "missing");
            return v;
        }

        public JsonElement.ArrayEnumerator Array(JsonElement e, string at, int maxCount)
        {
            if (e.ValueKind != JsonValueKind.Array) Fail(at, $"expected an array, got {Describe(e)}");
            int count = e.GetArrayLength();
            if (count > maxCount) Fail(at, $"{count} entries, out of range (0 to {maxCount})");
            return e.EnumerateArray();
        }

        public string String(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String) Fail(at, $"expected a string, got {Describe(e)}");
            if (!TryGetString(e, out string text)) Fail(at, $"a string with a lone surrogate ({Shorten(e.GetRawText())} as written)");
            return text;
        }

        public float Number(JsonElement e, string at, float min, float max)
        {
            if (e.ValueKind != JsonValueKind.Number) Fail(at, $"expected a number, got {Describe(e)}");
            double d = 0;
            if (!e.TryGetDouble(out d) || !(d >= min && d <= max))
                Fail(at, $"{Describe(e)} is out of range ({Format(min)} to {Format(max)})");
            return (float)d;
        }

        public int Whole(JsonElement e, string at, int min, int max, string? why = null)
        {
            double d = 0;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out d) || d != Math.Floor(d))
                Fail(at, $"expected a whole number, got {Describe(e)}");
            if (!(d >= min && d <= max))
                Fail(at, $"{Describe(e)} is out of range ({min} to {max}{(why == null ? "" : ": " + why)})");
            return (int)d;
        }

        public float Yaw(JsonElement e, string at) => Number(e, at, -LevelLimits.MaxYawDegrees, LevelLimits.MaxYawDegrees);

        /// <summary>A position: three numbers each within <see cref="LevelLimits.MaxCoordinate"/> of the origin.</summary>
        public Vector3 Point(JsonElement e, string at) => Vector3(e, at, -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate);

        public Vector3 Vector3(JsonElement e, string at, float min, float max)
        {
            Tuple(e, at, 3);
            return new Vector3(Number(e[0], at + "[0]", min, max), Number(e[1], at + "[1]", min, max), Number(e[2], at + "[2]", min, max));
        }

        public void Tuple(JsonElement e, string at, int count)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
                Fail(at, $"expected [{string.Join(", ", "xyz"[..count].Select(c => c.ToString()))}], got {Describe(e)}");
        }

        public Color Color(JsonElement e, string at)
        {
            string s = String(e, at);
            Color c = default;
            if (!IsRrGgBb(s) || !Fletch.Engine.Mathematics.Color.TryParseHex(s, out c))
                Fail(at, $"expected a colour \"#RRGGBB\", got {Quote(s)}");
            return c;
        }

        private static bool IsRrGgBb(string s)
        {
            if (s.Length != 7 || s[0] != '#') return false;
            for (int i = 1; i < 7; i++)
            {
                if (!char.IsAsciiHexDigit(s[i])) return false;
            }
            return true;
        }

        private string KeyOf(JsonProperty p, string at)
        {
            try
            {
                return p.Name;
            }
            catch (InvalidOperationException)
            {
                // An escaped half of a surrogate pair is valid JSON but no string; show the key as it was written.
                string raw = p.ToString();
                int colon = raw.IndexOf("\":", StringComparison.Ordinal);
                Fail(at, $"a key with a lone surrogate ({Shorten(colon > 0 ? raw[..(colon + 1)] : raw)} as written)");
                return "";
            }
        }

        private static bool TryGetString(JsonElement e, out string text)
        {
            try
            {
                text = e.GetString()!;
                return true;
            }
            catch (InvalidOperationException)
            {
                text = "";
                return false;
            }
        }

        private static string Join(string at, string key) => at.Length == 0 ? key : at + "." + key;

        private static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

        /// <summary>Text as a line can hold it: at most 80 characters, control characters escaped.</summary>
        public static string Shorten(string text)
        {
            var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxQuoted) + 8);
            foreach (char ch in text)
            {
                if (sb.Length >= MaxQuoted)
                {
                    sb.Append('…');
                    break;
                }
                if (char.IsControl(ch) || char.IsSurrogate(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                else sb.Append(ch);
            }
            return sb.ToString();
        }

        public static string Quote(string text) => "\"" + Shorten(text) + "\"";

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            // The raw text, escapes and all: a string that is no string (a lone surrogate) can still be shown.
            JsonValueKind.String => Shorten(e.GetRawText()),
            JsonValueKind.Number => Shorten(e.GetRawText()),
            JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };
    }
}

/// <summary>
/// Bounds of the level format, far beyond any layout a designer makes (the built-in ones have a ground of about 9 by
/// 30, five walls, nine enemies and three stands) and low enough that any layout inside them loads in well under a
/// second and plays.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest layout file, in bytes (characters for text already read).</summary>
    public const int MaxFileBytes = 1 << 20;

    public const int MaxNameLength = 200;

    /// <summary>Ground width (x); the navigation grid has 10 cells a unit each way.</summary>
    public const float MaxGroundWidth = 50f;

    /// <summary>Ground length (z).</summary>
    public const float MaxGroundLength = 200f;

    /// <summary>Smallest size of the ground or a wall along any axis.</summary>
    public const float MinSize = 0.01f;

    /// <summary>Largest size of a wall along any axis.</summary>
    public const float MaxWallSize = 200f;

    /// <summary>Largest distance of any position, or of the kill height, from the origin along any axis.</summary>
    public const float MaxCoordinate = 1000f;

    public const float MaxYawDegrees = 360f;

    public const int MaxWalls = 1000;
    public const int MaxEnemies = 100;
    public const int MaxStands = 20;
    public const int MaxHealth = 100_000;
}

/// <summary>A layout file that does not follow the format; the message names the file and the field.</summary>
public sealed class LevelFormatException(string fileName, string field, string problem)
    : Exception(field.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {field}: {problem}")
{
    public string FileName { get; } = fileName;
    public string Field { get; } = field;
}
