using Quillora.Platform.Engine;

namespace Quillora.Shell;

/// <summary>Puts the screen back to portrait when its scene starts.</summary>
public sealed class ScreenOrientationRotater : Component
{
    protected override void OnCreated() => Engine.Screen.Orientation = ScreenOrientation.Portrait;
}
