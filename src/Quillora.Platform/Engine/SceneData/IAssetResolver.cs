namespace Quillora.Platform.Engine.SceneData;

/// <summary>Turns an asset key from scene or pack data into the asset (texture, clip, material...) a field wants.</summary>
public interface IAssetResolver
{
    /// <summary>The asset for <paramref name="key"/> as <paramref name="wanted"/>; throws with a clear message when it cannot.</summary>
    object Resolve(string key, Type wanted);
}
