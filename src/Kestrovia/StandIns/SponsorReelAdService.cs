using System.Collections;
using System.Diagnostics;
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
    Scene? building;
    string? buildFailure;
    bool initialised;
    bool showing;
    int reelsMade;
    IEnumerator? buildSteps;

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
        // A reel half built in a scene that has since been left starts again in this one.
        if (building != null && (buildSteps == null || !IsRunning(host)))
        {
            building.Discard();
            building = null;
        }
        if (building != null) return;
        buildFailure = null;
        buildHost = host;
        buildSteps = Build(reelsMade++);
        host.Routines.StartDetached(buildSteps);
    }

    Scene? buildHost;
    bool IsRunning(Scene host) => buildHost == host && !host.IsUnloaded;

    IEnumerator Build(int number)
    {
        yield return null; // never inside the frame that asked
        var clock = new Stopwatch();
        IEnumerator<Scene?>? steps = null;
        double work = 0;
        while (true)
        {
            Scene? done;
            clock.Restart();
            try
            {
                steps ??= SponsorReel.BuildInSteps(TrackFor(number), number * 7919 + 17).GetEnumerator();
                if (!steps.MoveNext()) throw new InvalidOperationException("the reel ended before it was built");
                done = steps.Current;
            }
            catch (Exception e)
            {
                buildFailure = e.Message;
                Log.Error($"the sponsor reel could not be built: {e}");
                building = null;
                buildSteps = null;
                yield break;
            }
            work += clock.Elapsed.TotalMilliseconds;
            if (done != null)
            {
                prepared = done;
                building = null;
                buildSteps = null;
                LastBuildMilliseconds = work;
                yield break;
            }
            yield return null;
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
