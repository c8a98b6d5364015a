namespace Quillora.Platform.Ui;

/// <summary>What a UI draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A filled (optionally rounded) rectangle of one colour.</summary>
    Box,

    /// <summary>A texture (or part of it) stretched over the rectangle and tinted.</summary>
    Texture,

    /// <summary>Laid-out lines of text.</summary>
    Text,
}
