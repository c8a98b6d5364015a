/*
 * Checks the path from a rotation sensor to the camera's placement. Rig builds an app with a
 * camera and a GyroCameraController, and FixedSensor plays the native plugin with numbers a test
 * can swap between frames. With a plugin the controller reads GyroAndroid, and without one it
 * falls back to GyroEditor, which turns mouse travel into angles while Alt is held. Tests that
 * look at the camera first run some frames so that calibration is over, and then compare the
 * placement with the heading set before the controller was added.
 */
using System.Numerics;
using Quillora.Platform.Device;
using Quillora.Platform.Engine;
using Quillora.Tests.Support;
using Veltro.Cardboard.Camera;
using Veltro.Cardboard.Sensors;

namespace Quillora.Tests.Vr;

public sealed class HeadTrackingTests
{
    private sealed class FixedSensor(float x, float y, float z) : IRotationSensorPlugin
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Settable, so a test turns the device by assigning a new array, which the next
        /// GetSensorValues call returns.
        /// </summary>
        public float[] Values = { x, y, z };

        public void StartSensorListening(string sensorName) => Calls.Add("start " + sensorName);

        public void SetSamplingPeriod(int period) => Calls.Add("period " + period);

        public float[] GetSensorValues(string sensorName) => Values;
    }

    /// <summary>
    /// Passing null leaves the bridge without a registration, which is how a test gets the desktop
    /// source. The caller owns the returned app and must dispose it.
    /// </summary>
    private static (TestApp, SceneObject, GyroCameraController) Rig(IRotationSensorPlugin? plugin, float initialHeading = 30f)
    {
        var app = new TestApp();
        if (plugin is not null) app.Engine.PluginBridge().Register("com.veltro.cardboard.RotationSensorPlugin", () => plugin);
        var camera = app.Engine.CreateObject("Camera");
        // The heading is set before the controller is added, because the tests expect the
        // calibrated view to return to the heading the camera had at that time.
        camera.Placement.LocalEulerAngles = new Vector3(0, initialHeading, 0);
        var controller = camera.Add<GyroCameraController>();
        return (app, camera, controller);
    }

    [Fact]
    public void The_plugin_is_the_source_when_it_answers_and_gets_its_calls()
    {
        var plugin = new FixedSensor(0.1f, 0.2f, 0.05f);
        var (app, _, controller) = Rig(plugin);
        using (app)
        {
            Assert.IsType<GyroAndroid>(controller.Sensor);
            // The list is compared in order, so listening has to start before the sampling period
            // is set.
            Assert.Equal(new[] { "start gamerotationvector", "period 100" }, plugin.Calls);
        }
    }

    [Fact]
    public void Without_plugin_or_gyroscope_the_desktop_stand_in_is_the_source()
    {
        var (app, camera, controller) = Rig(null);
        using (app)
        {
            Assert.IsType<GyroEditor>(controller.Sensor);
            // The GyroAndroid component stays on the camera even when it is not the chosen source.
            Assert.NotNull(camera.Get<GyroAndroid>());
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 30f)]
    [InlineData(0.3f, 0.4f, 0.1f, 30f)]
    [InlineData(0f, 0.7f, 0f, 200f)]
    public void After_calibration_the_heading_is_the_initial_one_and_a_still_device_keeps_it_steady(float x, float y, float z, float heading)
    {
        var (app, camera, _) = Rig(new FixedSensor(x, y, z), heading);
        using (app)
        {
            app.Run(0.3);
            var first = camera.Placement.LocalRotation;
            Assert.Equal(heading, camera.Placement.LocalEulerAngles.Y, 1);
            app.Run(0.5);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.99999 allows a drift of about half a degree.
            Assert.True(Quaternion.Dot(first, camera.Placement.LocalRotation) > 0.99999f);
        }
    }

    [Fact]
    public void Turning_the_device_turns_the_camera_after_calibration()
    {
        var sensor = new FixedSensor(0, 0, 0);
        var (app, camera, _) = Rig(sensor, 0f);
        using (app)
        {
            app.Run(0.3);
            // A device turn of 40 degrees about its z axis, which the fix-up maps onto the camera's heading.
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40f * MathF.PI / 180f);
            // Only x, y and z are sent, here (0, 0, 0.342) for sin 20°, and the receiver has to
            // restore w from the unit length.
            sensor.Values = new[] { turn.X, turn.Y, turn.Z };
            app.Run(0.2);
            var heading = camera.Placement.LocalEulerAngles.Y;
            // Euler angles may come back as 0 to 360, so 320 is first read as -40. The outer Abs
            // then accepts a turn of 40 degrees either way.
            Assert.True(MathF.Abs(MathF.Abs(heading > 180 ? heading - 360 : heading) - 40f) < 0.5f, $"heading {heading}");
        }
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0f, 0f, 0f, 1f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0f, 0f, -0.70710677f, 0.70710677f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0f, 0f, 0.70710677f, 0.70710677f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0f, 0f, 1f, 0f)]
    public void The_screen_fix_up_follows_the_orientation(ScreenOrientation orientation, float x, float y, float z, float w)
    {
        var (app, camera, _) = Rig(null);
        using (app)
        {
            app.Engine.Screen.Orientation = orientation;
            // No frame runs after the orientation changes, so GetRotFix has to use the orientation
            // at the time of the call.
            var fix = camera.Get<GyroAndroid>()!.GetRotFix();
            Assert.Equal(x, fix.X, 4);
            Assert.Equal(y, fix.Y, 4);
            Assert.Equal(z, fix.Z, 4);
            // At a half turn w is about zero and rounding may give it either sign, so only its
            // size is compared.
            Assert.Equal(w, MathF.Abs(fix.W), 4);
        }
    }

    [Fact]
    public void The_desktop_stand_in_follows_the_mouse_only_with_alt_and_wraps_and_clamps()
    {
        using var app = new TestApp();
        var editor = app.Engine.CreateObject("head").Add<GyroEditor>();
        var level = editor.Rotation;
        app.Engine.Step(0.1);
        app.Engine.Input.FeedPointer(new Vector2(300, 100));
        app.Engine.Step(0.1);
        Assert.Equal(level, editor.Rotation);

        app.Engine.Input.FeedKeyDown(Key.LeftAlt);
        app.Engine.Input.FeedPointer(new Vector2(300, 100));
        app.Engine.Step(0.1);
        Assert.True(MathF.Abs(Quaternion.Dot(level, editor.Rotation)) > 0.9999f, "pressing Alt must not jump");

        foreach (var x in new[] { 100, -100, -300 })
        {
            app.Engine.Input.FeedPointer(new Vector2(x, 100));
            app.Engine.Step(0.1);
        }
        var field = typeof(GyroEditor).GetField("_deltaX", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // Three moves of 200 to the left add up to 600, which wraps to 240.
        Assert.Equal(600f - 360f, (float)field.GetValue(editor)!, 3);
        var fieldY = typeof(GyroEditor).GetField("_deltaY", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        app.Engine.Input.FeedPointer(new Vector2(-300, -400));
        app.Engine.Step(0.1);
        // The pointer rises by 500, far past the limit, so the pitch stops at -90 instead of
        // wrapping as the heading does.
        Assert.Equal(-90f, (float)fieldY.GetValue(editor)!, 3);
    }

    /// <summary>
    /// One unit of mouse travel is one degree: 30 gives sin 30° = 0.5 and cos 30° = 0.866.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]      // no movement: level, straight ahead
    [InlineData(30f, 0f, 0.5f, 0f, 0.866f)] // mouse right: the heading turns right
    [InlineData(0f, -30f, 0f, 0.5f, 0.866f)] // mouse up: the view looks up
    public void Through_the_camera_controller_the_desktop_stand_in_turns_the_view_as_the_mouse_moves(float right, float down, float fx, float fy, float fz)
    {
        using var app = new TestApp();
        var head = app.Engine.CreateObject("Head");
        var controller = head.Add<GyroCameraController>();
        Assert.IsType<GyroEditor>(controller.Sensor);
        // The pointer is parked before Alt goes down, so that only the later move counts as
        // travel.
        app.Engine.Input.FeedPointer(new Vector2(300, 300));
        app.Run(0.3);
        app.Engine.Input.FeedKeyDown(Key.LeftAlt);
        app.Run(0.1);
        app.Engine.Input.FeedPointer(new Vector2(300 + right, 300 + down));
        app.Run(0.3);

        var forward = head.Placement.Forward;
        Assert.Equal(fx, forward.X, 2);
        Assert.Equal(fy, forward.Y, 2);
        Assert.Equal(fz, forward.Z, 2);
        // The right axis must stay horizontal and square to the view, which shows that no roll
        // creeps in. For a heading of 30° it is (0.866, 0, -0.5).
        Assert.Equal(1f, Vector3.Dot(head.Placement.Right, Vector3.Normalize(new Vector3(fz, 0, -fx))), 2);
    }
}
