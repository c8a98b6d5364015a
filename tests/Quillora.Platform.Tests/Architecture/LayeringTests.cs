using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Architecture;

/// <summary>
/// The platform's subsystems form layers: the engine at the bottom uses none of the others, and no two subsystems
/// use each other, directly or round a longer loop. A new use that closes a loop fails here, naming the types.
/// </summary>
public sealed class LayeringTests
{
    private static readonly IReadOnlyDictionary<string, Dictionary<string, string>> Graph = SubsystemDependencies.Read(typeof(GameEngine).Assembly.Location);

    [Fact]
    public void The_engine_uses_no_other_subsystem()
    {
        Assert.True(Graph.ContainsKey("Engine"), "no Engine subsystem was found: " + string.Join(", ", Graph.Keys));
        Assert.True(Graph["Engine"].Count == 0, "Engine uses: " + string.Join("; ", Graph["Engine"].Values));
    }

    [Fact]
    public void No_subsystems_use_each_other_round_a_loop()
    {
        var loops = Loops().Select(loop => string.Join(" -> ", loop) + " (" + string.Join("; ", loop.Zip(loop.Skip(1), (a, b) => Graph[a][b])) + ")").ToList();
        Assert.True(loops.Count == 0, "loops between subsystems:\n" + string.Join("\n", loops));
    }

    /// <summary>One loop through each group of subsystems that reach each other (a depth-first search per start).</summary>
    private static List<List<string>> Loops()
    {
        var loops = new List<List<string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var start in Graph.Keys.Order(StringComparer.Ordinal))
        {
            var path = PathBack(start, start, new HashSet<string>(StringComparer.Ordinal));
            if (path is null || path.Any(seen.Contains)) continue;
            seen.UnionWith(path);
            loops.Add([start, .. path]);
        }
        return loops;
    }

    private static List<string>? PathBack(string from, string target, HashSet<string> visited)
    {
        if (!Graph.TryGetValue(from, out var next)) return null;
        foreach (var to in next.Keys.Order(StringComparer.Ordinal))
        {
            if (to == target) return [to];
            if (!visited.Add(to)) continue;
            if (PathBack(to, target, visited) is { } rest) return [to, .. rest];
        }
        return null;
    }
}
