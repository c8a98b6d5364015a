namespace Quillora.Platform.Ui;

/// <summary>The draw commands of one frame's screen-space UI, in drawing order.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = new();

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public void Add(UiDrawCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();
}
