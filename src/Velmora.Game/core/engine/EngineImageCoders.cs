using Velmora.Engine;
using Velmora.Engine.Imaging;

namespace Qel.Core.Vorn;

/// <summary>
/// The engine's managed image codec behind the game's coder seams: gallery saves encode through it and
/// texture downloads decode through it, headless and in the window alike.
/// </summary>
public sealed class EngineImageCoders : IImageEncoder, IImageDecoder
{
    public static EngineImageCoders Instance { get; } = new();

    /// <summary>Fills whichever of the run's two seams is still empty; coders installed earlier (tests, another backend) stay.</summary>
    public static void Install(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var coders = context.Get<ImageCoders>();
        coders.Encoder ??= Instance;
        coders.Decoder ??= Instance;
    }

    public byte[] EncodePng(Texture texture) => ImageCodec.Encode(texture, ImageFormat.Png);

    public byte[] EncodeJpeg(Texture texture, int quality) => ImageCodec.Encode(texture, ImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>Null for bytes that are no readable PNG or JPEG, or too large to accept.</summary>
    public Texture? Decode(byte[] bytes)
    {
        try
        {
            return ImageCodec.DecodeTexture(bytes);
        }
        catch (ImageFormatException ex)
        {
            Log.Warning("[ImageCoders] " + ex.Message);
            return null;
        }
    }
}
