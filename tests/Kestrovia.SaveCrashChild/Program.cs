using System.Diagnostics;
using System.Globalization;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

// Usage: Kestrovia.SaveCrashChild DATA_DIR first|purchase|race [KILL_AT_STEP]
// Starts a hub on the folder as a scene would, makes the scenario's changes, saves, and is killed (SIGKILL, as
// kill -9) on reaching the given step of the save. Without a step it saves to the end and prints how many
// steps the save had.
if (args.Length < 2) return 2;
DataDirectory.Path = args[0];
int killAt = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : -1;
Log.EchoToConsole = false;
Preferences.SetInt(Stats.SendNotificationKey, 1);

var loop = new GameLoop(new HeadlessPlatform());
var scene = new Scene("crash");
var obj = scene.CreateObject("Hub");
var hub = obj.AddComponent(new Stats { loadOnStart = true, savePeriodically = false });
var files = obj.AddComponent(new LoadSave());
obj.AddComponent(new SixCars());
loop.SetScene(scene);
loop.RunFrame(1.0 / 60.0);

switch (args[1])
{
    case "first": break;
    case "purchase":
        hub.settings.cash -= 8500; hub.ownedCars.Add(2);   // a car
        hub.settings.cash -= 6000; hub.tuning.turbo = 1;   // a turbo
        hub.settings.cash -= 500; hub.paint.bodyPaint = 7; // a colour
        break;
    case "race":
        hub.settings.cash += 1500; hub.settings.gamesWon += 1;
        break;
    default: return 2;
}

var steps = new KillAt(killAt);
files.saveSteps = steps;
hub.SaveStats();
Console.WriteLine($"steps {steps.Count}");
return 0;

sealed class KillAt(int step) : ISaveStepObserver
{
    public int Count;

    public void Reached(SaveStep what, string path)
    {
        if (++Count == step) Process.GetCurrentProcess().Kill();
    }
}

sealed class SixCars : Component, IOfflineVehicleSpawner
{
    public int SelectedIndex { get; set; }
    public int TemplateCount => 6;
    public void Spawn() { }
}
