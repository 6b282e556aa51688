using System.Collections;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Scenes.Tracks;

namespace Kestrovia.StandIns;

/// <summary>
/// The advert service of the desktop game: its only advert is the sponsor reel. Once started it builds the next
/// reel over a few frames of the running scene; the placement is ready when that reel is built. Showing puts the
/// reel over the current scene with the music turned down, and reports Finished when it was watched to the end,
/// Skipped when skipped, Failed when it could not be built or shown.
/// </summary>
public sealed class SponsorReelAdService(GameLoop loop) : IAdService
{
    public const string Placement = "rewardedVideo";
    /// <summary>How far the music goes down while the reel plays.</summary>
    public const float MusicDuckDb = 14f;

    Scene? prepared;
    /// <summary>The reel being built, and the scene whose routine builds it.</summary>
    Scene? building;
    string? buildFailure;
    bool initialised;
    bool showing;
    int reelsMade;

    /// <summary>How long the last reel took to build, in milliseconds of work (not counting the frames between).</summary>
    public double LastBuildMilliseconds { get; private set; }

    public bool IsShowing => showing;

    /// <summary>The circuit of the next reel; in turn by default.</summary>
    public Func<int, TrackDefinition> TrackFor { get; set; } = n => SponsorReel.Tracks[n % SponsorReel.Tracks.Count];

    public void Initialize(string gameId, bool testMode)
    {
        if (!initialised) Log.Info($"sponsor reels for '{gameId}'{(testMode ? " (test mode)" : "")}");
        initialised = true;
        PrepareNext();
    }

    public bool IsReady(string placementId) =>
        placementId == Placement && !showing && (prepared != null || buildFailure != null);

    public IPlacementContent? GetPlacementContent(string placementId) =>
        placementId == Placement && (prepared != null || buildFailure != null) ? new Reel(this) : null;

    /// <summary>Builds a reel in the steps of a routine of the running scene, unless one is ready or on its way.</summary>
    void PrepareNext()
    {
        if (prepared != null || showing) return;
        var host = loop.Scene;
        if (host == null) return;
        if (building != null && buildHost == host && !host.IsUnloaded) return; // on its way in this scene
        // A reel half built in a scene that has since been left is dropped and started again here.
        building?.Discard();
        building = new Scene("sponsor reel");
        buildHost = host;
        buildFailure = null;
        host.Routines.StartDetached(Build(building, reelsMade++));
    }

    Scene? buildHost;

    IEnumerator Build(Scene reel, int number)
    {
        yield return null; // never inside the frame that asked
        // The circuit builder is compiled on a worker first: the garage's frames stay short while it is.
        var waited = Stopwatch.StartNew();
        var compiled = CompileAhead();
        while (!compiled.IsCompleted) yield return null;
        double compileSeconds = waited.Elapsed.TotalSeconds;
        var clock = new Stopwatch();
        IEnumerator<Scene?>? steps = null;
        double work = 0, longest = 0;
        int frames = 0;
        while (true)
        {
            Scene? done;
            clock.Restart();
            try
            {
                steps ??= SponsorReel.BuildInSteps(reel, TrackFor(number), number * 7919 + 17).GetEnumerator();
                if (!steps.MoveNext()) throw new InvalidOperationException("the reel ended before it was built");
                done = steps.Current;
            }
            catch (Exception e)
            {
                buildFailure = e.Message;
                Log.Error($"the sponsor reel could not be built: {e}");
                if (building == reel) building = null;
                reel.Discard();
                yield break;
            }
            double step = clock.Elapsed.TotalMilliseconds;
            work += step;
            longest = Math.Max(longest, step);
            frames++;
            if (done != null)
            {
                if (building == reel) building = null;
                prepared = done;
                LastBuildMilliseconds = work;
                Log.Info($"sponsor reel ready: {compileSeconds:0.0} s compiling on a worker, then {work:0} ms of work over {frames} frames, the longest {longest:0} ms");
                yield break;
            }
            yield return null;
        }
    }

    static Task? warmup;

    /// <summary>Compiles the circuit builder on a worker, once per process; the task ends when it is compiled.</summary>
    public static Task CompileAhead() => warmup ??= Task.Run(CompileTrackBuilder);

    static void CompileTrackBuilder()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var types = typeof(TrackBuilder).Assembly.GetTypes().Where(t => t.Namespace == typeof(TrackBuilder).Namespace)
            .Concat(new[] { typeof(MeshBuilder), typeof(SponsorReel), typeof(SponsorReelDirector) });
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { } // compiled when first called instead, as it would have been anyway
            }
        }
    }

    void Show(Action<ShowResult> onFinished)
    {
        var reel = prepared;
        prepared = null;
        if (reel == null || showing)
        {
            if (buildFailure != null) Log.Warning($"no sponsor reel to show: {buildFailure}");
            buildFailure = null;
            onFinished(ShowResult.Failed);
            PrepareNext();
            return;
        }
        var director = reel.FindComponent<SponsorReelDirector>();
        if (director == null)
        {
            reel.Discard();
            onFinished(ShowResult.Failed);
            PrepareNext();
            return;
        }
        showing = true;
        var music = AudioSystem.Mixer.Music;
        float musicDb = music.VolumeDb;
        music.VolumeDb = Math.Max(AudioMixer.MinDb, musicDb - MusicDuckDb);
        bool reported = false;
        director.ended = result =>
        {
            if (reported) return;
            reported = true;
            showing = false;
            music.VolumeDb = musicDb;
            loop.CloseOverlay();
            try { onFinished(result); }
            finally { PrepareNext(); }
        };
        loop.ShowOverlay(reel);
    }

    sealed class Reel(SponsorReelAdService service) : IShowablePlacementContent
    {
        public void Show(Action<ShowResult> onFinished) => service.Show(onFinished);
    }
}
