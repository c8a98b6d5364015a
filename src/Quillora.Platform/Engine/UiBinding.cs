namespace Quillora.Platform.Engine;

/// <summary>
/// One binding of a UI event, made in scene data: call <see cref="Operation"/> on <see cref="Target"/> with
/// <see cref="Argument"/>. The target is a component (or an object, for "SetActive").
/// </summary>
public sealed class UiBinding
{
    public UiBinding(object target, string operation, object? argument)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
    }

    public object Target { get; }

    public string Operation { get; }

    public object? Argument { get; }
}
