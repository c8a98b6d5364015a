using System.Numerics;
using OpenCvSharp;
using Quillora.Platform.Media;

namespace Quillora.Platform.Tracking;

/// <summary>
/// Finds and follows printed pages in camera frames. A pure class over frames: it owns no camera and no window,
/// and reports per registered target an observation after each frame. Detection (keypoints, matching, RANSAC,
/// verification by refinement) runs while a page is searched for; once found, a page is followed by optical flow
/// on its points, which costs a fraction of a detection. Not thread-safe: call it from one thread.
/// </summary>
public sealed class PageRecognizer : IDisposable
{
    /// <summary>Vertical field of view assumed until the caller sets the camera's own, degrees (a typical webcam).</summary>
    public const double DefaultVerticalFieldOfViewDegrees = 50;

    /// <summary>Frames a lost page keeps its last pose as extended tracked: about half a second at 30 fps.</summary>
    public const int ExtendedTrackingFrames = 15;

    /// <summary>
    /// While some page is tracked well, the others are searched for only every this many frames (a second at a
    /// camera's 30 fps): a book shows one spread at a time, and a detection costs five times a tracked frame.
    /// </summary>
    public const int SearchIntervalFrames = 30;

    /// <summary>Reference images with fewer distinctive keypoints than this cannot be told apart from chance matches.</summary>
    public const int MinReferenceFeatures = 60;

    /// <summary>Lowe's ratio: a match counts only if clearly closer than the second-best candidate.</summary>
    public const float MatchRatio = 0.8f;

    /// <summary>Matches (and RANSAC inliers among them) a page needs before it is verified.</summary>
    public const int MinMatches = 12;

    /// <summary>RANSAC threshold for keypoint matches, pixels; keypoints from coarse pyramid levels are off by a few.</summary>
    public const double DetectionRansacThreshold = 6.0;

    /// <summary>
    /// RANSAC rounds for keypoint matches: enough for a page whose matches are a quarter right; a target whose matches
    /// are mostly wrong is not there, and more rounds would only spend time proving it.
    /// </summary>
    public const int DetectionRansacIterations = 400;

    /// <summary>Confidence at which RANSAC stops early: a better hypothesis than the best so far is this unlikely.</summary>
    public const double DetectionRansacConfidence = 0.995;

    /// <summary>Agreeing points for the status tracked; fewer give limited.</summary>
    public const int GoodTrackPoints = 30;

    /// <summary>Below this many points the track is re-seeded from the reference corners through the current homography.</summary>
    public const int RefreshBelowPoints = 60;

    /// <summary>Frames with a side shorter than this carry no findable page (and break keypoint pyramids): all targets report no pose.</summary>
    public const int MinFrameSide = 32;

    /// <summary>
    /// Every this many tracked frames the points are re-anchored on the reference picture: frame-to-frame flow drifts
    /// by a fraction of a pixel per frame while the page turns, and re-anchoring takes that drift out.
    /// </summary>
    public const int ReanchorIntervalFrames = 5;

    private readonly FeatureSetup _setup;
    private readonly bool _ownsSetup;
    private readonly ReferenceFeatureCache _cache;
    private readonly List<TrackedTarget> _targets = [];
    private readonly List<TrackedTarget> _matcherTargets = [];
    private HashedBinaryMatcher _hashed = new();
    private bool _matcherStale = true;
    private MatcherBuild? _matcherAhead;
    private bool _voteForPages = true;
    private FlowFrame? _previous;
    private int _framesSinceSearch = int.MaxValue / 2;

    /// <summary>A recogniser with ORB features, or with the given setup (which the caller keeps and disposes).</summary>
    public PageRecognizer(FeatureSetup? setup = null, ReferenceFeatureCache? cache = null)
    {
        OpenCvThreads.Configure();
        _ownsSetup = setup is null;
        _setup = setup ?? FeatureSetup.CreateStandard();
        _cache = cache ?? new ReferenceFeatureCache();
    }

    /// <summary>Widest frame the tracker works on: 640 px, the width its thresholds and keypoint budget are made for.</summary>
    public const int DefaultMaxTrackingWidth = 640;

    /// <summary>
    /// Frames wider than this are tracked on a copy scaled down to this width (aspect kept); observations still come
    /// in the frame's own pixels and the pose from its own size. Zero or less tracks every frame at its size.
    /// </summary>
    public int MaxTrackingWidth { get; set; } = DefaultMaxTrackingWidth;

    /// <summary>
    /// A real camera's measured intrinsics; when set and the frames are of its shape, the pose uses them instead of
    /// <see cref="VerticalFieldOfViewDegrees"/>.
    /// </summary>
    public CameraCalibration? Calibration { get; set; }

    /// <summary>The camera's vertical field of view in degrees, used for the pose.</summary>
    public double VerticalFieldOfViewDegrees { get; set; } = DefaultVerticalFieldOfViewDegrees;

    /// <summary>
    /// True (the default) to match a frame's keypoints against the pages a vote of a few hash tables picks (see
    /// <see cref="HashedBinaryMatcher.MatchByVote"/>); false to match them against every page's descriptors in all
    /// tables, the way detection matched before the vote (kept as the benchmark's baseline).
    /// </summary>
    internal bool VoteForPages
    {
        get => _voteForPages;
        set
        {
            _voteForPages = value;
            MatcherChanged();
        }
    }

    /// <summary>
    /// True to follow points the way tracking did before 2026-12-30 (21×21 window, 3 levels, both frames' pyramids
    /// built on every flow call); kept as the benchmark's baseline.
    /// </summary>
    internal bool PreviousFlow { get; set; }

    /// <summary>The registrations in order.</summary>
    public IReadOnlyList<TargetRegistration> Targets => _targets.Select(t => t.Registration).ToList();

    /// <summary>True when the last frame ran a detection pass (keypoints and matching), false when it only tracked.</summary>
    public bool LastFrameSearched { get; private set; }

    /// <summary>Intrinsics of the last frame, or null before the first one.</summary>
    public CameraIntrinsics? Intrinsics { get; private set; }

    /// <summary>
    /// Registers a target of a pack; the reference image's features come from the cache when known, else from
    /// <paramref name="stored"/> when those were made for this image and setup, else they are computed.
    /// </summary>
    public TargetRegistration RegisterTarget(string pack, string name, ImageData reference, double widthMetres, StoredReferenceFeatures? stored = null) =>
        RegisterTarget(pack, name, ReferencePicture.FromPixels(reference), widthMetres, stored);

    /// <summary>The same for a picture whose pixels are read only when its features have to be computed.</summary>
    public TargetRegistration RegisterTarget(string pack, string name, ReferencePicture reference, double widthMetres, StoredReferenceFeatures? stored = null)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a target needs a name", nameof(name));
        if (!(widthMetres > 0) || !double.IsFinite(widthMetres)) throw new ArgumentOutOfRangeException(nameof(widthMetres), $"image target \"{name}\" needs a positive width");
        if (_targets.Any(t => t.Registration.Pack == pack && t.Registration.Name == name))
            throw new ArgumentException($"image target \"{name}\" is already registered in pack \"{pack}\"", nameof(name));

        var storedBefore = _cache.StoredCount;
        var features = _cache.GetOrCompute(reference, _setup, stored, out var problem);
        var registration = new TargetRegistration(pack, name, features.DistinctFeatureCount, MinReferenceFeatures)
        {
            FromStoredFeatures = _cache.StoredCount > storedBefore,
            StoredFeaturesNote = problem is null ? null : $"image target \"{name}\": the stored reference features of {stored!.Source} are {problem}; computed again",
        };
        _targets.Add(new TrackedTarget(registration, features, widthMetres) { LineArt = features.LineArt });
        MatcherChanged();
        return registration;
    }

    /// <summary>Removes every target of a pack; returns how many there were.</summary>
    public int RemovePack(string pack)
    {
        var removed = _targets.RemoveAll(t => t.Registration.Pack == pack);
        if (removed > 0) MatcherChanged();
        return removed;
    }

    /// <summary>
    /// Starts building the matcher of the registered pages on a worker thread, so that the first search does not
    /// build it on the frame loop (a book's six pages take 25–40 ms); the search takes it over when it is done, or
    /// builds it itself when the pages changed meanwhile. Call it once a batch of registrations is complete.
    /// </summary>
    public void PrepareMatcher()
    {
        if (!_matcherStale || _matcherAhead is not null || _setup.Matcher is not null) return;
        var targets = _targets.Where(t => t.Registration.IsUsable).ToList();
        var sets = targets.Select(t => t.Features.Descriptors).ToList();
        var tables = VoteForPages ? HashedBinaryMatcher.VoteTables : HashedBinaryMatcher.Tables;
        var matcher = new HashedBinaryMatcher();
        _matcherAhead = new MatcherBuild(targets, matcher, Task.Run(() => matcher.Build(sets, tables)));
    }

    /// <summary>A matcher being built ahead for these targets.</summary>
    private sealed record MatcherBuild(List<TrackedTarget> Targets, HashedBinaryMatcher Matcher, Task Building);

    /// <summary>Longest wait for a matcher built ahead before the search builds its own.</summary>
    private static readonly TimeSpan MatcherAheadWait = TimeSpan.FromSeconds(5);

    private void MatcherChanged()
    {
        _matcherStale = true;
        // A build for the pages as they were is of no use; it only reads the features, so it is let finish on its own.
        _matcherAhead = null;
    }

    /// <summary>Forgets all tracks (as after a camera switch); targets stay registered.</summary>
    public void Reset()
    {
        foreach (var t in _targets) t.Forget();
        _previous?.Dispose();
        _previous = null;
        _framesSinceSearch = int.MaxValue / 2;
    }

    /// <summary>Processes one camera frame and reports every registered target, in registration order.</summary>
    public IReadOnlyList<TargetObservation> Process(ImageData frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (frame.Width < MinFrameSide || frame.Height < MinFrameSide)
        {
            Reset();
            LastFrameSearched = false;
            return _targets.Select(t => new TargetObservation(t.Registration.Pack, t.Registration.Name, TrackingStatus.NoPose, null, null, null, 0)).ToList();
        }
        // Colouring pages are found on the frame's largest channel, where crayon over paper reads as paper.
        var lineArt = _targets.Count > 0 && _targets.TrueForAll(t => t.LineArt);
        var current = new FlowFrame(TrackingCopy(lineArt ? LineArtGray.ToGray(frame) : MatConvert.ToGray(frame)));
        var gray = current.Gray;
        if (_previous is not null && (_previous.Width != gray.Width || _previous.Height != gray.Height)) Reset();
        var intrinsics = Calibration is { } calibration && calibration.Fits(frame.Width, frame.Height)
            ? calibration.IntrinsicsFor(frame.Width, frame.Height)
            : CameraIntrinsics.FromVerticalFieldOfView(VerticalFieldOfViewDegrees, frame.Width, frame.Height);
        var toFrame = gray.Width == frame.Width ? null : Homography.Resize(gray.Width, gray.Height, frame.Width, frame.Height);
        Intrinsics = intrinsics;

        foreach (var t in _targets)
        {
            if (!t.Registration.IsUsable) continue;
            if (t.HasLivePoints && _previous is not null) FollowTarget(t, _previous, current);
            else if (t.Status == TrackingStatus.ExtendedTracked) t.Miss();
        }
        GuideLostTargets(gray);

        LastFrameSearched = ShouldSearch();
        if (LastFrameSearched)
        {
            // A second look is for finding a page nothing is following yet; while flow holds one, the periodic
            // searches for the others (every frame while it is held only in part) stay single passes.
            Search(gray, secondLook: !_targets.Exists(t => t.HasLivePoints));
            _framesSinceSearch = 0;
        }
        else
        {
            _framesSinceSearch++;
        }

        foreach (var t in _targets)
            if (t.Status == TrackingStatus.ExtendedTracked && t.MissedFrames > ExtendedTrackingFrames) t.Forget();
        DropDisplacedTracks();

        _previous?.Dispose();
        _previous = current;
        return _targets.Select(t => Observe(t, intrinsics, toFrame)).ToList();
    }

    /// <summary>The grey frame itself, or a copy scaled down to <see cref="MaxTrackingWidth"/> (the original is released).</summary>
    private Mat TrackingCopy(Mat gray)
    {
        if (MaxTrackingWidth <= 0 || gray.Width <= MaxTrackingWidth) return gray;
        var height = Math.Max(MinFrameSide, (int)Math.Round(gray.Height * (double)MaxTrackingWidth / gray.Width));
        var small = new Mat();
        Cv2.Resize(gray, small, new Size(MaxTrackingWidth, height), 0, 0, InterpolationFlags.Area);
        gray.Dispose();
        return small;
    }

    private void FollowTarget(TrackedTarget t, FlowFrame previous, FlowFrame current)
    {
        var fit = PointTracker.Track(previous, current, t.ReferencePoints, t.FramePoints, t.FrameMotion, out var motion, PreviousFlow);
        t.FrameMotion = motion;
        if (fit is not null && !QuadCheck.IsPlausible(t.CornersOf(fit.Matrix), current.Width, current.Height)) fit = null;
        var anchored = false;
        if (fit is not null && (fit.FramePoints.Length < RefreshBelowPoints || t.FramesSinceAnchor + 1 >= ReanchorIntervalFrames))
        {
            // Points also fade as a hand covers them or they leave the frame; fresh ones from the reference are cheap.
            var fresh = HomographyRefiner.Refine(t.Features, fit.Matrix, current.Gray);
            // Only a page mostly in view can be judged absent: a sliver at the frame's edge has too few points to agree.
            t.AnchorFailed = fresh is null && HomographyRefiner.PointsInView(t.Features, fit.Matrix, current.Width, current.Height) >= HomographyRefiner.MaxPoints / 2;
            if (fresh is not null && (fresh.FramePoints.Length >= GoodTrackPoints || fresh.FramePoints.Length > fit.FramePoints.Length))
            {
                fit = fresh;
                anchored = true;
            }
        }

        if (fit is null)
        {
            // A single unconfirmed detection is not bridged: it may have been a chance match.
            if (t.Status == TrackingStatus.Detected) t.Forget();
            else
            {
                t.Status = TrackingStatus.ExtendedTracked;
                t.Miss();
            }
            return;
        }

        t.See(fit);
        t.FramesSinceAnchor = anchored ? 0 : t.FramesSinceAnchor + 1;
        t.Status = fit.FramePoints.Length >= GoodTrackPoints ? TrackingStatus.Tracked : TrackingStatus.Limited;
    }

    /// <summary>
    /// Two printed pages cannot lie in one place: a page held only in part (limited) or held at its last pose
    /// (extended tracked) where another is now tracked well is let go. After a turn, the pages of one book share a
    /// frame and a title bar, and the old page's points on them kept following it on top of the new page, its
    /// content and narration going on for a second or more.
    /// </summary>
    private void DropDisplacedTracks()
    {
        foreach (var t in _targets)
        {
            if (t.Status is not (TrackingStatus.Limited or TrackingStatus.ExtendedTracked) || t.Matrix is not { } matrix) continue;
            var quad = t.CornersOf(matrix);
            foreach (var other in _targets)
            {
                if (ReferenceEquals(other, t) || other.Status != TrackingStatus.Tracked || other.Matrix is not { } now) continue;
                if (!GuidedRedetection.Overlap(quad, other.CornersOf(now))) continue;
                t.Forget();
                break;
            }
        }
    }

    /// <summary>Guided re-detection: pages lost moments ago are looked for at their last pose before any search.</summary>
    private void GuideLostTargets(Mat gray)
    {
        foreach (var t in _targets)
        {
            if (!t.Registration.IsUsable || !GuidedRedetection.IsWorthTrying(t, _targets)) continue;
            if (GuidedRedetection.TryRecover(t, gray) is not { } fit) continue;
            t.See(fit);
            t.FramesSinceAnchor = 0;
            t.Status = TrackingStatus.Tracked;
        }
    }

    /// <summary>
    /// A whole-frame detection runs on every frame while no page is followed by flow, and while a page lost moments
    /// ago has its place free (not found there again by the guided step, and no other page lying there now): the
    /// page laid or turned to must be found at once. While flow follows a page, tracked or limited (flow and
    /// re-anchoring hold a page partly out of view or under a hand), the others are searched for every
    /// <see cref="SearchIntervalFrames"/> frames; a page lost where another now lies was turned away, and looking
    /// for it on every frame of its extended hold was most of the searches of a story scene.
    /// </summary>
    private bool ShouldSearch()
    {
        var anyFollowed = false;
        var anyWaiting = false;
        var anyLostInPlace = false;
        foreach (var t in _targets)
        {
            if (!t.Registration.IsUsable) continue;
            if (t.HasLivePoints) anyFollowed = true;
            if (t.Status != TrackingStatus.Tracked) anyWaiting = true;
            if (t.Status == TrackingStatus.ExtendedTracked && !GuidedRedetection.IsReplaced(t, _targets)) anyLostInPlace = true;
            // A page held in part whose re-anchoring found nothing of it may be a page turned away, followed on
            // what it shares with the page now there: that one must be searched for at once.
            if (t.Status == TrackingStatus.Limited && t.AnchorFailed) anyLostInPlace = true;
        }
        if (!anyWaiting) return false;
        return !anyFollowed || anyLostInPlace || _framesSinceSearch + 1 >= SearchIntervalFrames;
    }

    private void Search(Mat gray, bool secondLook)
    {
        if (_matcherStale) RebuildMatcher();
        if (_matcherTargets.Count == 0) return;
        var near = SearchWith(_setup.FrameDescriber, gray, null);
        // A small page at a steep tilt keeps few of the frame's strongest keypoints when the desk around it is busy.
        // When some page came near without being verified, its matches show where it lies: keypoints found densely
        // there, and only there, often get it over the line at a fraction of a second whole-frame pass.
        if (secondLook && near is not null && _setup.SecondLookDescriber is { } denser && SecondLookRegion(near, gray.Width, gray.Height) is { } region)
            SearchWith(denser, gray, region);
    }

    /// <summary>
    /// Turn-consistent matches a page that was not verified needs before its part of the frame is searched again
    /// with <see cref="FeatureSetup.SecondLookDescriber"/> (settable for the benchmark's variants).
    /// </summary>
    internal int SecondLookMatches { get; set; } = DefaultSecondLookMatches;

    /// <summary>
    /// Measured on the photographed set's steep frames: 6 finds 60 % of them against 46 % without a second look, at
    /// 0.9 ms more on average over frames without a page (a quarter of them take a second look); 8 finds 50 %.
    /// </summary>
    public const int DefaultSecondLookMatches = 6;

    /// <summary>Share of the frame a second look may cover at most; chance matches spread over the whole frame.</summary>
    public const double SecondLookMaxShare = 0.4;

    /// <summary>
    /// The box around the near page's matched keypoints, widened by half its size each way (the matches lie on the
    /// page's busiest parts, not at its edges) and at least 160 px a side; null when it would cover too much of the frame.
    /// </summary>
    private Rect? SecondLookRegion(List<Point2d> points, int width, int height)
    {
        var xs = points.Select(p => p.X).Order().ToList();
        var ys = points.Select(p => p.Y).Order().ToList();
        // The outermost match on each side may be a chance one: the box is drawn from the second outermost.
        double x0 = xs[1], x1 = xs[^2], y0 = ys[1], y1 = ys[^2];
        var padX = Math.Max((x1 - x0) / 2, (160 - (x1 - x0)) / 2);
        var padY = Math.Max((y1 - y0) / 2, (160 - (y1 - y0)) / 2);
        var left = Math.Max(0, (int)(x0 - padX));
        var top = Math.Max(0, (int)(y0 - padY));
        var right = Math.Min(width, (int)Math.Ceiling(x1 + padX));
        var bottom = Math.Min(height, (int)Math.Ceiling(y1 + padY));
        if (right - left < MinFrameSide || bottom - top < MinFrameSide) return null;
        if ((right - left) * (double)(bottom - top) > SecondLookMaxShare * width * height) return null;
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>
    /// One detection pass over the frame, or with keypoints from <paramref name="region"/> only; returns the
    /// turn-consistent matches' frame points of the nearest page left unverified when it had at least
    /// <see cref="SecondLookMatches"/>, or null (also when some page was verified).
    /// </summary>
    private List<Point2d>? SearchWith(IFeatureDescriber describer, Mat gray, Rect? region)
    {
        using var descriptors = new Mat();
        KeyPoint[] keyPoints;
        if (region is { } r0)
        {
            using var part = new Mat(gray, r0);
            keyPoints = describer.Describe(part, descriptors);
            for (var k = 0; k < keyPoints.Length; k++) keyPoints[k].Pt = new Point2f(keyPoints[k].Pt.X + r0.X, keyPoints[k].Pt.Y + r0.Y);
        }
        else
        {
            keyPoints = describer.Describe(gray, descriptors);
        }
        if (keyPoints.Length < MinMatches || descriptors.Rows != keyPoints.Length) return null;

        var perTarget = new List<(Point2d Ref, Point2d Frame, float Turn)>?[_matcherTargets.Count];
        foreach (var (targetIndex, train, query) in Match(descriptors))
        {
            var target = _matcherTargets[targetIndex];
            if (target.Status == TrackingStatus.Tracked) continue;
            var list = perTarget[targetIndex] ??= [];
            var r = target.Features.KeyPoints[train];
            var f = keyPoints[query];
            list.Add((new Point2d(r.Pt.X, r.Pt.Y), new Point2d(f.Pt.X, f.Pt.Y), f.Angle - r.Angle));
        }

        var fewest = _setup.SecondLookDescriber is null ? MinMatches : Math.Min(MinMatches, SecondLookMatches);
        List<(Point2d Ref, Point2d Frame)>? near = null;
        var verified = false;
        for (var i = 0; i < _matcherTargets.Count; i++)
        {
            if (perTarget[i] is not { } all || all.Count < fewest) continue;
            var pairs = TurnConsistency.Filter(all);
            var target = _matcherTargets[i];
            var fit = pairs.Count < MinMatches ? null : Detect(target, pairs, gray);
            if (fit is null)
            {
                if (pairs.Count >= SecondLookMatches && pairs.Count > (near?.Count ?? 0)) near = pairs;
                continue;
            }
            verified = true;
            var wasSeen = target.Status != TrackingStatus.NoPose;
            target.See(fit);
            target.FramesSinceAnchor = 0;
            target.Status = !wasSeen ? TrackingStatus.Detected
                : fit.FramePoints.Length >= GoodTrackPoints ? TrackingStatus.Tracked : TrackingStatus.Limited;
        }
        return verified || near is null ? null : near.Select(p => p.Frame).ToList();
    }

    private IEnumerable<(int Target, int Train, int Query)> Match(Mat descriptors)
    {
        if (_setup.Matcher is null)
        {
            return VoteForPages
                ? _hashed.MatchByVote(descriptors, MatchRatio, t => _matcherTargets[t].Status != TrackingStatus.Tracked)
                : _hashed.Match(descriptors, MatchRatio);
        }
        var result = new List<(int, int, int)>();
        foreach (var pair in _setup.Matcher.KnnMatch(descriptors, 2))
        {
            if (pair.Length == 0) continue;
            if (pair.Length > 1 && pair[0].Distance >= MatchRatio * pair[1].Distance) continue;
            result.Add((pair[0].ImgIdx, pair[0].TrainIdx, pair[0].QueryIdx));
        }
        return result;
    }

    private static RefinedHomography? Detect(TrackedTarget target, List<(Point2d Ref, Point2d Frame)> pairs, Mat gray)
    {
        var rough = HomographyRansac.Fit(pairs.Select(p => p.Ref).ToList(), pairs.Select(p => p.Frame).ToList(), DetectionRansacThreshold,
            DetectionRansacIterations, DetectionRansacConfidence, out var inliers);
        if (rough is null || inliers.Count(x => x) < MinMatches) return null;
        if (!QuadCheck.IsPlausible(target.CornersOf(rough), gray.Width, gray.Height)) return null;
        var fit = HomographyRefiner.Refine(target.Features, rough, gray);
        if (fit is null || !QuadCheck.IsPlausible(target.CornersOf(fit.Matrix), gray.Width, gray.Height)) return null;
        return fit;
    }

    private void RebuildMatcher()
    {
        if (_matcherAhead is { } ahead)
        {
            _matcherAhead = null;
            if (Task.WaitAny([ahead.Building], MatcherAheadWait) == 0 && ahead.Building.IsCompletedSuccessfully)
            {
                _matcherTargets.Clear();
                _matcherTargets.AddRange(ahead.Targets);
                _hashed = ahead.Matcher;
                _matcherStale = false;
                return;
            }
        }
        _matcherTargets.Clear();
        _matcherTargets.AddRange(_targets.Where(t => t.Registration.IsUsable));
        if (_setup.Matcher is null)
        {
            _hashed.Build(_matcherTargets.Select(t => t.Features.Descriptors).ToList(), VoteForPages ? HashedBinaryMatcher.VoteTables : HashedBinaryMatcher.Tables);
        }
        else
        {
            _setup.Matcher.Clear();
            foreach (var t in _matcherTargets) _setup.Matcher.Add([t.Features.Descriptors]);
            if (_matcherTargets.Count > 0) _setup.Matcher.Train();
        }
        _matcherStale = false;
    }

    private static TargetObservation Observe(TrackedTarget t, CameraIntrinsics intrinsics, double[]? toFrame)
    {
        var reg = t.Registration;
        if (t.Status == TrackingStatus.NoPose || t.Matrix is null)
            return new TargetObservation(reg.Pack, reg.Name, TrackingStatus.NoPose, null, null, null, 0);
        var matrix = toFrame is null ? t.Matrix : Homography.Multiply(toFrame, t.Matrix);
        var corners = t.CornersOf(matrix);
        var pose = PoseSolver.Solve(corners, t.WidthMetres, t.HeightMetres, intrinsics);
        var homography = Homography.Multiply(matrix, t.OriginalToWorking);
        return new TargetObservation(reg.Pack, reg.Name, t.Status, homography,
            corners.Select(c => new Vector2((float)c.X, (float)c.Y)).ToArray(), pose, t.InlierCount);
    }

    /// <summary>Releases the last frame and, when the recogniser made it, the feature setup.</summary>
    public void Dispose()
    {
        _previous?.Dispose();
        _previous = null;
        if (_ownsSetup) _setup.Dispose();
    }
}
