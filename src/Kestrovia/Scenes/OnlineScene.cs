using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Online;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Sound;
using Kestrovia.Scenes.Tracks;
using Kestrovia.Vehicles;

namespace Kestrovia.Scenes;

/// <summary>
/// An online track: the hub (networked, spawning nothing until a room is joined), the lobby, the networked
/// spawner for every player's car, the room's race, the cameras and the gauges. No computer opponents, no prizes.
/// </summary>
public static class OnlineScene
{
    public const string Name = "online";

    /// <summary>The computer drives this device's car (the headless online run).</summary>
    public static bool Autodrive { get; set; }

    /// <summary>The version text the lobby connects with.</summary>
    public static string Version { get; set; } = "";

    static readonly Texture2D OtherPlayerIcon = RaceMinimap.IconPicture(new Color32(60, 160, 255), "other player icon");

    public static Func<Scene> Builder(TrackDefinition track) => () => Build(track);

    public static Scene Build(TrackDefinition track)
    {
        var scene = new Scene(Name);
        // The hub runs first. In an online scene it spawns nothing at start: the car comes once a room is joined.
        var hub = RaceScene.AddHub(scene, stats =>
        {
            stats.networked = true;
            stats.spawnOnStart = false;
        });

        var layout = TrackBuilder.Build(scene, track);
        var first = layout.SpawnPoints[0];
        RaceScene.AddChaseCamera(scene, track, first);
        var minimap = RaceMinimap.Build(scene, layout);
        RaceHud.Build(scene, track.SceneName, minimap);

        var race = scene.CreateObject("Online race").AddComponent(new OnlineRace
        {
            gridSlots = layout.SpawnPoints,
            checkpoints = layout.Checkpoints,
            start = layout.StartArea,
        });
        // The room's race has its own finish: the offline one would switch the line off at the first crossing of a
        // free drive, before any race has started.
        if (layout.Finish.GetComponent<Game.Race.EndPoint>() is { } offlineFinish) offlineFinish.Enabled = false;
        layout.Finish.AddComponent(new OnlineFinishLine { race = race });

        var waypoints = layout.Waypoints;
        var spawner = hub.AddComponent(new NetworkVehicleSpawner
        {
            spawnPoint = first,
            gridSlots = layout.SpawnPoints,
            localLook = () => Stats.Instance?.NetworkLook() ?? default,
            dress = (car, view) => Dress(car, view, race, waypoints, layout),
        });
        spawner.templates.AddRange(CarTemplates.All);

        scene.CreateObject("Lobby").AddComponent(new RoomLobby { version = Version });
        return scene;
    }

    static void Dress(IVehicleController car, INetworkView view, OnlineRace race, Transform[] waypoints, TrackLayout layout)
    {
        RaceCarKit.Dress(car, player: view.IsMine, icon: false, layout: layout);
        car.SceneObject.AddComponent(new PlayerIconNetwork
        {
            view = view,
            iconPrefab = RaceMinimap.IconTemplate,
            serverIcon = RaceMinimap.PlayerIcon,
            clientIcon = OtherPlayerIcon,
            screenNamecanvas = NameLabel,
        });
        if (!view.IsMine) { Stats.Instance?.DressNetworkCar(car, view.Look); return; }
        if (car.SceneObject.GetComponent<Game.Race.Laps>() is { } laps) laps.checkPointArray = race.checkpoints;
        if (Autodrive) RaceVehicles.DriveByComputer(car, waypoints);
    }

    /// <summary>A label in the world above a car, drawn on screen where the car is.</summary>
    static readonly Prefab NameLabel = new("name label", s =>
    {
        var canvas = UiFactory.Canvas(s, "Name label", sortOrder: 2);
        canvas.worldSpace = true;
        canvas.worldOffset = new Vector3(0f, 2.2f, 0f);
        canvas.worldSize = new Vector2(260f, 44f);
        canvas.keyboardNavigation = false;
        // Readable from across a straight: the label shrinks with distance, but not below legibility.
        canvas.worldReferenceDistance = 20f;
        canvas.worldMinScale = 0.7f;
        var label = UiFactory.Label(canvas, "", UiPlace.Stretch(0f, 0f, 0f, 0f), 24f, TextAlign.Center);
        label.shadow = true;
        label.raycastTarget = false;
        canvas.SceneObject.AddComponent(new PlayerScreenName { nameTxt = label });
        return canvas.SceneObject;
    });
}
