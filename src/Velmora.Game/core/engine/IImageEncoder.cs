using Velmora.Engine;

namespace Qel.Core.Vorn;

/// <summary>
/// Encodes a texture's pixels to a file format. The engine's image codec (or the window backend's
/// image export) is installed here at start-up; nothing in the game encodes pixels itself.
/// </summary>
public interface IImageEncoder
{
    byte[] EncodePng(Texture texture);

    byte[] EncodeJpeg(Texture texture, int quality);
}

/// <summary>Decodes downloaded image bytes into a texture; installed by the engine's image codec.</summary>
public interface IImageDecoder
{
    /// <summary>The decoded texture, or null when the bytes are no image it can read.</summary>
    Texture? Decode(byte[] bytes);
}

/// <summary>Where the installed image coders live.</summary>
public static class ImageCoders
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public IImageEncoder? Encoder;
        public IImageDecoder? Decoder;
    }

    private static RunState ThisRun => GameContext.Current.Get<RunState>();

    public static IImageEncoder? Encoder
    {
        get => ThisRun.Encoder;
        set => ThisRun.Encoder = value;
    }

    public static IImageDecoder? Decoder
    {
        get => ThisRun.Decoder;
        set => ThisRun.Decoder = value;
    }
}
