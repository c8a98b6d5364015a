using Quillora.Platform.Media;

namespace Quillora.Platform.Colouring;

/// <summary>
/// The colours of a page as the child coloured it, straightened to the page's own shape: RGB is the colour under the
/// paper's light (white paper reads white), alpha how surely that place was coloured in (0 for bare paper), and the
/// printed lines are filled from the colour beside them.
/// </summary>
public sealed record PageColours(ImageData Picture, CaptureQuality Quality);
