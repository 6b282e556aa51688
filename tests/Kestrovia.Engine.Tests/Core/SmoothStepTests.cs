namespace Kestrovia.Engine.Tests.Core;

public class SmoothStepTests
{
    /// <summary>The car bodies ease their roofs in with the edges reversed, the sky and the lamps with them in order.</summary>
    [Theory]
    [InlineData(0.25f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0.625f, 0.5f)]
    [InlineData(0.25f, 1f, 2f, 1f)]
    [InlineData(0f, 1f, 0.25f, 0.15625f)]
    [InlineData(2f, 1f, 2.5f, 0f)]
    [InlineData(2f, 1f, 1.75f, 0.15625f)]
    [InlineData(2f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 5f, 0f)]
    public void EasesFromTheFirstEdgeToTheSecondEitherWayRound(float edge0, float edge1, float x, float expected) =>
        Assert.Equal(expected, MathUtil.SmoothStep(edge0, edge1, x), 5);
}
