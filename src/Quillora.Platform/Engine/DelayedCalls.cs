/*
 * Holds named calls with their due times in game seconds. Schedule resolves the name by reflection
 * and adds an entry; the engine's step runs RunDue after routines and before the late step,
 * invoking what is due through Lifecycle. Time scale 0 stops the countdown, since due times
 * compare against the game clock.
 */
using System.Reflection;

namespace Quillora.Platform.Engine;

/// <summary>
/// Calls of a component's own parameterless operations by name, once after a delay or repeatedly, in game time.
/// Only operations declared on the component's own class chain are found, so a name can never reach elsewhere.
/// </summary>
public sealed class DelayedCalls
{
    private readonly GameEngine _engine;
    private readonly List<Entry> _entries = new();

    internal DelayedCalls(GameEngine engine) => _engine = engine;

    internal void Schedule(Component owner, string operation, double delay, double interval)
    {
        var method = Find(owner.GetType(), operation);
        if (method is null)
        {
            _engine.Log.Error($"{owner} has no operation \"{operation}\" to call");
            return;
        }
        // A negative delay counts as 0; an interval of 0 or less means one call. Scheduling a name
        // twice gives two entries.
        _entries.Add(new Entry(owner, operation, method, _engine.Clock.GameTime + Math.Max(0, delay), interval));
    }

    /// <summary>
    /// A null operation matches all the owner's entries; Lifecycle uses that when a component is
    /// removed.
    /// </summary>
    internal void Cancel(Component owner, string? operation)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (operation is null || e.Operation == operation)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    internal bool IsPending(Component owner, string? operation) =>
        _entries.Any(e => !e.Cancelled && e.Owner == owner && (operation is null || e.Operation == operation));

    internal void RunDue()
    {
        var now = _engine.Clock.GameTime;
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            // The tolerance absorbs rounding in summed frame times.
            if (e.Cancelled || now < e.DueAt - 1e-9) continue;
            if (!e.Owner.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }
            // Advances from the due time, not from now, so lateness does not accumulate: due 1.0,
            // interval 0.1, now 1.35 gives 1.1, and later passes catch up one call each.
            if (e.Interval > 0) e.DueAt += e.Interval;
            else e.Cancelled = true;
            // A repeating call skips its turn while the owner is inactive or disabled; a one-time
            // call still runs.
            if (!e.Owner.IsActiveAndEnabled && e.Interval > 0) continue;
            _engine.Lifecycle.Invoke(e.Owner, c => e.Method.Invoke(c, null), $"delayed call of \"{e.Operation}\"");
        }
        _entries.RemoveAll(x => x.Cancelled);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        // Searches class by class, most derived first, because private methods of base classes are
        // not returned by a lookup on the derived type.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }

    private sealed class Entry(Component owner, string operation, MethodInfo method, double dueAt, double interval)
    {
        public Component Owner { get; } = owner;
        public string Operation { get; } = operation;
        public MethodInfo Method { get; } = method;
        public double DueAt { get; set; } = dueAt;
        public double Interval { get; } = interval;
        public bool Cancelled { get; set; }
    }
}
