namespace Rivetor.Engine.UI;

/// <summary>
/// The listeners of a widget event. Copying an object gives each copied widget its own list, and listeners
/// that are methods of components inside the copied hierarchy are pointed at the copies.
/// </summary>
[CopiedByValue]
public sealed class UiEvent
{
    private Action? _listeners;

    public void AddListener(Action a) => _listeners += a;
    public void RemoveListener(Action a) => _listeners -= a;
    public void RemoveAllListeners() => _listeners = null;
    public int listenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke() => _listeners?.Invoke();
}

/// <summary>An event with a value (a slider's number, a toggle's state, a field's text).</summary>
[CopiedByValue]
public sealed class UiEvent<T>
{
    private Action<T>? _listeners;

    public void AddListener(Action<T> a) => _listeners += a;
    public void RemoveListener(Action<T> a) => _listeners -= a;
    public void RemoveAllListeners() => _listeners = null;
    public int listenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(T value) => _listeners?.Invoke(value);
}
