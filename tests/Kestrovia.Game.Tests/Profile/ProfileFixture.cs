/*
 * Gives profile tests a private data folder and fakes for the platform services, and builds raw
 * record streams for them. The constructor points statics such as DataDirectory, Alerts and
 * VehiclePlatform at this test's objects, and Dispose clears the hub and deletes the folder; tests
 * that use the fixture therefore cannot run side by side. The fakes keep what they are sent in
 * lists or properties for the test to read. StreamBuilder chains records onto a byte list without
 * the game's writer, so its output can serve as the expected bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Game.Profile;

namespace Kestrovia.Game.Tests.ProfileTests;

/// <summary>A fresh data folder, fresh preferences and a clock at zero for each test, and recorders for what the profile sends out.</summary>
public abstract class ProfileFixture : CleanWorld
{
    protected readonly string DataDir;
    protected readonly AlertRecorder AlertLog = new();
    protected readonly FakeNotifications Notifications = new();
    protected readonly FakeVehicleSettings VehicleSettings = new();

    /// <summary>
    /// Field initialisers of a derived class run before this constructor, so they may create a
    /// LoadSave but must not load or save with it: the data folder is not set yet.
    /// </summary>
    protected ProfileFixture()
    {
        // The guid gives each test a folder of its own, so files left by an earlier run cannot be
        // picked up.
        DataDir = Path.Combine(Path.GetTempPath(), "kestrovia-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataDirectory.Path = DataDir;
        Preferences.Reload();
        Log.EchoToConsole = false;
        Log.ClearRecent();
        Alerts.Sink = AlertLog;
        NotificationPlatform.Service = Notifications;
        VehiclePlatform.Settings = VehicleSettings;
        VehiclePlatform.Registry = new FakeRegistry();
        Stats.Instance = null;
        Quality.SetLevel(2);
    }

    public override void Dispose()
    {
        Stats.Instance = null;
        Preferences.Reload();
        // A file still held open can make the delete fail with an IOException; that leaves a
        // folder in the temp path but does not fail the test.
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        base.Dispose();
    }

    protected string FilePath(string name) => Path.Combine(DataDir, name);

    /// <summary>Every number 0 and every text absent, as a new record is.</summary>
    protected static void AssertAllZero(object record)
    {
        // Reflection finds the public fields, so a field added to a record is checked without a
        // change here.
        foreach (var f in record.GetType().GetFields())
        {
            object? v = f.GetValue(record);
            switch (v)
            {
                case int i: Assert.True(i == 0, $"{f.Name} = {i}"); break;
                // Compares bits, as x == 0 would also accept -0, whose bits are 0x80000000.
                case float x: Assert.True(BitConverter.SingleToInt32Bits(x) == 0, $"{f.Name} = {x}"); break;
                // A null matches neither case above and lands here, as does a text. An empty
                // string fails, because absent and empty are different values.
                default: Assert.True(v == null, $"{f.Name} = '{v}'"); break;
            }
        }
    }
}

public sealed class AlertRecorder : IAlertSink
{
    public readonly List<(string message, bool warning)> Shown = new();
    public void ShowAlert(string message, bool warning = false) => Shown.Add((message, warning));
}

public sealed class FakeNotifications : INotificationService
{
    public readonly List<(string title, string text, TimeSpan delay)> Scheduled = new();
    public readonly List<(Color colour, NotificationIcon icon)> Icons = new();
    public int Schedule(string title, string text, TimeSpan delay, Color smallIconColor, NotificationIcon smallIcon)
    {
        Scheduled.Add((title, text, delay));
        Icons.Add((smallIconColor, smallIcon));
        // The id is the count after adding: 1 for the first notification, 2 for the second.
        return Scheduled.Count;
    }
}

public sealed class FakeVehicleSettings : IVehicleGlobalSettings
{
    public InputKind InputKind { get; set; } = InputKind.Keyboard;
    public MobileControllerMode MobileControllerMode { get; set; } = MobileControllerMode.Joystick;
    public DashboardInterface DashboardInterface { get; set; }
    public string Version => "test";
    public bool TouchScreen { get; set; } = true;
}

public sealed class FakeRegistry : IVehicleRegistry
{
    public IVehicleController? ActivePlayerVehicle { get; private set; }
    public void RegisterPlayerVehicle(IVehicleController car, bool canControl, bool engineRunning) => ActivePlayerVehicle = car;
    public void UnregisterPlayerVehicle() => ActivePlayerVehicle = null;
}

/// <summary>A spawner that only remembers what it was asked to spawn.</summary>
public abstract class RecordingSpawner : Component
{
    public int SelectedIndex { get; set; }
    public int TemplateCount { get; set; } = 4;
    public readonly List<int> Spawned = new();
    /// <summary>
    /// Keeps the index as it is at the time of the call; a later change to SelectedIndex does not
    /// alter the list.
    /// </summary>
    public void Spawn() => Spawned.Add(SelectedIndex);
}

public sealed class FakeSpawner : RecordingSpawner, IOfflineVehicleSpawner { }

public sealed class FakeNetworkSpawner : RecordingSpawner, INetworkVehicleSpawner { }

/// <summary>Builds streams byte by byte, independently of the game's writer.</summary>
public sealed class StreamBuilder
{
    readonly List<byte> bytes = new();

    public int Length => bytes.Count;
    public byte[] ToArray() => bytes.ToArray();

    public StreamBuilder B(params byte[] values) { bytes.AddRange(values); return this; }

    public StreamBuilder I32(int value)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        bytes.AddRange(b);
        return this;
    }

    public StreamBuilder F32(float value) => I32(BitConverter.SingleToInt32Bits(value));

    /// <summary>
    /// The UTF-8 byte count goes first, in groups of seven bits from the low end, with 0x80 set on
    /// all but the last. A count of 300 gives AC 02, and 10 gives the single byte 0A.
    /// </summary>
    public StreamBuilder Text(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        uint n = (uint)utf8.Length;
        while (n >= 0x80) { bytes.Add((byte)(n | 0x80)); n >>= 7; }
        bytes.Add((byte)n);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>
    /// 17 bytes: type 0, root id 1, header id -1, then version 1.0. The root id must match the id
    /// that Class writes.
    /// </summary>
    public StreamBuilder Header() => B(0).I32(1).I32(-1).I32(1).I32(0);

    /// <summary>
    /// Id 2 is what Class refers to in its last 4 bytes, so the two must change together.
    /// </summary>
    public StreamBuilder Library() => B(12).I32(2).Text(NrbfFormat.LibraryName);

    /// <summary>A class record; each member is (name, 'i' | 'f' | 't').</summary>
    public StreamBuilder Class(string name, params (string name, char kind)[] members)
    {
        B(5).I32(1).Text(name).I32(members.Length);
        foreach (var m in members) Text(m.name);
        // Type 1 is a text and 0 a primitive. Primitives then get a second byte, 8 for int and 11
        // for float, so three texts add 3 bytes here and five ints add 10.
        foreach (var m in members) B(m.kind == 't' ? (byte)1 : (byte)0);
        foreach (var m in members) if (m.kind != 't') B(m.kind == 'i' ? (byte)8 : (byte)11);
        return I32(2);
    }

    public static readonly (string, char)[] PaintMembers =
        { ("playerIndex", 'i'), ("bodyPaint", 'i'), ("rimPaint", 'i'), ("decalTexture", 'i'), ("decalColor", 'i') };

    public static readonly (string, char)[] RoomMembers = { ("playerName", 't'), ("roomName", 't'), ("playerAge", 't') };

    public static StreamBuilder PaintPrefix() => new StreamBuilder().Header().Library().Class("PaintStats", PaintMembers);

    public static StreamBuilder RoomPrefix() => new StreamBuilder().Header().Library().Class("RoomStats", RoomMembers);
}
