namespace Quillora.Platform.Engine.SceneData;

/// <summary>The assets of one content pack, as its scene data sees them: building with one applies the pack rules.</summary>
public interface IPackAssetResolver : IAssetResolver
{
    /// <summary>The pack's content label.</summary>
    string PackLabel { get; }

    /// <summary>The verified local file of an asset of the pack; throws with a clear message for an unknown key.</summary>
    string FileOf(string key);
}
