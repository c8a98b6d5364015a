using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>
/// What a live desk draws its frames on, apart from its pages: the desk itself, blurred once, and the sensor noise
/// field (see <see cref="VirtualDesk.LiveFrames"/>). It does not change when the book's pages or the field of view
/// do, so the desk camera keeps one for all the desks it lays out; and it is made on a worker thread from the moment
/// the camera opens (the noise field alone is about 25 ms of one core), so the first frame rarely waits for it.
/// </summary>
internal sealed class DeskSurface : IDisposable
{
    /// <summary>Longest wait for the parts made ahead before a frame makes its own.</summary>
    private static readonly TimeSpan AheadWait = TimeSpan.FromSeconds(5);

    private readonly int _width;
    private readonly int _height;
    private readonly int _seed;
    private Mat? _background;
    private Mat? _blurred;
    private double _blurredSigma;
    private NoiseField? _noise;
    private Mat? _rgba;
    private double _rgbaSigma = double.NaN;
    private Task<(Mat Background, Mat Blurred, double BlurSigma, Mat Rgba, NoiseField? Noise)>? _ahead;

    public DeskSurface(int width, int height, int seed)
    {
        OpenCvThreads.Configure();
        (_width, _height, _seed) = (width, height, seed);
    }

    /// <summary>The desk's wood and clutter, sharp.</summary>
    public Mat Background
    {
        get
        {
            TakeAhead();
            return _background ??= DeskBackground.Create(_width, _height, _seed);
        }
    }

    /// <summary>The desk blurred as the lens blurs it.</summary>
    public Mat Blurred(double sigma)
    {
        TakeAhead();
        if (_blurred is null || _blurredSigma != sigma)
        {
            _blurred?.Dispose();
            _blurred = new Mat();
            Cv2.GaussianBlur(Background, _blurred, new Size(0, 0), sigma);
            _blurredSigma = sigma;
        }
        return _blurred;
    }

    /// <summary>The desk in the frame's RGBA, blurred by <paramref name="sigma"/> (none at 0): what live frames are drawn on.</summary>
    public Mat Rgba(double sigma)
    {
        TakeAhead();
        if (_rgba is null || _rgbaSigma != sigma)
        {
            _rgba?.Dispose();
            _rgba = new Mat();
            Cv2.CvtColor(sigma > 0 ? Blurred(sigma) : Background, _rgba, ColorConversionCodes.BGR2RGBA);
            _rgbaSigma = sigma;
        }
        return _rgba;
    }

    /// <summary>
    /// The noise field of this strength for frames of this many channels (a fourth, the alpha, gets none), twice the
    /// frame's height: its positive and its negative part.
    /// </summary>
    public NoiseField Noise(double sigma, int channels)
    {
        TakeAhead();
        if (_noise?.Sigma == sigma && _noise.Channels == channels) return _noise;
        _noise?.Dispose();
        return _noise = NoiseField.Draw(_width, 2 * _height, sigma, _seed, channels);
    }

    /// <summary>Starts making the desk, blurred by this much, and its noise of this strength on a worker thread, unless they are made or under way.</summary>
    public void Prepare(double blurSigma, double noiseSigma)
    {
        if (_background is not null || _ahead is not null) return;
        var (width, height, seed) = (_width, _height, _seed);
        _ahead = Task.Run(() =>
        {
            var background = DeskBackground.Create(width, height, seed);
            var blurred = new Mat();
            if (blurSigma > 0) Cv2.GaussianBlur(background, blurred, new Size(0, 0), blurSigma);
            // Live frames are drawn in RGBA: what they are drawn on is made ahead in it.
            var rgba = new Mat();
            Cv2.CvtColor(blurSigma > 0 ? blurred : background, rgba, ColorConversionCodes.BGR2RGBA);
            return (background, blurred, blurSigma, rgba, noiseSigma > 0 ? NoiseField.Draw(width, 2 * height, noiseSigma, seed, 4) : null);
        });
    }

    /// <summary>Takes over what <see cref="Prepare"/> made, waiting for it if need be; on a failure or too long a wait, the parts are made when used.</summary>
    private void TakeAhead()
    {
        if (_ahead is not { } ahead) return;
        _ahead = null;
        if (Task.WaitAny([ahead], AheadWait) != 0 || !ahead.IsCompletedSuccessfully)
        {
            ahead.ContinueWith(t => Release(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
            return;
        }
        var made = ahead.Result;
        _background = made.Background;
        if (made.BlurSigma > 0) (_blurred, _blurredSigma) = (made.Blurred, made.BlurSigma);
        else made.Blurred.Dispose();
        (_rgba, _rgbaSigma) = (made.Rgba, made.BlurSigma);
        _noise = made.Noise;
    }

    private static void Release((Mat Background, Mat Blurred, double BlurSigma, Mat Rgba, NoiseField? Noise) made)
    {
        made.Background.Dispose();
        made.Blurred.Dispose();
        made.Rgba.Dispose();
        made.Noise?.Dispose();
    }

    public void Dispose()
    {
        _background?.Dispose();
        _blurred?.Dispose();
        _rgba?.Dispose();
        _noise?.Dispose();
        _ahead?.ContinueWith(t => Release(t.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
        (_background, _blurred, _rgba, _noise, _ahead) = (null, null, null, null, null);
    }

    /// <summary>
    /// Normal noise kept as its positive and its negative part: two saturating byte operations give exactly the
    /// clamped sum (a sample is never both), at a fifth of the cost of adding signed 16-bit noise.
    /// </summary>
    internal sealed class NoiseField(Mat up, Mat down, double sigma) : IDisposable
    {
        public int Channels => Up.Channels();

        public Mat Up { get; } = up;

        public Mat Down { get; } = down;

        public double Sigma { get; } = sigma;

        public static NoiseField Draw(int width, int height, double sigma, int seed, int channels)
        {
            using var field = new Mat(height, width, MatType.MakeType(MatType.CV_16S, channels));
            new RNG((ulong)seed * 7919 + 17).Fill(field, DistributionType.Normal, new Scalar(0, 0, 0, 0), new Scalar(sigma, sigma, sigma, 0));
            var up = new Mat();
            var down = new Mat();
            field.ConvertTo(up, MatType.MakeType(MatType.CV_8U, channels));
            using var negative = new Mat();
            Cv2.Multiply(field, new Scalar(-1, -1, -1, -1), negative);
            negative.ConvertTo(down, MatType.MakeType(MatType.CV_8U, channels));
            return new NoiseField(up, down, sigma);
        }

        public void Dispose()
        {
            Up.Dispose();
            Down.Dispose();
        }
    }
}
