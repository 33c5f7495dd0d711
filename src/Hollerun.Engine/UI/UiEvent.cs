using System.Numerics;

namespace Hollerun.Engine.UI;

/// <summary>A list of handlers, invoked in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();
    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    /// <summary>Drops the handlers added after the first <paramref name="count"/> (a kept piece put back as built).</summary>
    internal void KeepFirst(int count)
    {
        if (count < handlers.Count) handlers.RemoveRange(count, handlers.Count - count);
    }

    public void Invoke()
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) => handlers.Add(a);
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    /// <summary>Drops the handlers added after the first <paramref name="count"/> (a kept piece put back as built).</summary>
    internal void KeepFirst(int count)
    {
        if (count < handlers.Count) handlers.RemoveRange(count, handlers.Count - count);
    }

    public void Invoke(T value)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i](value);
    }
}
