using Quillora.Platform.Media;
using Quillora.Platform.Tracking;

namespace Quillora.ContentBuilder.Library;

/// <summary>
/// A printed page's reference features as the app's tracker computes them, in their stored form, keyed by the
/// picture file's SHA-256 (the tracker uses them for that very file without decoding it). The picture is decoded by
/// the app's own decoder, so the features are those the app would compute; OpenCV runs on one thread and the grey
/// copy is compressed at a fixed level, which keeps the bytes the same on every build.
/// </summary>
internal static class PageFeatures
{
    public static byte[] Describe(string pictureFile)
    {
        OpenCvThreads.Configure();
        var file = File.ReadAllBytes(pictureFile);
        var image = ImageDecoder.Load(file, pictureFile);
        using var setup = FeatureSetup.CreateStandard();
        var features = ReferenceFeatures.Compute(image, setup);
        return ReferenceFeatureFile.Write(features, ReferenceFeatureFile.KeyFor(ReferencePicture.FileKeyOf(file), setup));
    }
}
