/*
 * Eases a brake level towards 1 or 0 each frame and writes it to one material, which OnEnable
 * looks up along with the car's controller.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Race;

/// <summary>Brightens a car's brake-light material while the brake is pressed, fading in and out.</summary>
public class BrakeLightEmission : Component
{
    public const string IntensityProperty = "_BrakeIntensity";

    public MeshRenderer? lightRenderer;
    public int materialIndex;
    public float minimumIntensity = 0.01f;
    Material? material;
    IVehicleController? carController;
    float brakeIntensity;

    public float BrakeIntensity => brakeIntensity;

    protected override void OnEnable()
    {
        brakeIntensity = 0f;
        carController = GetComponent<IVehicleController>();
        // Cleared first, so a bad index or missing renderer on re-enabling leaves no earlier
        // material in use.
        material = null;
        if (lightRenderer != null)
        {
            var materials = lightRenderer.Materials;
            if (materialIndex >= 0 && materialIndex < materials.Length) material = materials[materialIndex];
            else Log.Warning($"brake light on '{SceneObject.Name}': material {materialIndex} not found");
        }
        material?.EnableKeyword(IntensityProperty);
    }

    protected override void OnUpdate()
    {
        if (carController == null || material == null) return;
        float target = carController.BrakeInput > 0.2f ? 1f : 0f;
        // Closes part of the remaining gap: at 60 frames a second a sixth, so 0, 0.17, 0.31
        // towards 1.
        brakeIntensity = MathUtil.Lerp(brakeIntensity, target, 10f * Time.DeltaTime);
        // The floor comes last, so a released brake settles at minimumIntensity, not 0.
        brakeIntensity = MathF.Max(minimumIntensity, MathF.Min(brakeIntensity, 1.2f));
        material.SetFloat(IntensityProperty, brakeIntensity);
    }
}
