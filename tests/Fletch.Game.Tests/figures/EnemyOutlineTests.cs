using Fletch.Engine.Rendering;
using Fletch.Game.Figures;
using Fletch.Game.Enemies;

namespace Fletch.Game.Tests.Figures;

// Every kind of runner wears a dark rim, so it reads against the grass for players of any colour vision.
public sealed class EnemyOutlineTests
{
    [Theory]
    [InlineData(EnemyType.Normal)]
    [InlineData(EnemyType.Elite)]
    [InlineData(EnemyType.Boss)]
    public void EveryKind_IsOutlinedInADarkOpaqueInk(EnemyType type)
    {
        EnemyController enemy = EnemyFigure.Build(type, hand: null);
        SkinnedMeshRenderer skin = enemy.skinnedMeshRenderer!;
        Engine.Mathematics.Color ink = skin.OutlineColor;
        Assert.Equal(1f, ink.A);
        // Darker than every colour the figure wears, dead or alive, so the rim shows against the figure's own parts too.
        float Luma(Engine.Mathematics.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        foreach (Material m in enemy.normalMaterial!.Concat(enemy.deadMaterial!))
            Assert.True(Luma(ink) < Luma(m.Color), $"{type}: the outline is not darker than {m.Name}");
    }
}
