using Kestrovia.Engine;
using Kestrovia.Game.Profile;
using Kestrovia.Game.Sound;

namespace Kestrovia.Game.Tests.Sound;

/// <summary>A headless loop with one scene, a hub that never runs its own start-up, and a mixer of the test's own.</summary>
public sealed class SoundFixture : CleanWorld
{
    public SoundFixture(bool withHub = true)
    {
        Log.EchoToConsole = false;
        Log.ClearRecent();
        AudioListener.Pause = false;
        Stats.Instance = null;
        AudioManager.Instance = null;
        Loop = new GameLoop(new HeadlessPlatform());
        Scene = new Scene("sound test");
        Loop.SetScene(Scene);
        if (withHub) Hub = AddHub(Scene);
    }

    public GameLoop Loop { get; }
    public Scene Scene { get; private set; }
    public Stats? Hub { get; private set; }
    public AudioMixer Mixer { get; } = new("test");

    /// <summary>A hub that registers itself but stays disabled, so that it loads nothing and spawns nothing.</summary>
    public static Stats AddHub(Scene scene)
    {
        var hub = scene.CreateObject("hub").AddComponent<Stats>();
        hub.Enabled = false;
        return hub;
    }

    public void Frames(int n, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(seconds);
    }

    /// <summary>Loads a new scene (with a hub of its own unless told otherwise) and runs its first frame.</summary>
    public Scene LoadNext(bool withHub = true)
    {
        var next = new Scene("next");
        Hub = withHub ? AddHub(next) : null;
        Loop.SetScene(next);
        Scene = next;
        Frames(1);
        return next;
    }

    public static AudioClip Constant(float value, int samples = 2000) =>
        new("constant", Enumerable.Repeat(value, samples).ToArray());

    /// <summary>Renders until every fade in progress (a stop, a start) has ended.</summary>
    public static void Settle() => AudioSystem.Render(new float[1000]);

    public static float FirstSample()
    {
        var buffer = new float[1];
        AudioSystem.Render(buffer);
        return buffer[0];
    }

    public override void Dispose()
    {
        // Unloading destroys the scene's sources; their fade-outs are played out, so that none sounds into the next test.
        Loop.Shutdown();
        Settle();
        AudioListener.Pause = false;
        Stats.Instance = null;
        AudioManager.Instance = null;
        base.Dispose();
    }
}
