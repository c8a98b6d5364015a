using OpenCvSharp;

namespace Quillora.Platform.Tracking;

/// <summary>The pose of a flat page from its four image corners.</summary>
internal static class PoseSolver
{
    /// <summary>Solves the page pose; null when the corners admit none.</summary>
    public static TargetPose? Solve(IReadOnlyList<Point2d> corners, double widthMetres, double heightMetres, CameraIntrinsics intrinsics)
    {
        var hw = widthMetres / 2;
        var hh = heightMetres / 2;
        Point3f[] objectPoints =
        [
            new((float)-hw, (float)-hh, 0), new((float)hw, (float)-hh, 0),
            new((float)hw, (float)hh, 0), new((float)-hw, (float)hh, 0),
        ];
        var imagePoints = corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
        var rvec = new double[3];
        var tvec = new double[3];
        try
        {
            // IPPE is the solver made for planar targets; with four exact corners it is both fast and stable.
            Cv2.SolvePnP(objectPoints, imagePoints, intrinsics.ToMatrix(), null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return null;
        }
        if (!double.IsFinite(tvec[2]) || tvec[2] <= 0) return null;
        Cv2.Rodrigues(rvec, out var r, out _);
        var rotation = new double[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                rotation[i * 3 + j] = r[i, j];
        return new TargetPose(rotation, tvec);
    }
}
