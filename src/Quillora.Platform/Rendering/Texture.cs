namespace Quillora.Platform.Rendering;

/// <summary>
/// A picture the renderer samples: an uploaded image or a render target. Texture coordinates run from (0, 0) at
/// the bottom left of the picture to (1, 1) at the top right.
/// </summary>
public abstract class Texture
{
    /// <summary>A name for logs and debugging.</summary>
    public string Name { get; set; } = "";

    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Grows each time the pixels or the size change, so a backend knows when to upload again.</summary>
    public int Revision { get; protected set; }

    /// <summary>The backend's own object for this texture (GPU texture id...), set and read by the backend only.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Set by <see cref="Release"/>; a released texture is not drawn.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Drops the backend's copy; the next backend pass frees it.</summary>
    public void Release()
    {
        IsReleased = true;
        Revision++;
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\" {Width}x{Height}";
}
