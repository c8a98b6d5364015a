/*
 * Runs the restore logic of the viewer profile without an engine, with a small controller that
 * keeps its file as a byte array and its log as a list. Restore reads the stored bytes, hands the
 * text to SetPayload, and falls back to the default when that fails, so each test can compare the
 * held payload, the lens model, the stored bytes and the log. Hand-picked inputs come first,
 * followed by random ones from fixed seeds that must end in a usable profile or a recognised
 * payload fault.
 */
using System.Text;
using Veltro.Cardboard;

namespace Quillora.Tests.Vr;

/// <summary>Restoring and applying the stored profile as the stereo controller does, with a real lens model.</summary>
public class CardboardPayloadTests
{
    /// <summary>The controller's apply-and-store, reduced to its engine-free steps over an in-memory file.</summary>
    private sealed class ControllerStandIn
    {
        public string QrPayload = CardboardPayload.DefaultPayload;
        public LensDistortion? Model;
        public byte[]? StoredFile;
        public readonly List<string> Log = [];

        /// <summary>
        /// The order carries the rule: the text is taken first, then the model is built, and the
        /// bytes are stored last. If the constructor throws, the old model and file remain, while
        /// QrPayload already holds the rejected text.
        /// </summary>
        public void SetPayload(string payload)
        {
            QrPayload = payload;
            Model = new LensDistortion(payload, 960, 432, 160f);
            StoredFile = CardboardPayload.ToStoredBytes(payload);
        }

        /// <summary>
        /// QrPayload is read as the fallback before SetPayload can run, so a failed attempt that
        /// overwrites the field doesn't change the fallback. The prefixes let one list record both
        /// the level and the order of the lines.
        /// </summary>
        public string Restore(byte[]? file) =>
            CardboardPayload.Restore(
                file == null ? null : CardboardPayload.FromStoredBytes(file),
                QrPayload,
                SetPayload,
                line => Log.Add("info " + line),
                line => Log.Add("warning " + line));
    }

    private static string OtherViewer()
    {
        var p = CardboardPayload.Decode(CardboardPayload.DefaultPayload);
        p.Vendor = "Other";
        // A lens distance unlike the default's makes the restored model recognisable: each eye
        // moves to 0.064 / 2 = 0.032.
        p.InterLensDistance = 0.064f;
        return CardboardPayload.Encode(p);
    }

    [Fact]
    public void FirstStartWithoutAFileAppliesAndStoresTheDefault()
    {
        var controller = new ControllerStandIn();

        var applied = controller.Restore(file: null);

        Assert.Equal(CardboardPayload.DefaultPayload, applied);
        Assert.Equal(["warning Cardboard: Saved QRCode is not exist. "], controller.Log);
        Assert.NotNull(controller.Model);
        Assert.Equal(Encoding.ASCII.GetBytes(CardboardPayload.DefaultPayload), controller.StoredFile);
    }

    [Fact]
    public void StoredProfileIsRestored()
    {
        var controller = new ControllerStandIn();
        var other = OtherViewer();

        controller.Restore(CardboardPayload.ToStoredBytes(other));

        Assert.Equal(["info Cardboard: QRCode loaded"], controller.Log);
        Assert.Equal(other, controller.QrPayload);
        Assert.Equal("Other", controller.Model!.DeviceParams.Vendor);
        Assert.Equal(0.032f, controller.Model.GetEyePosition(CardboardEye.Right).X, 1e-6f);
    }

    [Theory]
    [InlineData("this is not a profile")]
    [InlineData("AAAA")]                   // base64, but not a valid encoding
    [InlineData("")]                       // a valid, empty message: no field of view
    [InlineData("CgZIb21pZG8=")]           // vendor only: no field of view
    public void UnusableStoredProfileFallsBackToTheDefault(string stored)
    {
        var controller = new ControllerStandIn();

        var applied = controller.Restore(Encoding.UTF8.GetBytes(stored));

        Assert.Equal(CardboardPayload.DefaultPayload, applied);
        // The loaded line comes first because it reports that the file was read; only applying its
        // content brings the warning.
        Assert.Equal(["info Cardboard: QRCode loaded", "warning " + CardboardPayload.RejectedLine], controller.Log);
        Assert.Equal(CardboardPayload.DefaultPayload, controller.QrPayload);
        Assert.Equal("Homido", controller.Model!.DeviceParams.Vendor);
        Assert.Equal(CardboardPayload.ToStoredBytes(CardboardPayload.DefaultPayload), controller.StoredFile);
    }

    [Fact]
    public void RejectedApplyKeepsTheModelAndTheFile()
    {
        var controller = new ControllerStandIn();
        controller.Restore(file: null);
        var model = controller.Model;
        var file = controller.StoredFile;

        // The text isn't base64, so the model's constructor throws before either the model or the
        // file is assigned.
        var error = Record.Exception(() => controller.SetPayload("%%%"));

        Assert.True(error != null && CardboardPayload.IsPayloadFault(error));
        Assert.Same(model, controller.Model);
        Assert.Same(file, controller.StoredFile);
        Assert.Equal("%%%", controller.QrPayload); // the rejected text, as the controller holds it
    }

    [Fact]
    public void StoredFileIsThePayloadAloneWithoutMarkOrLineEnd()
    {
        var bytes = CardboardPayload.ToStoredBytes(CardboardPayload.DefaultPayload);

        // The payload is plain ASCII, so its 96 characters take 96 bytes; a byte order mark or a
        // line end would add to that.
        Assert.Equal(96, bytes.Length);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.NotEqual((byte)'\n', bytes[^1]);
        Assert.Equal(CardboardPayload.DefaultPayload, CardboardPayload.FromStoredBytes(bytes));
        // Reading is more lenient than writing: a UTF-8 byte order mark in front is skipped.
        Assert.Equal(CardboardPayload.DefaultPayload, CardboardPayload.FromStoredBytes([0xEF, 0xBB, 0xBF, .. bytes]));
    }

    [Fact]
    public void RandomBytesAndTextNeverCrashTheRestore()
    {
        var random = new Random(20261222);
        for (var round = 0; round < 3000; round++)
        {
            // Lengths run from 0 to 199, so empty files can occur too.
            var bytes = new byte[random.Next(0, 200)];
            random.NextBytes(bytes);
            // Alternately: raw bytes as a file, the base64 of random bytes (valid base64, random message),
            // and base64 of a mutated default profile (mostly valid messages with odd values).
            byte[] file = (round % 3) switch
            {
                0 => bytes,
                1 => Encoding.ASCII.GetBytes(Convert.ToBase64String(bytes)),
                _ => Encoding.ASCII.GetBytes(Mutated(random)),
            };
            var controller = new ControllerStandIn();

            var error = Record.Exception(() => controller.Restore(file));

            Assert.Null(error);
            Assert.NotNull(controller.Model);
            // A random file may happen to be usable, so either its own text or the default may be
            // held, but the stored bytes must match whichever it is.
            Assert.True(controller.QrPayload == CardboardPayload.FromStoredBytes(file) || controller.QrPayload == CardboardPayload.DefaultPayload);
            Assert.Equal(CardboardPayload.ToStoredBytes(controller.QrPayload), controller.StoredFile);
        }
    }

    [Fact]
    public void RandomPayloadsFailOnlyWithPayloadFaults()
    {
        var random = new Random(7);
        for (var round = 0; round < 3000; round++)
        {
            var chars = new char[random.Next(0, 120)];
            // Even rounds draw nearly any UTF-16 unit, lone surrogates included; odd rounds draw
            // from the 64 base64 characters and the padding sign, hence 65, to get past the first
            // decoding step more often.
            for (var i = 0; i < chars.Length; i++)
                chars[i] = round % 2 == 0 ? (char)random.Next(0, 0xFFFF) : "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="[random.Next(65)];
            var payload = new string(chars);

            var decoded = CardboardPayload.TryDecode(payload, out var profile);
            // A payload can decode and still be refused by the lens model, so the two results
            // aren't compared; an error must only be of the recognised kind.
            var error = Record.Exception(() => new LensDistortion(payload, 960, 432, 160f));

            Assert.Equal(decoded, profile != null);
            Assert.True(error == null || CardboardPayload.IsPayloadFault(error), error?.ToString());
        }
        Assert.False(CardboardPayload.TryDecode(null, out _));
    }

    /// <summary>
    /// Overwrites one to three bytes of the decoded default, then keeps a prefix of 1 byte up to
    /// the full length. Encoding again keeps the base64 valid, so the damage lies in the message
    /// itself.
    /// </summary>
    private static string Mutated(Random random)
    {
        var bytes = Convert.FromBase64String(CardboardPayload.DefaultPayload);
        for (var i = random.Next(1, 4); i > 0; i--)
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        return Convert.ToBase64String(bytes[..random.Next(1, bytes.Length + 1)]);
    }
}
