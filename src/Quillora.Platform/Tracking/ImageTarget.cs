using Quillora.Platform.Engine;
using Quillora.Platform.Media;
using Quillora.Platform.Rendering;
using Quillora.Platform.Engine.SceneData;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A printed page the tracker looks for: its name, its reference image (a texture asset or an image file of the
/// content folder) and its printed width. While active it is registered with the engine's <see cref="TrackerSystem"/>,
/// which reports its status each time it changes and, while it has a pose, places this object on the page as the AR
/// camera sees it (content at +y stands on the printed side). Reports go to the target-event handlers on the same object.
/// </summary>
[MaxPerPack(MaxPerPack)]
public sealed class ImageTarget : Component
{
    /// <summary>Printed width assumed when scene data gives none: an A5 page, metres.</summary>
    public const float DefaultWidthMetres = 0.21f;

    /// <summary>Pages one pack may bring: the tracker compares every frame against each registered page.</summary>
    public const int MaxPerPack = 64;

    private ImageData? _reference;
    private bool _referenceLoaded;
    private ReferencePicture? _picture;
    private Texture2D? _pictureOf;
    private Texture2D? _readFrom;
    private WeakReference<ImageData>? _read;

    /// <summary>Scene data: the target's name; the object's name when empty.</summary>
    public string TargetName { get; set; } = "";

    /// <summary>Scene data: the reference image as a texture asset.</summary>
    public Texture2D? ReferenceImage { get; set; }

    /// <summary>Scene data: the reference image as a file of the content folder (used when no texture is given).</summary>
    [ContentFile]
    public string ImagePath { get; set; } = "";

    /// <summary>
    /// Scene data: the reference image's features as computed when the pack was built (asset type "features"), or
    /// null. Used when they were made for this very image and feature setup; otherwise the tracker computes them.
    /// </summary>
    public StoredReferenceFeatures? Features { get; set; }

    /// <summary>Scene data: the printed width of the page, metres.</summary>
    public float WidthMetres { get; set; } = DefaultWidthMetres;

    /// <summary>Scene data: the group the target's features are cached and replaced with (a book's label); the scene's name when empty.</summary>
    public string Pack { get; set; } = "";

    /// <summary>The name the tracker knows the target by.</summary>
    public string EffectiveName => TargetName.Length > 0 ? TargetName : Owner.Name;

    /// <summary>The group the tracker registers the target in.</summary>
    public string EffectivePack => Pack.Length > 0 ? Pack : Owner.Scene?.Name ?? "";

    /// <summary>The current status (no pose until the tracker reports).</summary>
    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    /// <summary>True once a status was reported.</summary>
    public bool HasReport { get; private set; }

    /// <summary>What the tracker saw of the page in the last frame, or null.</summary>
    public TargetObservation? LastObservation { get; internal set; }

    /// <summary>The virtual buttons on this page (inactive ones included), depth-first.</summary>
    public IReadOnlyList<VirtualButton> Buttons => Owner.FindAllBelow<VirtualButton>(includeInactive: true).ToList();

    /// <summary>The page's printed height, metres, from the width and the reference image's shape (the width when no image).</summary>
    public float HeightMetres => ReferenceImage is { } t ? WidthMetres * t.Height / t.Width
        : LoadReference() is { } r ? WidthMetres * r.Height / r.Width : WidthMetres;

    /// <summary>
    /// The reference picture as the tracker registers it, or null when there is none: a texture's is not decoded
    /// here, so stored features made for its file are used without its print-size pixels.
    /// </summary>
    public ReferencePicture? Picture()
    {
        if (ReferenceImage is { } texture)
        {
            if (!ReferenceEquals(_pictureOf, texture)) (_picture, _pictureOf) = (ReferencePicture.FromTexture(texture), texture);
            return _picture;
        }
        if (LoadReference() is not { } pixels) return null;
        return _picture ??= ReferencePicture.FromPixels(pixels);
    }

    /// <summary>The reference image's pixels, or null when there is none or it could not be read (logged once).</summary>
    public ImageData? LoadReference()
    {
        if (ReferenceImage is { } texture)
        {
            // The print-size pixels stay only while a reader holds them (the desk showing the page, a button
            // detector): the tracker knows a pack's page by its stored features, and a book's six pages kept were
            // 36 MB. Read again while held, they are the same pixels.
            if (ReferenceEquals(_readFrom, texture) && _read?.TryGetTarget(out var held) == true) return held;
            var pixels = texture.ReadPixels();
            (_readFrom, _read) = (texture, new WeakReference<ImageData>(pixels));
            return pixels;
        }
        if (_referenceLoaded) return _reference;
        _referenceLoaded = true;
        if (ImagePath.Length == 0)
        {
            Log.Warning($"image target \"{EffectiveName}\" has no reference image and will never be found");
            return null;
        }
        if (!ContentFiles.TryResolve(ImagePath, out var path)) return null;
        try
        {
            _reference = ImageDecoder.Load(path);
        }
        catch (MediaLoadException e)
        {
            Log.Warning($"image target \"{EffectiveName}\": reference image not loaded: {e.Message}");
        }
        return _reference;
    }

    /// <summary>
    /// Takes a status report: stores it and hands it to the handlers on this object. The tracker calls it; tests of
    /// handlers may call it directly to play a sequence of statuses.
    /// </summary>
    public void ReportStatus(TrackingStatus status)
    {
        Status = status;
        HasReport = true;
        foreach (var handler in Owner.GetAll<TargetEventHandler>().ToList())
        {
            try
            {
                handler.HandleStatus(status);
            }
            catch (Exception e)
            {
                Log.Error($"target-event handler of \"{EffectiveName}\" failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    protected override void OnActivated() => TrackerSystem.Of(Engine).AddTarget(this);

    protected override void OnDeactivated() => TrackerSystem.Of(Engine).RemoveTarget(this);
}
