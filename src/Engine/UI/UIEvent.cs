namespace MotoCircuit.Engine.UI;

/// <summary>
/// A widget event (a click, a value change). Listeners live in an array that is replaced on
/// add and remove, so invoking allocates nothing and a listener may add or remove listeners
/// while the event runs (the change applies from the next invoke). A listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class UIEvent
{
    Action[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes one registration of an equal delegate (the last one added).</summary>
    public void RemoveListener(Action listener) => listeners = UIEventList.Without(listeners, listener);

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception e) { Log.Exception("UI event listener", e); }
        }
    }
}

/// <summary>A widget event carrying a value (the new value of a drop-down, a scroll bar, a text field).</summary>
public sealed class UIEvent<T>
{
    Action<T>[] listeners = [];

    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener) => listeners = UIEventList.Without(listeners, listener);

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception e) { Log.Exception("UI event listener", e); }
        }
    }
}

static class UIEventList
{
    internal static TDelegate[] Without<TDelegate>(TDelegate[] list, TDelegate listener) where TDelegate : Delegate
    {
        int at = Array.LastIndexOf(list, listener);
        if (at < 0) return list;
        var next = new TDelegate[list.Length - 1];
        Array.Copy(list, 0, next, 0, at);
        Array.Copy(list, at + 1, next, at, list.Length - at - 1);
        return next;
    }
}
