using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>One registered target with its tracking state between frames.</summary>
internal sealed class TrackedTarget
{
    public TrackedTarget(TargetRegistration registration, ReferenceFeatures features, double widthMetres)
    {
        Registration = registration;
        Features = features;
        WidthMetres = widthMetres;
        HeightMetres = widthMetres * features.OriginalHeight / features.OriginalWidth;
        OriginalToWorking = Homography.Resize(features.OriginalWidth, features.OriginalHeight, features.Gray.Width, features.Gray.Height);
        WorkingCorners = Homography.EdgeCorners(features.Gray.Width, features.Gray.Height);
    }

    public TargetRegistration Registration { get; }

    /// <summary>True for a page printed in grey only (a colouring page): frames are then read by their largest channel.</summary>
    public bool LineArt { get; init; }
    public ReferenceFeatures Features { get; }
    public double WidthMetres { get; }
    public double HeightMetres { get; }
    public double[] OriginalToWorking { get; }
    public Point2d[] WorkingCorners { get; }

    public TrackingStatus Status { get; set; } = TrackingStatus.NoPose;

    /// <summary>Working reference pixels to frame pixels, as last seen.</summary>
    public double[]? Matrix { get; private set; }

    public Point2f[] ReferencePoints { get; private set; } = [];
    public Point2f[] FramePoints { get; private set; } = [];

    /// <summary>Frames in a row without a sighting while the pose is held.</summary>
    public int MissedFrames { get; set; }

    public int InlierCount { get; private set; }

    /// <summary>Mean motion of the points in the last frame they were followed by flow, pixels; infinite when not known.</summary>
    public double FrameMotion { get; set; } = double.PositiveInfinity;

    /// <summary>Frames followed by flow alone since the points were last fitted against the reference.</summary>
    public int FramesSinceAnchor { get; set; }

    /// <summary>
    /// True when the last re-anchoring found the page nowhere near where flow puts it: the points followed may lie on
    /// what this page shares with others (a book's frame, its title bar), not on this page.
    /// </summary>
    public bool AnchorFailed { get; set; }

    /// <summary>True while there are live points to follow into the next frame.</summary>
    public bool HasLivePoints => Status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.Limited;

    public void See(RefinedHomography fit)
    {
        Matrix = fit.Matrix;
        ReferencePoints = fit.ReferencePoints;
        FramePoints = fit.FramePoints;
        InlierCount = fit.FramePoints.Length;
        MissedFrames = 0;
    }

    /// <summary>Keeps the last pose but drops the points, which no longer lie on the page.</summary>
    public void Miss()
    {
        FrameMotion = double.PositiveInfinity;
        ReferencePoints = [];
        FramePoints = [];
        InlierCount = 0;
        MissedFrames++;
    }

    public void Forget()
    {
        Miss();
        AnchorFailed = false;
        Matrix = null;
        MissedFrames = 0;
        Status = TrackingStatus.NoPose;
    }

    public Point2d[] CornersOf(double[] matrix) => WorkingCorners.Select(c => Homography.Apply(matrix, c.X, c.Y)).ToArray();
}
