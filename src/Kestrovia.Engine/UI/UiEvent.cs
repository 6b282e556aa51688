namespace Kestrovia.Engine;

/// <summary>A list of handlers a widget calls. A failing handler is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"interface handler {l.Method.Name}: {e}"); }
        }
    }
}

/// <summary>A list of handlers that receive an argument, usually the widget that changed.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T argument)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(argument); }
            catch (Exception e) { Log.Error($"interface handler {l.Method.Name}: {e}"); }
        }
    }
}
