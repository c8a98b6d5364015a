using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.ContentBuilder.Library;

/// <summary>
/// A printed page's reference features as the app's tracker computes them, in their stored form. The picture is
/// decoded by the app's own decoder, so the stored key matches the pixels the app will hash; OpenCV runs on one
/// thread, which also keeps the bytes the same on every build.
/// </summary>
internal static class PageFeatures
{
    public static byte[] Describe(string pictureFile)
    {
        OpenCvThreads.Configure();
        var image = ImageDecoder.Load(pictureFile);
        using var setup = FeatureSetup.CreateOrb();
        var features = ReferenceFeatures.Compute(image, setup);
        return ReferenceFeatureFile.Write(features, ReferenceFeatureFile.KeyFor(image, setup));
    }
}
