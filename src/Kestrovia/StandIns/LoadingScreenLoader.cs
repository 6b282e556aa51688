using Kestrovia.Engine;
using Kestrovia.Game.Platform;
using Kestrovia.Scenes;

namespace Kestrovia.StandIns;

/// <summary>
/// Loads scenes by name behind a loading screen with a progress bar. The profile is saved as the change starts,
/// so nothing bought in the last seconds of a scene is lost.
/// </summary>
public sealed class LoadingScreenLoader(GameLoop loop, Action beforeSceneChange) : ISceneLoader
{
    /// <summary>How long the loading screen stays up in a window, in real seconds.</summary>
    public float MinimumScreenSeconds = 0.6f;

    public bool IsLoading { get; private set; }

    public void LoadScene(string sceneName)
    {
        if (IsLoading) return;
        var build = SceneCatalog.Builder(sceneName);
        if (build == null)
        {
            Log.Error($"cannot load '{sceneName}': there is no such scene");
            return;
        }
        IsLoading = true;
        try { beforeSceneChange(); }
        catch (Exception e) { Log.Error($"saving before the scene change failed: {e.Message}"); }

        if (loop.Platform.IsHeadless)
        {
            loop.LoadScene(sceneName, () => Finish(build));
            return;
        }
        loop.LoadScene("loading", () =>
        {
            var scene = new Scene("loading");
            var screen = scene.CreateObject("Loading screen").AddComponent<LoadingScreen>();
            screen.Title = "Loading";
            screen.Seconds = MinimumScreenSeconds;
            screen.Done = () => loop.LoadScene(sceneName, () =>
            {
                // Behind the loading screen: the contact code compiles now rather than at the first bump.
                if (SceneCatalog.Drives(sceneName)) PhysicsWarmup.Run();
                return Finish(build);
            });
            return scene;
        });
    }

    Scene Finish(Func<Scene> build)
    {
        IsLoading = false;
        return build();
    }
}

/// <summary>The loading screen: a title and a bar that fills, then hands over to the scene being loaded.</summary>
public sealed class LoadingScreen : Component
{
    public string Title = "Loading";
    public float Seconds = 0.6f;
    public Action? Done;
    double started = -1;
    bool finished;

    public float Progress => started < 0 ? 0f : MathUtil.Clamp01((float)((Time.RealNow - started) / Math.Max(0.01f, Seconds)));

    protected override void OnStart() => started = Time.RealNow;

    protected override void OnUpdate()
    {
        if (finished || Progress < 1f) return;
        finished = true;
        Done?.Invoke();
    }

    protected override void OnGui()
    {
        var draw = GameLoop.Current?.Platform.Draw2D;
        if (draw == null) return;
        float w = draw.ScreenWidth, h = draw.ScreenHeight;
        draw.Rect(0, 0, w, h, new Color(0.06f, 0.07f, 0.09f));
        float size = h * 0.06f;
        var text = draw.MeasureText(Title, size);
        draw.Text(Title, (w - text.X) / 2f, h * 0.42f, size, Color.White);
        float barW = w * 0.4f, barH = h * 0.012f, x = (w - barW) / 2f, y = h * 0.55f;
        draw.RoundedRect(x, y, barW, barH, 1f, new Color(1, 1, 1, 0.15f));
        draw.RoundedRect(x, y, barW * Progress, barH, 1f, new Color(0.95f, 0.55f, 0.1f));
    }
}
