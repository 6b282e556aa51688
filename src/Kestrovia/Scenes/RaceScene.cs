using Kestrovia.Game.Sound;
using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Race;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.Scenes;

/// <summary>
/// Builds a race scene for a circuit: the hub first (it spawns the player's car), the track, the cameras,
/// the HUD, and the race director wired to all of them.
/// </summary>
public static class RaceScene
{
    /// <summary>The computer drives the player's car (attract mode and headless races).</summary>
    public static bool Autodrive { get; set; }

    /// <summary>When set (--seed), every race draws its grid, opponents and setups from it: the same seed, the same race.</summary>
    public static int? Seed { get; set; }

    public static Func<Scene> Builder(TrackDefinition track) => () => Build(track);

    /// <summary>
    /// The opening every driving scene on a track shares: the camera effects, then the hub (which must run first),
    /// with its profile files, and the sound. <paramref name="configure"/> sets the hub's fields before it joins.
    /// </summary>
    internal static SceneObject AddHub(Scene scene, Action<Stats>? configure = null)
    {
        // The camera effects, shown or hidden by the hub from the settings.
        var effects = scene.CreateObject("Camera effects");
        effects.AddComponent<PostProcessing>();

        var hub = scene.CreateObject("Game state");
        hub.AddComponent<LoadSave>();
        var stats = StartingProfile.Hub(Quality.Names.Count);
        stats.effectsVolume = effects;
        configure?.Invoke(stats);
        hub.AddComponent(stats);
        SoundRig.EnsureAudioManager(scene);
        SoundRig.EnsureMusic(scene);
        return hub;
    }

    /// <summary>The main camera behind the first grid slot, following the player's car once it is there.</summary>
    internal static void AddChaseCamera(Scene scene, TrackDefinition track, Transform start)
    {
        var camera = scene.CreateObject("Main camera");
        var cam = camera.AddComponent(new Camera { FieldOfView = 62f, Far = 2500f, ClearColor = track.Theme.SkyHorizon });
        foreach (var tag in RaceMinimap.MainViewHidden) cam.HiddenTags.Add(tag);
        scene.MainCamera = cam;
        camera.Transform.SetPositionAndRotation(start.Position - start.Forward * 8f + start.Up * 3f, start.Rotation);
        RaceVehicles.FollowPlayer(camera);
    }

    public static Scene Build(TrackDefinition track)
    {
        var scene = new Scene(track.SceneName);

        // The hub must run first: it loads the profile and spawns the player's car.
        var hub = AddHub(scene);

        var layout = TrackBuilder.Build(scene, track);
        RaceVehicles.AddPlayerSpawner(hub, layout.SpawnPoints[0]);

        AddChaseCamera(scene, track, layout.SpawnPoints[0]);

        var minimap = RaceMinimap.Build(scene, layout);
        scene.CreateObject("Race car kit").AddComponent(new RacePlayerKit { autodrive = Autodrive, waypoints = layout.Waypoints, layout = layout });
        var hud = RaceHud.Build(scene, track.SceneName, minimap);

        var opponents = RaceVehicles.OpponentTemplates().Select(t => Dressed(t, layout)).ToArray();
        scene.CreateObject("Race").AddComponent(new RaceStats
        {
            start = layout.StartArea,
            end = layout.EndArea,
            waypoints = layout.Waypoints,
            checkpoints = layout.Checkpoints,
            AIprefabs = opponents,
            noOfOpponents = track.Opponents,
            spawnPoints = layout.SpawnPoints,
            countDownGUI = hud.CountdownPanel,
            countdownTxt = hud.CountdownText,
            countDownTime = 3,
            timeTxt = hud.ResultTime,
            positionTxt = hud.ResultPosition,
            rewardTxt = hud.ResultReward,
            raceCompleteGUI = hud.Results,
            winnings = track.Prizes,
            checkPointAnim = hud.CheckpointFlash,
            seed = Seed,
        });
        return scene;
    }

    /// <summary>An opponent template that comes out of the factory ready to race.</summary>
    static Prefab Dressed(Prefab template, TrackLayout layout) => new(template.Name, s =>
    {
        var obj = template.Build(s, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var car = obj.GetComponent<Game.Platform.IVehicleController>();
        if (car != null)
        {
            RaceCarKit.Dress(car, player: false, layout: layout);
            RaceVehicles.DriveByComputer(car, layout.Waypoints);
            RaceVehicles.KeepOnRoad(car, layout);
        }
        return obj;
    });
}
