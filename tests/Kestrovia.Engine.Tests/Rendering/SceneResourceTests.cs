/*
 * Draws a scene of five textured boxes in a hidden window and watches the platform's count of
 * uploaded meshes and textures as scenes replace one another. The count read after the first scene
 * has drawn is the reference: an empty scene must bring it to zero, and a freshly built copy of
 * the boxes must bring back the same figures.
 */
using System.Numerics;
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

/// <summary>What a scene uploaded for drawing goes with it when it ends, not some seconds later.</summary>
public sealed class SceneResourceTests
{
    static Scene BoxScene(string name)
    {
        var scene = new Scene(name);
        var camObj = scene.CreateObject("Camera");
        camObj.Transform.Position = new Vector3(0, 1, -4);
        scene.MainCamera = camObj.AddComponent(new Camera());
        var texture = new Texture2D(8, 8);
        for (int i = 0; i < 5; i++)
        {
            var box = scene.CreateObject("Box " + i);
            box.Transform.Position = new Vector3(i - 2, 1, 0);
            MeshRenderer.Attach(box, MeshBuilder.Box(Vector3.One * 0.5f), new Material("standard", "box " + i) { Color = Color.White, MainTexture = texture });
        }
        return scene;
    }

    [DisplayFact]
    public void Leaving_a_scene_frees_its_meshes_and_textures_at_once()
    {
        Assert.True(RaylibPlatform.TryCreate(new WindowOptions { Width = 640, Height = 360, Hidden = true, TargetFps = 0 }, out var platform, out var error), error);
        try
        {
            var loop = new GameLoop(platform!);
            loop.SetScene(BoxScene("first"));
            for (int i = 0; i < 3; i++) loop.RunFrame(1.0 / 60.0);
            var drawn = platform!.Uploaded;
            // Each box builds its own mesh but all five share one texture, hence the two minimums.
            Assert.True(drawn.meshes >= 5 && drawn.textures >= 1, $"nothing was uploaded: {drawn}");

            // RACE AGAIN: the same scene again. Only its own uploads remain, never two sets side by side.
            loop.SetScene(new Scene("loading"));
            // No frame runs between the switch and this check, so the freeing has to happen within
            // SetScene.
            Assert.Equal((0, 0), platform.Uploaded);
            loop.SetScene(BoxScene("again"));
            for (int i = 0; i < 3; i++) loop.RunFrame(1.0 / 60.0);
            Assert.Equal(drawn, platform.Uploaded);
        }
        finally
        {
            platform?.Dispose();
        }
    }
}
