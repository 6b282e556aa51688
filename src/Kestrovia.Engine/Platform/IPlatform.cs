namespace Kestrovia.Engine;

/// <summary>What the game loop needs from the machine: a clock, input, drawing and a way to be told to close.</summary>
public interface IPlatform : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    IInputSource Input { get; }

    IDraw2D Draw2D { get; }

    /// <summary>Seconds that passed since the previous frame (headless: a fixed simulated step).</summary>
    double NextFrameDelta();

    /// <summary>Draws the 3D view of the scene from its cameras (render textures first, then the screen).</summary>
    void BeginFrame(Scene? scene);

    /// <summary>Between the 3D view and the interface.</summary>
    void BeginInterface();

    /// <summary>Presents the frame.</summary>
    void EndFrame();

    /// <summary>Writes a PNG of the last frame; returns false when it cannot.</summary>
    bool CaptureScreenshot(string path);

    /// <summary>
    /// A scene has been unloaded: what the platform holds for drawing it (meshes, textures, render targets on the
    /// graphics side) is freed now rather than when it would next have been found unused.
    /// </summary>
    void SceneUnloaded(Scene scene) { }
}
