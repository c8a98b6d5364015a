namespace Quillora.Ar;

/// <summary>The about manager of the AR/VR scenes; it behaves as <see cref="AboutManager"/>.</summary>
public class ARVRAboutManager : AboutManager
{
}
