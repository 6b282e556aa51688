using Kestrovia.Engine;

namespace Kestrovia.Game.Platform;

/// <summary>Loads a scene by name behind a loading screen.</summary>
public interface ISceneLoader
{
    /// <summary>Starts loading; the current scene ends once the new one is ready. Unknown names are refused with a log line.</summary>
    void LoadScene(string sceneName);

    bool IsLoading { get; }
}

public static class SceneLoading
{
    /// <summary>Held by the current world's services.</summary>
    public static ISceneLoader? Loader { get => Services.Current.Get<ISceneLoader>(); set => Services.Current.Set(value); }
}
