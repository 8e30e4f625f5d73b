/*
 * Exercises LevelLayout.Parse directly on JSON strings, with no folder, scene or log. The first
 * test parses one complete text and compares the fields it yields; the second feeds broken texts
 * and checks the start of the exception's message. The file name passed to Parse is only a label
 * for those messages, since nothing is read from disk.
 */
using System.Numerics;
using Fletch.Game.Levels;

namespace Fletch.Game.Tests.Levels;

public class LevelLayoutTests
{
    /// <summary>
    /// Sets the optional name and yaw too, and uses values that differ between neighbouring fields,
    /// such as health 3 and stage 2, so that mixed-up fields would show.
    /// </summary>
    private const string Good = """
        {
          "name": "Courtyard",
          "ground": {"size": [12, 30], "color": "#9BC46A"},
          "walls": [{"center": [6, 0.5, 10], "size": [0.5, 1, 24], "color": "#C9B28F"}],
          "deadAreaY": -2.0,
          "stands": [[0, 0, 0], [0, 0, 8]],
          "enemies": [{"type": "Elite", "health": 3, "stage": 2, "position": [1, 0, 12], "yaw": 180}],
          "chest": {"position": [0, 0, 20], "yaw": 180, "health": 20}
        }
        """;

    [Fact]
    public void AGoodLayout_ReadsEveryField()
    {
        LevelLayout layout = LevelLayout.Parse(Good, "Level1.json");
        Assert.Equal("Courtyard", layout.Name);
        Assert.Equal(new Vector2(12, 30), layout.Ground.Size);
        // Two hex digits become a channel from 0 to 1: 9B is 155, and 155 / 255 is about 0.608.
        Assert.Equal(0x9B / 255f, layout.Ground.Color.R, 5);
        Assert.Single(layout.Walls);
        Assert.Equal(-2f, layout.DeadAreaY);
        // The layout has two stands, and there is one stand per stage.
        Assert.Equal(2, layout.MaxStage);
        LayoutEnemy e = Assert.Single(layout.Enemies);
        // Comparing a tuple checks the five fields in one step, and a failure shows them together.
        Assert.Equal((Fletch.Game.Enemies.EnemyType.Elite, 3, 2, new Vector3(1, 0, 12), 180f), (e.Type, e.Health, e.Stage, e.Position, e.Yaw));
        Assert.Equal(20, layout.Chest!.Health);
    }

    /// <summary>
    /// Each row breaks a layout in a chosen place and gives the path the message must name, with
    /// indexes from 0: chest.position[2] is the third number, z. Several rows also leave out keys
    /// such as chest, so the expected text covers only the problem reported first. A stage of 2
    /// with one stand is refused because stages are matched to stands by number.
    /// </summary>
    [Theory]
    [InlineData("{", "Level1.json: not valid JSON")]
    [InlineData("[]", "Level1.json: expected an object, got an array of 0")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "#000000"}, "deadAreaY": 0, "stands": [[0,0,0]], "enemy": []}""", "Level1.json: enemy: unknown key")]
    [InlineData("""{"deadAreaY": 0, "stands": [[0,0,0]]}""", "Level1.json: ground: missing")]
    [InlineData("""{"ground": {"size": [1], "color": "#000000"}, "deadAreaY": 0, "stands": [[0,0,0]]}""", "Level1.json: ground.size: expected [x, y], got an array of 1")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "green"}, "deadAreaY": 0, "stands": [[0,0,0]]}""", "Level1.json: ground.color: expected a colour \"#RRGGBB\", got \"green\"")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "#000000"}, "deadAreaY": "low", "stands": [[0,0,0]]}""", "Level1.json: deadAreaY: expected a number, got \"low\"")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "#000000"}, "deadAreaY": 0, "stands": []}""", "Level1.json: stands: expected at least one stand point")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "#000000"}, "deadAreaY": 0, "stands": [[0,0,0]], "enemies": [{"type": "Ninja", "health": 1, "stage": 1, "position": [0,0,0]}]}""", "Level1.json: enemies[0].type: expected Normal, Elite or Boss, got \"Ninja\"")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "#000000"}, "deadAreaY": 0, "stands": [[0,0,0]], "enemies": [{"type": "Normal", "health": 1.5, "stage": 1, "position": [0,0,0]}]}""", "Level1.json: enemies[0].health: expected a whole number, got 1.5")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "#000000"}, "deadAreaY": 0, "stands": [[0,0,0]], "enemies": [{"type": "Normal", "health": 2, "stage": 2, "position": [0,0,0]}]}""", "Level1.json: enemies[0].stage: 2 has no stand point (stands holds 1, one per stage)")]
    [InlineData("""{"ground": {"size": [1, 1], "color": "#000000"}, "deadAreaY": 0, "stands": [[0,0,0]], "chest": {"position": [0,0,"x"]}}""", "Level1.json: chest.position[2]: expected a number, got \"x\"")]
    public void ABadLayout_NamesTheFileAndTheField(string json, string expectedStart)
    {
        // Assert.Throws accepts this exact exception type only, so a raw JSON exception escaping
        // from "{" would fail the test, as would a derived type.
        var e = Assert.Throws<LevelFormatException>(() => LevelLayout.Parse(json, "Level1.json"));
        Assert.StartsWith(expectedStart, e.Message);
    }
}
