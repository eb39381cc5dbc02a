/*
 * Times QR encoding and decoding on synthetic camera frames. Setup encodes a user id and a longer
 * offer, and CameraFrame pastes each code into a grey image, with noise for the grainy case. The
 * decode benchmarks then read those prepared frames, so building them is not timed. Setup also
 * calls each decoder once and stops the run if a result is wrong.
 */
using BenchmarkDotNet.Attributes;
using Mellowpop.Engine;
using Mellowpop.Screens;

namespace Mellowpop.Bench;

/// <summary>
/// The personal code as the app makes it after a login, and one scan of a 480 × 480 camera frame
/// (the scanner decodes at most five of these a second).
/// </summary>
[MemoryDiagnoser]
public class QrBench
{
    const string UserId = "Hk7sQ2mPzR9xYbW4c";
    const string Offer = """{"buildingIds":[{"_id":"4fuB6sJxuvJ2jrZJj","count":2},{"_id":"jA7HzNQYZS56LGCbj","count":1}],"userId":"Hk7sQ2mPzR9xYbW4c"}""";
    readonly QRGenerator generator = new();
    Color32[] frameWithCode = null!, frameWithout = null!, grainyFrame = null!, offerFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        frameWithCode = CameraFrame(QRGenerator.EncodeQRCode(UserId, 256, 256), 0);
        frameWithout = CameraFrame(null, 0);
        grainyFrame = CameraFrame(QRGenerator.EncodeQRCode(UserId, 256, 256), 40);
        offerFrame = CameraFrame(QRGenerator.EncodeQRCode(Offer, 256, 256), 0);
        // A decoder that fails early could look fast, so each frame must give its exact text, and
        // the empty one null, before timing starts.
        if (DecodeCode() != UserId || DecodeGrainy() != UserId || DecodeNothing() != null || DecodeOffer() != Offer)
            throw new InvalidOperationException("The bench frames do not read as intended.");
    }

    [Benchmark(Description = "Encode 256 x 256 texture (17-char user id)")]
    public Texture2D Encode() => generator.GenerateQRTexture(UserId, 256, 256);

    [Benchmark(Description = "Decode 480 x 480 frame with a code")]
    public string? DecodeCode() => QRGenerator.ReadQR(frameWithCode, 480, 480);

    [Benchmark(Description = "Decode 480 x 480 grainy frame (second, smoothed look)")]
    public string? DecodeGrainy() => QRGenerator.ReadQR(grainyFrame, 480, 480);

    [Benchmark(Description = "Decode 480 x 480 frame with an offer code (two buildings)")]
    public string? DecodeOffer() => QRGenerator.ReadQR(offerFrame, 480, 480);

    [Benchmark(Description = "Decode 480 x 480 frame without a code")]
    public string? DecodeNothing() => QRGenerator.ReadQR(frameWithout, 480, 480);

    /// <summary>A grey 480 × 480 frame, the code scaled to 320 pixels and off centre, with optional grain.</summary>
    static Color32[] CameraFrame(Color32[]? code256, int grain)
    {
        var frame = new Color32[480 * 480];
        // The fixed seed gives the same grain in each run, which keeps timings comparable.
        var random = new Random(1);
        for (int y = 0; y < 480; y++)
            for (int x = 0; x < 480; x++)
            {
                int cx = x - 100, cy = y - 60;
                Color32 c = new(140, 135, 125, 255);
                // The code fills x 100 to 419 and y 60 to 379. Casting to uint turns negative
                // offsets into huge values, so one comparison checks both bounds. Scaling picks
                // the nearest lower source pixel: cx 319 reads column 255. The row is divided
                // before it is multiplied by 256, which keeps the index at the start of a whole
                // row.
                if (code256 != null && (uint)cx < 320 && (uint)cy < 320) c = code256[cx * 256 / 320 + cy * 256 / 320 * 256];
                // Next excludes its upper bound, hence the + 1: grain 40 gives -40 to 40. One
                // value shifts all three channels, so the noise changes brightness, and the clamp
                // stops a byte from wrapping.
                int n = grain == 0 ? 0 : random.Next(-grain, grain + 1);
                frame[x + y * 480] = new((byte)Math.Clamp(c.r + n, 0, 255), (byte)Math.Clamp(c.g + n, 0, 255), (byte)Math.Clamp(c.b + n, 0, 255), 255);
            }
        return frame;
    }
}
