using System.Reflection;
using Quillora.Platform.Engine;

namespace Veltro.Cardboard;

/// <summary>
/// An event with one text argument: bindings made in scene data (an operation of a component taking the text),
/// then listeners added by code. Unlike a widget's event, a failing listener's error reaches the caller, so the
/// raiser can tell a rejected text from an accepted one.
/// </summary>
public sealed class StringEvent : ICopyAware
{
    private readonly List<Action<string>> _listeners = new();

    /// <summary>Bindings from scene data, run before the listeners.</summary>
    public List<UiBinding> Bindings { get; } = new();

    /// <summary>Number of listeners added by code.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<string> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one listener added before.</summary>
    public void RemoveListener(Action<string> listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener added by code.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the bindings and listeners with the text; the first error ends the call and is thrown on.</summary>
    public void Invoke(string value)
    {
        foreach (var b in Bindings.ToArray())
        {
            if (b.Target is not Component { IsAlive: true } component) continue;
            var method = UiEvent.FindOperation(component.GetType(), b.Operation)
                ?? throw new InvalidOperationException($"{component} has no operation \"{b.Operation}\"");
            var args = method.GetParameters().Length == 0 ? null : new object?[] { b.Argument as string ?? value };
            try
            {
                method.Invoke(component, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        foreach (var listener in _listeners.ToArray())
            listener(value);
    }

    /// <summary>A copy whose bindings point into the copied objects; listeners added by code stay with the original.</summary>
    public object CopyWith(Func<object?, object?> remap)
    {
        var copy = new StringEvent();
        foreach (var b in Bindings) copy.Bindings.Add(new UiBinding(remap(b.Target)!, b.Operation, remap(b.Argument)));
        return copy;
    }
}
