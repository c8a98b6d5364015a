using Quillora.Platform.Engine;
using Quillora.Platform.Ui;
using Quillora.Platform.Video;

namespace Quillora.Content;

/// <summary>Shows the picture of the video player beside it on the raw image beside it (a video panel in a UI).</summary>
public sealed class VideoScreen : Component
{
    private VideoPlayer? _player;
    private UiRawImage? _image;

    protected override void OnCreated()
    {
        _player = Get<VideoPlayer>();
        _image = Get<UiRawImage>();
    }

    protected override void OnLateStep()
    {
        if (_player?.Texture is { } texture && _image is not null && !ReferenceEquals(_image.Texture, texture)) _image.Texture = texture;
    }
}
