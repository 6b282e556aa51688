/*
 * Checks that a renderer gives out private copies of its materials, so changing one car's paint
 * cannot repaint the asset or another car. Most tests start from two renderers sharing one paint
 * and one rim. Reading Materials makes the copies, SharedMaterials replaces what they are made
 * from, and DrawMaterials shows which set is drawn. The last test checks the underlying
 * Material.Clone directly.
 */
using Kestrovia.Engine;

namespace Kestrovia.Engine.Tests.Rendering;

public class MaterialInstancingTests
{
    static (MeshRenderer a, MeshRenderer b, Material paint, Material rim) TwoCarsSharingPaint()
    {
        var scene = new Scene("paint");
        var paint = new Material("carBody", "paint");
        paint.SetColor("_BodyColor", Color.Red);
        var rim = new Material("lit", "rim");
        var mesh = MeshBuilder.Box(System.Numerics.Vector3.One);
        var a = MeshRenderer.Attach(scene.CreateObject("A"), mesh, paint, rim);
        var b = MeshRenderer.Attach(scene.CreateObject("B"), mesh, paint, rim);
        return (a, b, paint, rim);
    }

    [Fact]
    public void ChangingARenderersMaterialLeavesTheAssetAndOtherRenderersAlone()
    {
        var (a, b, paint, rim) = TwoCarsSharingPaint();
        a.Materials[0].SetColor("_BodyColor", Color.Green);
        a.Materials[1].SetColor("_Color", Color.Yellow);
        var mask = new Texture2D(4, 4, "livery");
        a.Materials[0].SetTexture("_DecalMask", mask);

        Assert.Equal(Color.Red, paint.GetColor("_BodyColor"));
        // The rim asset never had this colour set, so its absence shows that the yellow went to
        // the copy alone.
        Assert.False(rim.HasColor("_Color"));
        Assert.Null(paint.GetTexture("_DecalMask"));
        Assert.Equal(Color.Red, b.Materials[0].GetColor("_BodyColor"));
        Assert.Equal(Color.Green, a.Materials[0].GetColor("_BodyColor"));
        Assert.Same(mask, a.Materials[0].GetTexture("_DecalMask"));
    }

    [Fact]
    public void InstancesAreMadeOnceAndDrawnInPlaceOfTheAssets()
    {
        var (a, _, paint, _) = TwoCarsSharingPaint();
        // Before anyone asks for its own copies a renderer draws the shared assets.
        Assert.Same(paint, a.DrawMaterials[0]);
        var first = a.Materials;
        Assert.NotSame(paint, first[0]);
        // Getting the same array back matters: fresh copies on each read would lose the edits made
        // through an earlier read.
        Assert.Same(first, a.Materials);
        Assert.Same(first[0], a.DrawMaterials[0]);
        Assert.Same(first[0], a.Material);
    }

    [Fact]
    public void AssigningNewSharedMaterialsDropsTheOldCopies()
    {
        var (a, _, _, _) = TwoCarsSharingPaint();
        a.Materials[0].SetColor("_BodyColor", Color.Green);
        var chrome = new Material("lit", "chrome") { Color = Color.Gray };
        a.SharedMaterials = new[] { chrome };
        // The old set had two slots and the new one has one, so a leftover copy would show in the
        // count as well as in the colour.
        Assert.Single(a.Materials);
        Assert.Equal(Color.Gray, a.Materials[0].Color);
        Assert.NotSame(chrome, a.Materials[0]);
    }

    [Fact]
    public void ACopyCarriesEveryKindOfPropertyIndependently()
    {
        var m = new Material("emissive", "brake");
        m.SetColor("_EmissionColor", Color.Red);
        m.SetFloat("_BrakeIntensity", 0.5f);
        m.EnableKeyword("_BrakeIntensity");
        m.MainTexture = new Texture2D(2, 2);
        var c = m.Clone();
        // Only the clone is changed from here on, so the original must keep 0.5, its keyword and
        // its red. The texture is the exception: both materials refer to the same object.
        c.SetFloat("_BrakeIntensity", 2f);
        c.DisableKeyword("_BrakeIntensity");
        c.SetColor("_EmissionColor", Color.Green);

        Assert.Equal("emissive", c.Shader);
        Assert.Same(m.MainTexture, c.MainTexture);
        Assert.Equal(0.5f, m.GetFloat("_BrakeIntensity"));
        Assert.True(m.IsKeywordEnabled("_BrakeIntensity"));
        Assert.Equal(Color.Red, m.GetColor("_EmissionColor"));
    }
}
