using System.Globalization;
using Quillora.Platform.Engine;
using Quillora.Platform.Ui;

namespace Veltro.Cardboard.Controls.Demo;

/// <summary>A demonstration counter: shows how often a gaze button was clicked in the text widget on its object.</summary>
public sealed class GazeClickCounter : Component
{
    private int _count;

    /// <summary>Clicks counted so far.</summary>
    public int ClickCount => _count;

    /// <summary>Counts one click and shows the total.</summary>
    public void Count()
    {
        _count++;
        if (Get<UiText>() is { } text) text.Text = string.Format(CultureInfo.InvariantCulture, "Clicks: {0}", _count);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Demo: gaze click {0}", _count));
    }
}
