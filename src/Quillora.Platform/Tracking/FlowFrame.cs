using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace Quillora.Platform.Tracking;

/// <summary>
/// A grey tracking frame with its optical-flow pyramid, built once on first use: the frame is the flow's target in
/// its own frame and its source in the next one, and building both pyramids on every flow call was most of a
/// tracked frame's time.
/// </summary>
/// <remarks>
/// The pyramid reaches OpenCV as a native <c>std::vector</c> of matrices that lives as long as this object.
/// OpenCvSharp's <c>InputArray.Create(IEnumerable&lt;Mat&gt;)</c> cannot be used for it: it frees its vector as
/// soon as the input array is made, and the input array keeps pointing at it, so the flow read freed memory (the
/// process died without a message).
/// </remarks>
internal sealed class FlowFrame : IDisposable
{
    /// <summary>Flow window the pyramid is padded for; the flow must not use a larger one.</summary>
    public static readonly Size Window = new(15, 15);

    /// <summary>Pyramid levels built above the frame; a flow may use fewer.</summary>
    public const int Levels = PointTracker.FullLevels;

    private VectorOfMat? _pyramid;
    private IntPtr _input;

    /// <summary>Takes the grey frame over; it is released with this object.</summary>
    public FlowFrame(Mat gray) => Gray = gray;

    public Mat Gray { get; }

    public int Width => Gray.Width;
    public int Height => Gray.Height;

    /// <summary>The native input array over the pyramid (levels with their derivatives), built on first call.</summary>
    private IntPtr Pyramid()
    {
        ObjectDisposedException.ThrowIf(Gray.IsDisposed, this);
        if (_input != IntPtr.Zero) return _input;
        _pyramid = new VectorOfMat();
        using (var image = InputArray.Create(Gray))
        {
            // Derivatives too: they are needed when this frame is the flow's source, and cost little beside the levels.
            NativeMethods.HandleException(NativeMethods.video_buildOpticalFlowPyramid2(image.CvPtr, _pyramid.CvPtr, Window, Levels, 1,
                (int)BorderTypes.Reflect101, (int)BorderTypes.Constant, 1, out _));
        }
        NativeMethods.HandleException(NativeMethods.core_InputArray_new_byVectorOfMat(_pyramid.CvPtr, out _input));
        GC.KeepAlive(Gray);
        return _input;
    }

    /// <summary>
    /// Pyramidal Lucas–Kanade flow of <paramref name="points"/> from <paramref name="from"/> into <paramref name="to"/>,
    /// with a window no larger than <see cref="Window"/> and at most <see cref="Levels"/> levels.
    /// </summary>
    public static Point2f[] Flow(FlowFrame from, FlowFrame to, Point2f[] points, Size window, int levels, TermCriteria criteria, out byte[] status, out float[] difference)
    {
        if (window.Width > Window.Width || window.Height > Window.Height || levels > Levels)
            throw new ArgumentOutOfRangeException(nameof(window), "the flow pyramid is built for a smaller window or fewer levels");
        var source = from.Pyramid();
        var target = to.Pyramid();
        using var next = new VectorOfPoint2f();
        using var found = new VectorOfByte();
        using var error = new VectorOfFloat();
        NativeMethods.HandleException(NativeMethods.video_calcOpticalFlowPyrLK_vector(source, target, points, points.Length,
            next.CvPtr, found.CvPtr, error.CvPtr, window, levels, criteria, (int)OpticalFlowFlags.None, 1e-4));
        GC.KeepAlive(from);
        GC.KeepAlive(to);
        status = found.ToArray();
        difference = error.ToArray();
        return next.ToArray();
    }

    public void Dispose()
    {
        // The input array points into the vector, so it goes first.
        if (_input != IntPtr.Zero)
        {
            NativeMethods.HandleException(NativeMethods.core_InputArray_delete(_input));
            _input = IntPtr.Zero;
        }
        _pyramid?.Dispose();
        _pyramid = null;
        Gray.Dispose();
    }
}
