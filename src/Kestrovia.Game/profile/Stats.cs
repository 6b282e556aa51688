using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Profile;

/// <summary>The game-state hub (placeholder until the hub lands; only what the tuning code needs).</summary>
public class Stats : Component
{
    public static Stats? Instance;

    public SettingsStats settings = new();
    public TuningStats tuning = new();
    public PaintStats paint = new();
    public CarSetupStats carSetup = new();
    public MultiplayerStats multiplayer = new();
    public RoomStats roomStats = new();

    public void SaveStats() { }

    public void MapValues() => CarTuning.MapValues(this);
    public void RandomizeStats(IVehicleController? car) => CarTuning.RandomizeStats(this, car);
}
