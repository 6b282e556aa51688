using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>
/// The camera effects' colour grading as one affine map: exposure, then contrast about mid grey, then saturation
/// towards the colour's luminance, then the tint. Each step is affine, so together they are a 3×3 matrix and an
/// offset: a pixel pays one matrix product rather than the steps one by one, and where a colour is affine in what
/// a vertex gives (lit per vertex, no texture) the grade can be applied at the vertices.
/// </summary>
internal static class ColourGrade
{
    static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);

    /// <summary>
    /// The map in System.Numerics' row-vector form (<c>Vector3.Transform(c, m)</c>, offset in the fourth row);
    /// transposed, it is the shaders' <c>grade * vec4(c, 1.0)</c>.
    /// </summary>
    public static Matrix4x4 Matrix(float exposure, float contrast, float saturation, Vector3 tint)
    {
        // Output j = tint_j × contrast × exposure × (s c_j + (1 - s) luma · c), plus the offset below.
        var m = Matrix4x4.Identity;
        for (int j = 0; j < 3; j++)
        {
            float t = Component(tint, j) * contrast * exposure;
            for (int i = 0; i < 3; i++)
                m[i, j] = t * ((i == j ? saturation : 0f) + (1f - saturation) * Component(Luma, i));
        }
        // The contrast's offset, 0.5 (1 - k) grey, keeps its grey through the saturation and is tinted.
        var offset = 0.5f * (1f - contrast) * tint;
        m.M41 = offset.X; m.M42 = offset.Y; m.M43 = offset.Z;
        return m;
    }

    /// <summary>No grading: colours stay as they are.</summary>
    public static Matrix4x4 None => Matrix4x4.Identity;

    public static Vector3 Apply(Matrix4x4 grade, Vector3 c) => Vector3.Transform(c, grade);

    static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
