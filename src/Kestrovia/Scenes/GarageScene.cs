using Kestrovia.Game.Sound;
using Kestrovia.Content;
using Kestrovia.Engine;
using Kestrovia.Game.Garage;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Vehicles;
using Kestrovia.Vehicles.Models;

namespace Kestrovia.Scenes;

/// <summary>
/// The garage: the hub first (so the profile is loaded before anything reads it), the wallet, the lit showroom with
/// the car on its turntable, and the interface: a main menu that opens each shop as a window, the cash and the banner.
/// </summary>
public static class GarageScene
{
    public static Scene Build() => Build(GameContent.Current);

    public static Scene Build(GameContent content)
    {
        Quality.SetNames(content.QualityLevels);
        var scene = new Scene("garage");

        // The camera effects: a real post-processing pass, shown or hidden by the settings.
        var effects = scene.CreateObject("Camera effects");
        effects.AddComponent<PostProcessing>();
        var hubObject = scene.CreateObject("Game state");
        hubObject.Transform.Position = GarageShowroom.CarSpot;
        // A first start (no files yet) shows the garage at high quality, camera effects on, with a stock car.
        var hub = StartingProfile.Hub(content.QualityLevels.Count);
        hub.effectsVolume = effects;
        hubObject.AddComponent(hub);
        hubObject.AddComponent<LoadSave>();
        var spawner = hubObject.AddComponent<OfflineVehicleSpawner>();
        spawner.templates.AddRange(CarTemplates.All);

        SoundRig.EnsureMusic(scene);
        GarageShowroom.Build(scene);
        new GarageInterface(scene, content, spawner, effects).Build();
        return scene;
    }
}
