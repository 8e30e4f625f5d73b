/*
 * Checks picking: which object, or which handle of a selected wall, a ray into the level meets
 * first. Rays are cast straight down, as in the editor's view from above, and from a stand's
 * camera. A last test compares the floor area outlined for a stand with the reach the level
 * checker computes. The level is loaded once and shared, so the tests must only read it.
 */
using System.Numerics;
using Fletch.Engine.Diagnostics;
using Fletch.Engine.Mathematics;
using Fletch.Game.Levels;
using Fletch.Game.Editor;

namespace Fletch.Game.Tests.Editor;

/// <summary>What a press meets, as rays from above and from a stand.</summary>
public sealed class EditorViewTests
{
    private static readonly LevelLayout Level1 = new LevelLibrary().Load(1, new Log())!;

    /// <summary>
    /// A height of 30 starts the ray above the level's objects, so the topmost one under (x, z) is
    /// met first.
    /// </summary>
    private static Ray Down(float x, float z) => new(new Vector3(x, 30f, z), -Vector3.UnitY);

    public static TheoryData<string, float, float, string?> FromAbove => new()
    {
        { "a runner", -0.58f, 3.4f, "enemies[0]" },
        { "the boss", -0.3f, 11.2f, "enemies[6]" },
        { "a stand", 0.3f, 8.2f, "stands[1]" },
        { "the chest", 0.5f, 18f, "chest" },
        { "the left wall", -4.25f, 5f, "walls[0]" },
        { "bare ground", 2f, 6f, "ground" },
        { "beside the ground", 12f, 6f, null },
    };

    [Theory]
    [MemberData(nameof(FromAbove))]
    public void APressFromAbove_MeetsTheObjectUnderIt(string what, float x, float z, string? key)
    {
        EditorPick? pick = EditorView.Pick(Level1, Down(x, z), selected: null);
        // A missing pick gives a null key path, so the row with a null key asserts that nothing at
        // all was hit.
        Assert.True(key == pick?.Target.KeyPath, what);
        Assert.Null(pick?.Handle);
    }

    [Fact]
    public void ASelectedWallsHandles_AreMetBeforeTheWall_AndOnlyWhenItIsSelected()
    {
        LayoutWall wall = Level1.Walls[0];
        Vector3 right = EditorView.HandleAt(wall, WallSide.Right);
        Assert.Equal(new EditorPick(EditorObject.Wall(0), WallSide.Right), EditorView.Pick(Level1, Down(right.X, right.Z), EditorObject.Wall(0)));
        // With nothing selected, a press 0.05 inside the wall's right edge must give the wall
        // itself without a handle.
        Assert.Equal(new EditorPick(EditorObject.Wall(0), null), EditorView.Pick(Level1, Down(right.X - 0.05f, right.Z), null));
    }

    [Fact]
    public void FromTheStand_ARayThroughAnEnemysBody_MeetsIt_NotTheGroundBehind()
    {
        Vector3 eye = Level1.Stands[0] + LevelTemplateBuilder.CameraOffset;
        // Aiming 0.4 above the enemy's base sends the ray through its body, with bare ground
        // further along the same line.
        Vector3 body = Level1.Enemies[1].Position + new Vector3(0f, 0.4f, 0f);
        EditorPick? pick = EditorView.Pick(Level1, new Ray(eye, body - eye), null);
        Assert.Equal(EditorObject.Enemy(1), pick?.Target);
    }

    [Theory]
    [InlineData(9f / 19.5f)]
    [InlineData(9f / 16f)]
    [InlineData(3f / 4f)]
    public void TheReachOutlinedFromAbove_EndsWhereTheCheckersReachOfTheFloorDoes(float aspect)
    {
        var stand = new Vector3(0.5f, 0f, 8f);
        Span<Vector3> corners = stackalloc Vector3[4];
        EditorView.FloorReach(stand, aspect, corners);
        // Distance along the floor from the stand, ignoring height.
        float Flat(Vector3 p) => new Vector2(p.X - stand.X, p.Z - stand.Z).Length();
        // The far corners are the band's top ends; the near ones lie in front of the stand, nearer than the far.
        float far = MathF.Max(Flat(corners[2]), Flat(corners[3]));
        Assert.Equal(LevelRules.ReachAt(stand, aspect).FloorReach(stand, stand.Y), far, 3);
        Assert.True(corners[0].Z > stand.Z && corners[0].Z < corners[3].Z);
        Assert.True(corners[0].X < stand.X && corners[1].X > stand.X);
    }
}
