using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

public class ColourGradeTests
{
    /// <summary>The grade step by step: exposure, contrast about mid grey, saturation towards the luminance, tint.</summary>
    static Vector3 StepByStep(Vector3 c, float exposure, float contrast, float saturation, Vector3 tint)
    {
        c *= exposure;
        c = (c - new Vector3(0.5f)) * contrast + new Vector3(0.5f);
        float l = Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));
        return Vector3.Lerp(new Vector3(l), c, saturation) * tint;
    }

    public static TheoryData<float, float, float, float, float, float> Grades => new()
    {
        { 1f, 1f, 1f, 1f, 1f, 1f },          // none
        { 1.25f, 1f, 1f, 1f, 1f, 1f },       // exposure alone
        { 1f, 1.2f, 1f, 1f, 1f, 1f },        // contrast alone
        { 1f, 1f, 0.6f, 1f, 1f, 1f },        // saturation alone
        { 1f, 1f, 1f, 1.05f, 0.98f, 0.9f },  // a warm tint
        { 1.1f, 1.15f, 1.2f, 1.02f, 1f, 0.95f }, // the race's look: all of them
        { 0f, 0.5f, 0f, 1f, 1f, 1f },        // black exposure, grey
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void The_matrix_grades_a_colour_as_the_steps_do(float exposure, float contrast, float saturation, float r, float g, float b)
    {
        var tint = new Vector3(r, g, b);
        var m = ColourGrade.Matrix(exposure, contrast, saturation, tint);
        foreach (var c in new[] { Vector3.Zero, Vector3.One, new Vector3(0.2f, 0.5f, 0.9f), new Vector3(0.9f, 0.1f, 0.05f), new Vector3(1.6f, 0.3f, 0.7f) })
        {
            var expected = StepByStep(c, exposure, contrast, saturation, tint);
            var got = ColourGrade.Apply(m, c);
            Assert.True(Vector3.Distance(expected, got) < 1e-5f, $"{c}: {got}, the steps give {expected}");
        }
    }
}
