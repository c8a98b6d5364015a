using System.Numerics;
using Quillora.Platform.Engine;
using Quillora.Platform.Rendering;
using Quillora.Platform.Tracking;

namespace Quillora.Ar;

/// <summary>
/// The full-view black mask of the fade transitions: every frame it writes its opacity into the material's "_Alpha"
/// and shows its renderer only while the opacity lies strictly between 0.02 and 0.98. It also sits just in front of
/// <c>m_Camera</c>, scaled to cover its view; as nothing sets that field, it follows the scene's AR camera instead
/// (which in a story scene arrives later, with the pack).
/// </summary>
public class BlackMaskBehaviour : Component
{
    /// <summary>At or below this opacity the mask is hidden (nothing to see).</summary>
    public const float HiddenBelow = 0.02f;

    /// <summary>At or above this opacity the mask's own rule hides it (see <see cref="TransitionManager"/>).</summary>
    public const float HiddenAbove = 0.98f;

    public float fadeFactor;
    public Camera? m_Camera;
    public MeshRenderer? m_Renderer;

    private Camera? _arCamera;

    protected override void OnFirstFrame()
    {
        m_Renderer = Get<MeshRenderer>();
        fadeFactor = 0;
    }

    /// <summary>Sets the opacity, clamped to [0, 1].</summary>
    public void SetFadeFactor(float ff) => fadeFactor = Math.Clamp(ff, 0f, 1f);

    protected override void OnFrame()
    {
        var view = m_Camera is { IsAlive: true } ? m_Camera : ArCameraOfScene();
        if (view is not null) FitInFrontOf(view);
        if (m_Renderer is null) return;
        m_Renderer.Material?.SetFloatProperty(Material.AlphaProperty, fadeFactor);
        m_Renderer.Visible = fadeFactor > HiddenBelow && fadeFactor < HiddenAbove;
    }

    private Camera? ArCameraOfScene()
    {
        if (_arCamera is not { IsAlive: true }) _arCamera = Engine.FindFirstOfType<ArCamera>()?.Get<Camera>();
        return _arCamera;
    }

    private void FitInFrontOf(Camera camera)
    {
        var near = camera.NearClip;
        var projection = camera.ProjectionMatrix;
        var h = MathF.Atan(1f / projection.M11);
        var v = MathF.Atan(1f / projection.M22);
        var view = camera.Placement;
        Placement.SetWorldPose(view.TransformPoint(new Vector3(0, 0, 1.05f * near)), view.Rotation);
        Placement.LocalScale = new Vector3(16f * near * MathF.Tan(h), 16f * near * MathF.Tan(v), 1);
    }
}
