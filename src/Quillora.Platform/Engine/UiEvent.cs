using System.Globalization;
using System.Reflection;

namespace Quillora.Platform.Engine;

/// <summary>
/// An event of a UI widget (a click, a value change): its bindings from scene data run in order, then listeners added
/// by code. A binding can call only a public operation declared on a component class (or "SetActive" on an object),
/// with no argument or one; the bound argument is converted to the operation's parameter type.
/// </summary>
public sealed class UiEvent : ICopyAware
{
    // Each listener with the delegate it was added as, so the same delegate can remove it again.
    private readonly List<(Delegate Key, Action<object?> Call)> _listeners = new();

    public List<UiBinding> Bindings { get; } = new();

    public void AddListener(Action listener) => _listeners.Add((listener, _ => listener()));

    public void AddListener(Action<object?> listener) => _listeners.Add((listener, listener));

    /// <summary>Removes the last listener added as this delegate (no effect when there is none).</summary>
    public void RemoveListener(Delegate listener)
    {
        var at = _listeners.FindLastIndex(l => l.Key.Equals(listener));
        if (at >= 0) _listeners.RemoveAt(at);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Runs every binding and listener; <paramref name="value"/> goes to bindings without an argument of their own.</summary>
    public void Invoke(object? value = null)
    {
        foreach (var b in Bindings.ToArray()) Run(b, value);
        foreach (var (_, l) in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error($"UI listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static void Run(UiBinding b, object? value)
    {
        try
        {
            if (b.Target is SceneObject obj)
            {
                if (b.Operation == "SetActive") obj.SetActive(Convert.ToBoolean(b.Argument ?? value, CultureInfo.InvariantCulture));
                else Log.Error($"UI binding: objects offer only \"SetActive\", not \"{b.Operation}\"");
                return;
            }
            if (b.Target is not Component component || !component.IsAlive) return;
            var method = FindOperation(component.GetType(), b.Operation);
            if (method is null)
            {
                Log.Error($"UI binding: {component} has no operation \"{b.Operation}\"");
                return;
            }
            var parameters = method.GetParameters();
            var args = parameters.Length == 0 ? null : new[] { ConvertArgument(b.Argument ?? value, parameters[0].ParameterType) };
            method.Invoke(component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Log.Error($"UI binding \"{b.Operation}\" failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            Log.Error($"UI binding \"{b.Operation}\" has an argument of the wrong kind: {e.Message}");
        }
    }

    /// <summary>
    /// A public instance operation with at most one parameter, declared on a component class, by its code name or else
    /// by a name its <see cref="SceneData.DataNameAttribute"/> gives.
    /// </summary>
    public static MethodInfo? FindOperation(Type type, string name) =>
        FindOperation(type, m => m.Name == name) ?? FindOperation(type, m => m.IsDefined(typeof(SceneData.DataNameAttribute), false) && SceneData.DataNameAttribute.Answers(m, name));

    private static MethodInfo? FindOperation(Type type, Func<MethodInfo, bool> named)
    {
        for (var t = type; t is not null && t != typeof(Component) && typeof(Component).IsAssignableFrom(t); t = t.BaseType)
        {
            var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(x => named(x) && x.GetParameters().Length <= 1 && !x.IsSpecialName && !x.IsGenericMethod)
                .OrderByDescending(x => x.GetParameters().Length)
                .FirstOrDefault();
            if (m is not null) return m;
        }
        return null;
    }

    private static object? ConvertArgument(object? value, Type wanted)
    {
        if (value is null) return wanted.IsValueType ? Activator.CreateInstance(wanted) : null;
        if (wanted.IsInstanceOfType(value)) return value;
        if (wanted.IsEnum) return value is string s ? Enum.Parse(wanted, s) : Enum.ToObject(wanted, value);
        return Convert.ChangeType(value, wanted, CultureInfo.InvariantCulture);
    }

    public object CopyWith(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var b in Bindings) copy.Bindings.Add(new UiBinding(remap(b.Target)!, b.Operation, remap(b.Argument)));
        return copy;
    }
}
