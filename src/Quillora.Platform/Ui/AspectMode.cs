namespace Quillora.Platform.Ui;

/// <summary>How an aspect-ratio fitter sizes its rectangle.</summary>
public enum AspectMode
{
    /// <summary>The rectangle is left as it is.</summary>
    None,

    /// <summary>The height follows the width.</summary>
    WidthControlsHeight,

    /// <summary>The width follows the height.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,

    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}
