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

    /// <summary>Reads a layout; throws <see cref="LevelFormatException"/> naming <paramref name="fileName"/> and the field.</summary>
    public static LevelLayout Parse(string json, string fileName)
    {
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

            JsonElement g = r.Required(root, "ground", "");
            r.Object(g, "ground", s_groundKeys);
            Vector2 size = r.Vector2(r.Required(g, "size", "ground"), "ground.size");
            if (size.X <= 0 || size.Y <= 0) r.Fail("ground.size", "expected two sizes above 0");
            var ground = new LayoutGround(size, r.Color(r.Required(g, "color", "ground"), "ground.color"));

            var walls = new List<LayoutWall>();
            if (root.TryGetProperty("walls", out JsonElement ws))
            {
                int i = 0;
                foreach (JsonElement w in r.Array(ws, "walls"))
                {
                    string at = $"walls[{i++}]";
                    r.Object(w, at, s_wallKeys);
                    Vector3 wallSize = r.Vector3(r.Required(w, "size", at), at + ".size");
                    if (wallSize.X <= 0 || wallSize.Y <= 0 || wallSize.Z <= 0) r.Fail(at + ".size", "expected three sizes above 0");
                    walls.Add(new LayoutWall(r.Vector3(r.Required(w, "center", at), at + ".center"), wallSize, r.Color(r.Required(w, "color", at), at + ".color")));
                }
            }

            float deadAreaY = r.Number(r.Required(root, "deadAreaY", ""), "deadAreaY");

            var stands = new List<Vector3>();
            int si = 0;
            foreach (JsonElement s in r.Array(r.Required(root, "stands", ""), "stands")) stands.Add(r.Vector3(s, $"stands[{si++}]"));
            if (stands.Count == 0) r.Fail("stands", "expected at least one stand point");

            var enemies = new List<LayoutEnemy>();
            if (root.TryGetProperty("enemies", out JsonElement es))
            {
                int i = 0;
                foreach (JsonElement e in r.Array(es, "enemies"))
                {
                    string at = $"enemies[{i++}]";
                    r.Object(e, at, s_enemyKeys);
                    string typeName = r.String(r.Required(e, "type", at), at + ".type");
                    if (!Enum.GetNames<EnemyType>().Contains(typeName))
                        r.Fail(at + ".type", $"expected Normal, Elite or Boss, got \"{typeName}\"");
                    EnemyType type = Enum.Parse<EnemyType>(typeName);
                    int health = r.Whole(r.Required(e, "health", at), at + ".health");
                    if (health <= 0) r.Fail(at + ".health", $"expected a whole number above 0, got {health}");
                    int stage = r.Whole(r.Required(e, "stage", at), at + ".stage");
                    if (stage < 1 || stage > stands.Count) r.Fail(at + ".stage", $"expected a stage from 1 to {stands.Count} (one per stand point), got {stage}");
                    Vector3 pos = r.Vector3(r.Required(e, "position", at), at + ".position");
                    float yaw = e.TryGetProperty("yaw", out JsonElement y) ? r.Number(y, at + ".yaw") : 180f;
                    enemies.Add(new LayoutEnemy(type, health, stage, pos, yaw));
                }
            }

            LayoutChest? chest = null;
            if (root.TryGetProperty("chest", out JsonElement c))
            {
                r.Object(c, "chest", s_chestKeys);
                Vector3 pos = r.Vector3(r.Required(c, "position", "chest"), "chest.position");
                float yaw = c.TryGetProperty("yaw", out JsonElement y) ? r.Number(y, "chest.yaw") : 180f;
                int health = c.TryGetProperty("health", out JsonElement h) ? r.Whole(h, "chest.health") : 20;
                if (health <= 0) r.Fail("chest.health", $"expected a whole number above 0, got {health}");
                chest = new LayoutChest(pos, yaw, health);
            }

            return new LevelLayout(name, ground, walls, deadAreaY, stands, enemies, chest);
        }
    }

    private readonly struct Reader(string fileName)
    {
        public void Fail(string field, string problem) => throw new LevelFormatException(fileName, field, problem);

        public void Object(JsonElement e, string at, string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) Fail(at, $"expected an object, got {Describe(e)}");
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (System.Array.IndexOf(allowed, p.Name) < 0) Fail(Join(at, p.Name), $"unknown key (allowed here: {string.Join(", ", allowed)})");
            }
        }

        public JsonElement Required(JsonElement obj, string key, string at)
        {
            if (!obj.TryGetProperty(key, out JsonElement v)) Fail(Join(at, key), "missing");
            return v;
        }

        public JsonElement.ArrayEnumerator Array(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array) Fail(at, $"expected an array, got {Describe(e)}");
            return e.EnumerateArray();
        }

        public string String(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String) Fail(at, $"expected a string, got {Describe(e)}");
            return e.GetString()!;
        }

        public float Number(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                Fail(at, $"expected a number, got {Describe(e)}");
            return (float)e.GetDouble();
        }

        public int Whole(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) Fail(at, $"expected a whole number, got {Describe(e)}");
            return e.GetInt32();
        }

        public Vector2 Vector2(JsonElement e, string at)
        {
            float[] v = Numbers(e, at, 2);
            return new Vector2(v[0], v[1]);
        }

        public Vector3 Vector3(JsonElement e, string at)
        {
            float[] v = Numbers(e, at, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        private float[] Numbers(JsonElement e, string at, int count)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) Fail(at, $"expected [{string.Join(", ", "xyz"[..count].Select(c => c.ToString()))}], got {Describe(e)}");
            var v = new float[count];
            int i = 0;
            foreach (JsonElement x in e.EnumerateArray()) v[i] = Number(x, $"{at}[{i++}]");
            return v;
        }

        public Color Color(JsonElement e, string at)
        {
            string s = String(e, at);
            if (!Fletch.Engine.Mathematics.Color.TryParseHex(s, out Color c)) Fail(at, $"expected a colour \"#RRGGBB\", got \"{s}\"");
            return c;
        }

        private static string Join(string at, string key) => at.Length == 0 ? key : at + "." + key;

        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => $"\"{e.GetString()}\"",
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };
    }
}

/// <summary>A layout file that does not follow the format; the message names the file and the field.</summary>
public sealed class LevelFormatException(string fileName, string field, string problem)
    : Exception(field.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {field}: {problem}")
{
    public string FileName { get; } = fileName;
    public string Field { get; } = field;
}
