using System.Globalization;
using Quillora.Platform.Engine;

namespace Quillora.Platform.Device;

/// <summary>
/// Script commands that subsystems add for the host's script runner (<c>at SECONDS NAME ARGUMENTS...</c>): the runner
/// asks here for any command it does not know itself. A failing command writes one error line naming the command.
/// </summary>
public sealed class ScriptCommands
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, (Action<IReadOnlyList<string>> Run, string Usage)> _commands = new(StringComparer.Ordinal);

    private ScriptCommands(GameEngine engine) => _engine = engine;

    /// <summary>The engine's script commands, made on first use.</summary>
    public static ScriptCommands Of(GameEngine engine) => engine.Services.GetOrCreate(() => new ScriptCommands(engine));

    /// <summary>The command names known.</summary>
    public IReadOnlyCollection<string> Names => _commands.Keys;

    /// <summary>Adds (or replaces) a command; <paramref name="usage"/> is shown when its arguments are wrong.</summary>
    public void Register(string name, string usage, Action<IReadOnlyList<string>> run)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace)) throw new ArgumentException("a script command is one word", nameof(name));
        _commands[name] = (run, usage);
    }

    /// <summary>True when a command of that name is registered.</summary>
    public bool Knows(string name) => _commands.ContainsKey(name);

    /// <summary>Runs a command; false (with an error line) when it is unknown or fails.</summary>
    public bool Run(string name, IReadOnlyList<string> arguments)
    {
        if (!_commands.TryGetValue(name, out var command))
        {
            _engine.Log.Error($"script: unknown command \"{name}\"");
            return false;
        }
        try
        {
            command.Run(arguments);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IOException)
        {
            _engine.Log.Error($"script: {name}: {e.Message} (usage: {command.Usage})");
            return false;
        }
    }

    /// <summary>Runs a whole command line ("page 2"); false when empty, unknown or failing.</summary>
    public bool RunLine(string line)
    {
        var parts = (line ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length > 0 && Run(parts[0], parts[1..]);
    }

    /// <summary>Reads a number argument written with a dot; throws <see cref="FormatException"/> naming it.</summary>
    public static double Number(IReadOnlyList<string> arguments, int index, string what)
    {
        if (index >= arguments.Count) throw new FormatException($"{what} is missing");
        if (!double.TryParse(arguments[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new FormatException($"{what} \"{arguments[index]}\" is not a number");
        return value;
    }
}
