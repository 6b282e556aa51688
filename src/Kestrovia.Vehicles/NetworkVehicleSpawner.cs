using System.Numerics;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Vehicles;

/// <summary>
/// The player's car of an online scene, and every other player's. Spawning replaces the player's car with the
/// selected template as a networked car: one unit above the previous car, or above this player's own grid slot
/// (by the order of joining the room) when there was none. Other players' cars come and go with the session's
/// notifications and are drawn from their owners' snapshots.
/// </summary>
public sealed class NetworkVehicleSpawner : Component, INetworkVehicleSpawner
{
    public List<Prefab> templates = new();
    public int selectedIndex;
    /// <summary>Where a first car appears when the track has no grid slot for this player.</summary>
    public Transform? spawnPoint;
    /// <summary>The track's grid; player n of the room starts above slot n.</summary>
    public Transform[] gridSlots = Array.Empty<Transform>();
    /// <summary>How this device's car is dressed, sent with its spawn so every player sees it so.</summary>
    public Func<NetworkCarLook>? localLook;
    /// <summary>Dresses a car just spawned, own or remote (paint, wheels, icons, labels); the scene decides.</summary>
    public Action<IVehicleController, INetworkView>? dress;

    readonly Dictionary<int, VehicleController> remoteCars = new();
    INetworkSession? subscribed;

    public int SelectedIndex { get => selectedIndex; set => selectedIndex = value; }
    public int TemplateCount => templates.Count;

    /// <summary>This device's networked car of the last spawn.</summary>
    public VehicleController? Spawned { get; private set; }
    public INetworkView? SpawnedView { get; private set; }
    public IReadOnlyDictionary<int, VehicleController> RemoteCars => remoteCars;

    IVehicleRegistry Registry => VehiclePlatform.Registry ?? VehiclePackage.Install().Registry;
    static INetworkSession? Session => NetworkPlatform.Session;

    protected override void OnStart() => Subscribe();

    protected override void OnDestroy()
    {
        if (subscribed != null)
        {
            subscribed.ViewSpawned -= OnViewSpawned;
            subscribed.ViewDespawned -= OnViewDespawned;
            if (SpawnedView != null) subscribed.Destroy(SpawnedView);
        }
        subscribed = null;
    }

    void Subscribe()
    {
        var session = Session;
        if (session == null || session == subscribed) return;
        subscribed = session;
        session.ViewSpawned += OnViewSpawned;
        session.ViewDespawned += OnViewDespawned;
        // Cars already in the room when this scene started.
        foreach (var v in session.Views) if (!v.IsMine) OnViewSpawned(v);
    }

    public void Spawn()
    {
        if (templates.Count == 0) { Log.Warning("the networked vehicle spawner has no car templates"); return; }
        if (selectedIndex < 0 || selectedIndex >= templates.Count)
        {
            Log.Warning($"car index {selectedIndex} is not in the spawner's list of {templates.Count}; spawning car 0");
            selectedIndex = 0;
        }
        Subscribe();
        var session = Session;
        if (session == null || !session.InRoom)
        {
            Log.Warning("a networked car is spawned only in a room; not spawned");
            return;
        }

        var registry = Registry;
        var previous = registry.ActivePlayerVehicle;
        Vector3 position;
        Quaternion rotation;
        if (previous != null)
        {
            position = previous.SceneObject.Transform.Position + Vector3.UnitY;
            rotation = previous.SceneObject.Transform.Rotation;
            registry.UnregisterPlayerVehicle();
            Scene.DestroyImmediate(previous.SceneObject);
        }
        else
        {
            var slot = GridSlot(session) ?? spawnPoint ?? Transform;
            position = slot.Position + Vector3.UnitY;
            rotation = slot.Rotation;
        }
        if (SpawnedView != null) session.Destroy(SpawnedView);
        SpawnedView = null;

        var look = (localLook?.Invoke() ?? default) with { TemplateIndex = selectedIndex };
        var view = session.Instantiate(look);
        if (view == null) { Log.Warning("the session refused a networked car"); return; }
        var car = Build(selectedIndex, position, rotation);
        if (car == null) { session.Destroy(view); return; }
        car.Networked = true;
        car.SceneObject.AddComponent(new NetworkCarSync { view = view });
        Spawned = car;
        SpawnedView = view;
        registry.RegisterPlayerVehicle(car, canControl: true, engineRunning: true);
        Dress(car, view);
    }

    /// <summary>This player's own slot: the mend for every car landing on the same spot.</summary>
    Transform? GridSlot(INetworkSession session)
    {
        foreach (var p in session.Players)
            if (p.Id == session.LocalPlayerId && p.Slot >= 0 && p.Slot < gridSlots.Length) return gridSlots[p.Slot];
        return null;
    }

    VehicleController? Build(int index, Vector3 position, Quaternion rotation)
    {
        var obj = templates[index].Build(Scene, position, rotation);
        var car = obj.GetComponent<VehicleController>();
        if (car != null) return car;
        Log.Error($"car template '{templates[index].Name}' has no vehicle controller");
        Scene.DestroyImmediate(obj);
        return null;
    }

    void OnViewSpawned(INetworkView view)
    {
        if (view.IsMine || remoteCars.ContainsKey(view.ViewId) || IsDestroyed) return;
        int index = view.Look.TemplateIndex;
        if (index < 0 || index >= templates.Count)
        {
            Log.Warning($"player {view.OwnerName} drives car {index}, which this game does not have; showing car 0");
            index = 0;
        }
        if (templates.Count == 0) return;
        // Hidden until its first snapshot says where it is.
        var car = Build(index, new Vector3(0f, -1000f, 0f), Quaternion.Identity);
        if (car == null) return;
        car.Networked = true;
        car.ExternallyControlled = true;
        car.SceneObject.Tag = VehicleRegistry.ComputerTag;
        if (car.Body is { } rb) rb.IsKinematic = true;
        car.SceneObject.AddComponent(new NetworkCarSync { view = view });
        remoteCars[view.ViewId] = car;
        Dress(car, view);
    }

    void OnViewDespawned(INetworkView view)
    {
        if (!remoteCars.Remove(view.ViewId, out var car)) return;
        if (!car.IsDestroyed) Destroy(car.SceneObject);
    }

    void Dress(VehicleController car, INetworkView view)
    {
        try { dress?.Invoke(car, view); }
        catch (Exception e) { Log.Error($"dressing the networked car of {view.OwnerName} failed: {e.Message}"); }
    }
}
