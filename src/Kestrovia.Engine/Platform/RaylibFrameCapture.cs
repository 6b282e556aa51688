using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RImage = Raylib_cs.Image;

namespace Kestrovia.Engine;

/// <summary>
/// Draws the frame again into an off-screen target a whole multiple of the window's size, so that a screenshot has
/// that many real pixels (the 3D view and the interface laid out for the larger size, not a stretched copy of
/// the window), then writes it as PNG. The window's own picture is left as it was.
/// </summary>
internal sealed unsafe class RaylibFrameCapture(RaylibRenderer renderer, RaylibDraw2D draw2D)
{
    public bool Capture(Scene scene, string path, int superSize)
    {
        int w = RL.GetRenderWidth() * superSize, h = RL.GetRenderHeight() * superSize;
        int maxSize = Math.Max(w, h);
        if (superSize < 1 || maxSize > 16384)
        {
            Log.Error($"screenshot of {w}x{h} pixels is too large to draw");
            return false;
        }
        string? dir;
        try
        {
            dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to '{path}': {e.Message}");
            return false;
        }

        // Whatever the frame left in the batch belongs to the window, not to the picture.
        Rlgl.DrawRenderBatchActive();
        var target = RL.LoadRenderTexture(w, h);
        if (target.Id == 0)
        {
            Log.Error($"no {w}x{h} target to draw the screenshot into");
            return false;
        }
        RImage image = default;
        try
        {
            RL.BeginTextureMode(target);
            renderer.Output = target;
            try { renderer.Render(scene, w, h); }
            finally { renderer.Output = default; }
            Rlgl.DrawRenderBatchActive();

            draw2D.TargetSize = (w, h);
            UiSystem.BeginRedraw();
            Gui.BeginPass(draw2D, replaying: true);
            try { scene.Gui(); }
            finally
            {
                Gui.EndPass();
                draw2D.ResetClip();
                draw2D.TargetSize = null;
                UiSystem.EndRedraw(draw2D);
            }
            RL.EndTextureMode();

            image = RL.LoadImageFromTexture(target.Texture);
            if (image.Width != w || image.Height != h || image.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
            {
                Log.Error($"screenshot came back as {image.Width}x{image.Height} ({image.Format}), not {w}x{h} RGBA");
                return false;
            }
            // Targets are stored bottom row first: the rows are turned over on the way out.
            int stride = w * 4;
            var pixels = new byte[stride * h];
            var source = new ReadOnlySpan<byte>(image.Data, pixels.Length);
            for (int y = 0; y < h; y++) source.Slice((h - 1 - y) * stride, stride).CopyTo(pixels.AsSpan(y * stride));
            // Translucent panels blend into the target's alpha too; a screenshot is opaque, as the screen is.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            PngWriter.Write(path, w, h, pixels);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot failed: {e}");
            return false;
        }
        finally
        {
            if (image.Data != null) RL.UnloadImage(image);
            RL.UnloadRenderTexture(target);
        }
    }

    /// <summary>Reads a picture file and scales it to fit the box (never up), as a texture the interface can show.</summary>
    public static Texture2D? LoadPicture(string path, int maxWidth, int maxHeight)
    {
        try
        {
            if (!File.Exists(path)) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var image = RL.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            float k = MathF.Min(1f, MathF.Min(maxWidth / (float)image.Width, maxHeight / (float)image.Height));
            int w = Math.Max(1, (int)(image.Width * k)), h = Math.Max(1, (int)(image.Height * k));
            if (w != image.Width || h != image.Height) RL.ImageResize(&image, w, h);
            RL.ImageFormat(&image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture2D(image.Width, image.Height, Path.GetFileName(path)) { Repeat = false };
            var bytes = (byte*)image.Data;
            for (int i = 0; i < texture.Pixels.Length; i++)
                texture.Pixels[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
            texture.Apply();
            return texture;
        }
        finally { RL.UnloadImage(image); }
    }
}
