using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Storage;
using Fletch.Game.Enemies;

namespace Fletch.Game.Levels;

public sealed record LayoutGround(Vector2 Size, Color Color);

public sealed record LayoutWall(Vector3 Center, Vector3 Size, Color Color);

public sealed record LayoutEnemy(EnemyType Type, int Health, int Stage, Vector3 Position, float Yaw);

public sealed record LayoutChest(Vector3 Position, float Yaw, int Health);

/// <summary>
/// A level layout as stored in <c>levels/LevelN.json</c>: ground, walls, kill height, stand points, enemies
/// and chest. <see cref="Read"/> checks every key and names the file and the key path of each problem.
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

    /// <summary>Set on a layout read with problems whose enemy list could not be read at all (the list is then empty).</summary>
    public bool EnemiesUnknown { get; init; }

    private static readonly string[] s_topKeys = { "name", "ground", "walls", "deadAreaY", "stands", "enemies", "chest" };
    private static readonly string[] s_groundKeys = { "size", "color" };
    private static readonly string[] s_wallKeys = { "center", "size", "color" };
    private static readonly string[] s_enemyKeys = { "type", "health", "stage", "position", "yaw" };
    private static readonly string[] s_chestKeys = { "position", "yaw", "health" };

    /// <summary>Where a value that could not be read stands in the layout <see cref="Read"/> hands to the rules.</summary>
    public static readonly Vector3 Unknown = new(float.NaN);

    /// <summary>
    /// Reads a layout; throws <see cref="LevelFormatException"/> with the first problem <see cref="Read"/> finds.
    /// </summary>
    public static LevelLayout Parse(string json, string fileName)
    {
        var problems = new List<LevelProblem>();
        LevelLayout? layout = Read(json, fileName, problems, out _);
        if (problems.Count > 0) throw new LevelFormatException(fileName, problems[0].Field, problems[0].Text);
        return layout!;
    }

    /// <summary>
    /// Reads a layout, adding every problem of its format to <paramref name="problems"/> in file order: malformed
    /// JSON (with its line and column), unknown, missing, repeated and mistyped keys, values out of their range
    /// (<see cref="LevelLimits"/>), an unknown enemy type, an enemy stage without a stand point. Returns the layout
    /// when there is none, else null; <paramref name="partial"/> is then what could be read, with
    /// <see cref="Unknown"/> and fallbacks in place of the rest, so the game's rules can still be checked on it
    /// (null when the text is no JSON object). Any text gives a result, never an exception.
    /// </summary>
    public static LevelLayout? Read(string json, string fileName, List<LevelProblem> problems, out LevelLayout? partial)
    {
        ArgumentNullException.ThrowIfNull(problems);
        partial = null;
        int before = problems.Count;
        if (json.Length > LevelLimits.MaxFileBytes)
        {
            problems.Add(new LevelProblem(fileName, "", $"{json.Length} characters, out of range (0 to {LevelLimits.MaxFileBytes})"));
            return null;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add(new LevelProblem(fileName, "", NotJson(e)));
            return null;
        }
        using (doc)
        {
            var r = new Reader(fileName, problems);
            partial = ReadRoot(r, doc.RootElement);
            return problems.Count == before ? partial : null;
        }
    }

    // "not valid JSON at line 3, column 14: ..." from the parser's message, which ends with its own position.
    private static string NotJson(JsonException e)
    {
        string reason = e.Message;
        int cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) reason = reason[..cut];
        reason = reason.TrimEnd('.', ' ');
        return e.LineNumber is { } line
            ? $"not valid JSON at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {JsonText.Shorten(reason)}"
            : $"not valid JSON: {JsonText.Shorten(reason)}";
    }

    private static LevelLayout? ReadRoot(Reader r, JsonElement root)
    {
        if (!r.Object(root, "", s_topKeys)) return null;

        string name = "";
        if (root.TryGetProperty("name", out JsonElement n) && r.String(n, "name", out name) && name.Length > LevelLimits.MaxNameLength)
            r.Fail("name", $"{name.Length} characters, out of range (0 to {LevelLimits.MaxNameLength})");

        var ground = new LayoutGround(new Vector2(float.NaN), Color.White);
        if (r.Required(root, "ground", "", out JsonElement g) && r.Object(g, "ground", s_groundKeys))
        {
            var size = new Vector2(float.NaN);
            if (r.Required(g, "size", "ground", out JsonElement sizeAt) && r.Tuple(sizeAt, "ground.size", 2))
            {
                bool x = r.Number(sizeAt[0], "ground.size[0]", LevelLimits.MinSize, LevelLimits.MaxGroundWidth, out float w);
                bool z = r.Number(sizeAt[1], "ground.size[1]", LevelLimits.MinSize, LevelLimits.MaxGroundLength, out float l);
                if (x && z) size = new Vector2(w, l);
            }
            Color color = Color.White;
            if (r.Required(g, "color", "ground", out JsonElement c)) r.Color(c, "ground.color", out color);
            ground = new LayoutGround(size, color);
        }

        var walls = new List<LayoutWall>();
        if (root.TryGetProperty("walls", out JsonElement ws) && r.Array(ws, "walls", LevelLimits.MaxWalls, out JsonElement.ArrayEnumerator wallItems))
        {
            int i = 0;
            foreach (JsonElement w in wallItems)
            {
                string at = $"walls[{i++}]";
                if (!r.Object(w, at, s_wallKeys)) continue;
                Vector3 size = Unknown, center = Unknown;
                Color color = Color.White;
                if (r.Required(w, "center", at, out JsonElement ce)) r.Point(ce, at + ".center", out center);
                if (r.Required(w, "size", at, out JsonElement se)) r.Vector3(se, at + ".size", LevelLimits.MinSize, LevelLimits.MaxWallSize, out size);
                if (r.Required(w, "color", at, out JsonElement co)) r.Color(co, at + ".color", out color);
                walls.Add(new LayoutWall(center, size, color));
            }
        }

        float deadAreaY = float.NaN;
        if (r.Required(root, "deadAreaY", "", out JsonElement d)) r.Number(d, "deadAreaY", -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate, out deadAreaY);

        var stands = new List<Vector3>();
        if (r.Required(root, "stands", "", out JsonElement st) && r.Array(st, "stands", LevelLimits.MaxStands, out JsonElement.ArrayEnumerator standItems))
        {
            foreach (JsonElement s in standItems)
            {
                r.Point(s, $"stands[{stands.Count}]", out Vector3 p);
                stands.Add(p);
            }
            if (stands.Count == 0) r.Fail("stands", "expected at least one stand point");
        }

        var enemies = new List<LayoutEnemy>();
        bool enemiesUnknown = false;
        if (root.TryGetProperty("enemies", out JsonElement es))
        {
            if (r.Array(es, "enemies", LevelLimits.MaxEnemies, out JsonElement.ArrayEnumerator enemyItems))
            {
                // Every entry keeps its place, so the rules name it by its index in the file.
                foreach (JsonElement e in enemyItems) enemies.Add(ReadEnemy(r, e, $"enemies[{enemies.Count}]", stands.Count));
            }
            else
            {
                enemiesUnknown = true;
            }
        }

        LayoutChest? chest = null;
        if (root.TryGetProperty("chest", out JsonElement ch))
        {
            Vector3 pos = Unknown;
            float yaw = 180f;
            int health = 20;
            if (r.Object(ch, "chest", s_chestKeys))
            {
                if (r.Required(ch, "position", "chest", out JsonElement p)) r.Point(p, "chest.position", out pos);
                if (ch.TryGetProperty("yaw", out JsonElement y) && !r.Yaw(y, "chest.yaw", out yaw)) yaw = 180f;
                if (ch.TryGetProperty("health", out JsonElement h) && !r.Whole(h, "chest.health", 1, LevelLimits.MaxHealth, null, out health)) health = 20;
            }
            chest = new LayoutChest(pos, yaw, health);
        }

        return new LevelLayout(name, ground, walls, deadAreaY, stands, enemies, chest) { EnemiesUnknown = enemiesUnknown };
    }

    // An entry that cannot be read in full keeps its place with what could be read: stage 0 (no stage) and an
    // unknown position leave it out of the rules that would need them.
    private static LayoutEnemy ReadEnemy(Reader r, JsonElement e, string at, int stageCount)
    {
        var type = EnemyType.Normal;
        int health = 1, stage = 0;
        Vector3 pos = Unknown;
        float yaw = 180f;
        if (!r.Object(e, at, s_enemyKeys)) return new LayoutEnemy(type, health, stage, pos, yaw);
        if (r.Required(e, "type", at, out JsonElement te) && r.String(te, at + ".type", out string typeName))
        {
            if (Array.IndexOf(s_enemyTypes, typeName) < 0) r.Fail(at + ".type", $"expected Normal, Elite or Boss, got {JsonText.Quote(typeName)}");
            else type = Enum.Parse<EnemyType>(typeName);
        }
        if (r.Required(e, "health", at, out JsonElement he)) r.Whole(he, at + ".health", 1, LevelLimits.MaxHealth, null, out health);
        if (r.Required(e, "stage", at, out JsonElement se) && r.Whole(se, at + ".stage", 1, LevelLimits.MaxStands, null, out int s))
        {
            // A stage is a stand point: the hand can only reach stages it has one for.
            if (stageCount > 0 && s > stageCount) r.Fail(at + ".stage", $"{s} has no stand point (stands holds {stageCount}, one per stage)");
            else stage = s;
        }
        if (r.Required(e, "position", at, out JsonElement pe)) r.Point(pe, at + ".position", out pos);
        if (e.TryGetProperty("yaw", out JsonElement y) && !r.Yaw(y, at + ".yaw", out yaw)) yaw = 180f;
        return new LayoutEnemy(type, health, stage, pos, yaw);
    }

    private static readonly string[] s_enemyTypes = Enum.GetNames<EnemyType>();

    /// <summary>Checks of single values; each problem is added to the list and reading goes on with the next key.</summary>
    private sealed class Reader(string fileName, List<LevelProblem> problems)
    {
        public void Fail(string field, string problem) => problems.Add(new LevelProblem(fileName, field, problem));

        /// <summary>
        /// An object whose keys are each allowed and appear once; false when it is no object, or holds a key that is no
        /// string (no key of it can then be looked up).
        /// </summary>
        public bool Object(JsonElement e, string at, string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) return Fail(at, $"expected an object, got {Describe(e)}", false);
            Span<bool> seen = stackalloc bool[allowed.Length];
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (!KeyOf(p, at, out string key)) return false;
                int index = System.Array.IndexOf(allowed, key);
                if (index < 0)
                {
                    Fail(Join(at, JsonText.Shorten(key)), $"unknown key (allowed here: {string.Join(", ", allowed)})");
                    continue;
                }
                // Where a key appears twice the last would win and hide the first; neither can be trusted.
                if (seen[index]) Fail(Join(at, key), "appears twice");
                seen[index] = true;
            }
            return true;
        }

        public bool Required(JsonElement obj, string key, string at, out JsonElement value) =>
            obj.TryGetProperty(key, out value) || Fail(Join(at, key), "missing", false);

        public bool Array(JsonElement e, string at, int maxCount, out JsonElement.ArrayEnumerator items)
        {
            items = default;
            if (e.ValueKind != JsonValueKind.Array) return Fail(at, $"expected an array, got {Describe(e)}", false);
            int count = e.GetArrayLength();
            if (count > maxCount) return Fail(at, $"{count} entries, out of range (0 to {maxCount})", false);
            items = e.EnumerateArray();
            return true;
        }

        public bool String(JsonElement e, string at, out string text)
        {
            text = "";
            if (e.ValueKind != JsonValueKind.String) return Fail(at, $"expected a string, got {Describe(e)}", false);
            if (!JsonText.TryGetString(e, out text)) return Fail(at, $"a string with a lone surrogate ({JsonText.Shorten(e.GetRawText())} as written)", false);
            return true;
        }

        public bool Number(JsonElement e, string at, float min, float max, out float value)
        {
            value = float.NaN;
            if (e.ValueKind != JsonValueKind.Number) return Fail(at, $"expected a number, got {Describe(e)}", false);
            if (!e.TryGetDouble(out double d) || !(d >= min && d <= max))
                return Fail(at, $"{Describe(e)} is out of range ({Format(min)} to {Format(max)})", false);
            value = (float)d;
            return true;
        }

        public bool Whole(JsonElement e, string at, int min, int max, string? why, out int value)
        {
            value = min;
            double d = 0;
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out d) || d != Math.Floor(d))
                return Fail(at, $"expected a whole number, got {Describe(e)}", false);
            if (!(d >= min && d <= max))
                return Fail(at, $"{Describe(e)} is out of range ({min} to {max}{(why == null ? "" : ": " + why)})", false);
            value = (int)d;
            return true;
        }

        public bool Yaw(JsonElement e, string at, out float value) => Number(e, at, -LevelLimits.MaxYawDegrees, LevelLimits.MaxYawDegrees, out value);

        /// <summary>A position: three numbers each within <see cref="LevelLimits.MaxCoordinate"/> of the origin.</summary>
        public bool Point(JsonElement e, string at, out Vector3 value) => Vector3(e, at, -LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate, out value);

        public bool Vector3(JsonElement e, string at, float min, float max, out Vector3 value)
        {
            value = Unknown;
            if (!Tuple(e, at, 3)) return false;
            bool x = Number(e[0], at + "[0]", min, max, out float vx);
            bool y = Number(e[1], at + "[1]", min, max, out float vy);
            bool z = Number(e[2], at + "[2]", min, max, out float vz);
            if (!(x && y && z)) return false;
            value = new System.Numerics.Vector3(vx, vy, vz);
            return true;
        }

        public bool Tuple(JsonElement e, string at, int count) =>
            (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == count)
            || Fail(at, $"expected [{string.Join(", ", "xyz"[..count].Select(c => c.ToString()))}], got {Describe(e)}", false);

        public bool Color(JsonElement e, string at, out Color color)
        {
            color = Fletch.Engine.Mathematics.Color.White;
            if (!String(e, at, out string s)) return false;
            if (!IsRrGgBb(s) || !Fletch.Engine.Mathematics.Color.TryParseHex(s, out color))
            {
                color = Fletch.Engine.Mathematics.Color.White;
                return Fail(at, $"expected a colour \"#RRGGBB\", got {JsonText.Quote(s)}", false);
            }
            return true;
        }

        private bool Fail(string field, string problem, bool result)
        {
            Fail(field, problem);
            return result;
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

        private bool KeyOf(JsonProperty p, string at, out string key)
        {
            try
            {
                key = p.Name;
                return true;
            }
            catch (InvalidOperationException)
            {
                // An escaped half of a surrogate pair is valid JSON but no string; show the key as it was written.
                string raw = p.ToString();
                int colon = raw.IndexOf("\":", StringComparison.Ordinal);
                Fail(at, $"a key with a lone surrogate ({JsonText.Shorten(colon > 0 ? raw[..(colon + 1)] : raw)} as written)");
                key = "";
                return false;
            }
        }

        private static string Join(string at, string key) => at.Length == 0 ? key : at + "." + key;

        private static string Format(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            // The raw text, escapes and all: a string that is no string (a lone surrogate) can still be shown.
            JsonValueKind.String => JsonText.Shorten(e.GetRawText()),
            JsonValueKind.Number => JsonText.Shorten(e.GetRawText()),
            JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };
    }
}

/// <summary>One problem of a layout file: the file, the key path at fault ("" for the whole file) and what is wrong.</summary>
public readonly record struct LevelProblem(string FileName, string Field, string Text)
{
    /// <summary>The checker's line: "FILE: FIELD: TEXT".</summary>
    public override string ToString() => Field.Length == 0 ? $"{FileName}: {Text}" : $"{FileName}: {Field}: {Text}";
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
