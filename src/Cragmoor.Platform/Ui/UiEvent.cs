using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Ui;

/// <summary>An event of a control (a click, a change) and the handlers bound to it.</summary>
public sealed class UiEvent
{
    private readonly List<UiBinding> _bindings = new();
    private readonly List<Action<object?>> _listeners = new();

    public IReadOnlyList<UiBinding> Bindings => _bindings;

    /// <summary>Binds a public method of a script, by name, as scene data does.</summary>
    public UiEvent Bind(Attachment target, string method, object? fixedArg = null)
    {
        _bindings.Add(new UiBinding(target, method, fixedArg));
        return this;
    }

    /// <summary>Adds a plain listener (used by the platform's own widgets).</summary>
    public void Listen(Action<object?> listener) => _listeners.Add(listener);

    internal void Raise<T>(T value, DebugLog log)
    {
        int count = _bindings.Count;
        for (int i = 0; i < count && i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            try { b.Invoke(value); }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException t && t.InnerException is not null ? t.InnerException : e;
                log.Write($"error in handler {b.HandlerName}: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
            }
        }
        if (_listeners.Count == 0) return;
        object? boxed = value;
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](boxed); }
            catch (Exception e) { log.Write($"error in UI listener: {e.Message}"); }
        }
    }
}
