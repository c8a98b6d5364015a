/*
 * Checks that each accepted camera setting prints back in its full form, so an empty text becomes
 * "virtual" and a bare "webcam" gains index 0, and that other texts throw.
 */
using Quillora.Platform.Tracking;

namespace Quillora.Platform.Tests.Tracking;

public sealed class CameraSettingTests
{
    [Theory]
    [InlineData("", "virtual")]
    [InlineData("virtual", "virtual")]
    [InlineData("webcam", "webcam:0")]
    [InlineData("webcam:2", "webcam:2")]
    [InlineData("file:rec/desk.mp4", "file:rec/desk.mp4")]
    public void AcceptedForms(string text, string expected) => Assert.Equal(expected, CameraSetting.Parse(text).ToString());

    [Theory]
    [InlineData("webcam:-1")]
    [InlineData("webcam:x")]
    [InlineData("webcam:99")]
    [InlineData("file:")]
    [InlineData("usb")]
    public void OtherFormsAreRefusedNamingTheAcceptedOnes(string text)
    {
        var e = Assert.Throws<FormatException>(() => CameraSetting.Parse(text));
        // The list is matched as one phrase, so its order and punctuation count.
        Assert.Contains("virtual, webcam, webcam:N, file:PATH", e.Message);
    }
}
