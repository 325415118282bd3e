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

/// <summary>
/// Where the installed image coders live, one pair per run (the run's context owns them:
/// <c>GameContext.Current.Get&lt;ImageCoders&gt;()</c>).
/// </summary>
public sealed class ImageCoders
{
    public IImageEncoder? Encoder { get; set; }

    public IImageDecoder? Decoder { get; set; }
}
