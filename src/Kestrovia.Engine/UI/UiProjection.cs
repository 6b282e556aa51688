using System.Numerics;

namespace Kestrovia.Engine;

/// <summary>Where a point of the 3D world shows in the window, for interface parts that follow things in the world.</summary>
public static class UiProjection
{
    /// <summary>The camera that draws the window: the scene's main camera, else the first live one that draws to the screen.</summary>
    public static Camera? ViewCamera(Scene scene)
    {
        var main = scene.MainCamera;
        if (main != null && main.IsActiveAndEnabled && main.TargetTexture == null) return main;
        foreach (var c in scene.FindComponents<Camera>())
            if (c.TargetTexture == null) return c;
        return null;
    }

    /// <summary>
    /// Window pixel of a world point seen by a camera (forward +Z, right +X, up +Y); false when the point is behind
    /// the camera or nearer than its near plane. Distance is along the camera's view direction.
    /// </summary>
    public static bool WorldToScreen(Camera camera, Vector3 world, int screenWidth, int screenHeight, out Vector2 screen, out float distance)
    {
        screen = default;
        // Position and rotation only: a scaled camera object sees the same as an unscaled one.
        var t = camera.Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        distance = local.Z;
        if (screenWidth <= 0 || screenHeight <= 0) return false;
        float aspect = (float)screenWidth / screenHeight;
        float nx, ny;
        if (camera.Orthographic)
        {
            float size = MathF.Max(camera.OrthographicSize, 1e-3f);
            if (local.Z < 0f) return false;
            nx = local.X / (size * aspect);
            ny = local.Y / size;
        }
        else
        {
            if (local.Z <= MathF.Max(camera.Near, 1e-3f)) return false;
            float k = 1f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
            nx = k / aspect * local.X / local.Z;
            ny = k * local.Y / local.Z;
        }
        screen = new Vector2((nx + 1f) * 0.5f * screenWidth, (1f - ny) * 0.5f * screenHeight);
        return true;
    }
}
