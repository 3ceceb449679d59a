namespace Tessel.Engine.UI;

/// <summary>
/// A listener list bound to a widget (click, value changed...). Listeners added or removed while it is being
/// raised take effect from the next raise, so a handler may rebind its own button safely.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = [];
    Action[] snapshot = [];
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action listener) => dirty |= listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke()
    {
        if (dirty)
        {
            snapshot = [.. listeners];
            dirty = false;
        }

        foreach (var l in snapshot)
        {
            l();
        }
    }
}

/// <summary>A listener list that passes one value (the new slider value, the chosen option index...).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = [];
    Action<T>[] snapshot = [];
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action<T> listener) => dirty |= listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke(T value)
    {
        if (dirty)
        {
            snapshot = [.. listeners];
            dirty = false;
        }

        foreach (var l in snapshot)
        {
            l(value);
        }
    }
}
