using System.Numerics;
using Quillora.Platform.Delivery;
using Quillora.Platform.Engine;

namespace Quillora.Content;

/// <summary>Shows one referenced object at the world origin when it starts.</summary>
public sealed class DemoMgr : Component
{
    public AssetReference? localNO;

    protected override void OnFirstFrame() => DisplayNO();

    public void DisplayNO()
    {
        if (localNO is null) return;
        AssetryLocationLoader.Library().CreateInstance(localNO, null, Vector3.Zero, Quaternion.Identity);
    }
}
