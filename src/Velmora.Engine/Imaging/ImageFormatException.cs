namespace Velmora.Engine.Imaging;

/// <summary>
/// Bytes that are no PNG or JPEG image the codec can read, or one too large to accept. An
/// <see cref="IOException"/>, so code that already handles unreadable files handles damaged images too.
/// </summary>
public sealed class ImageFormatException : IOException
{
    public ImageFormatException(string message) : base(message) { }

    public ImageFormatException(string message, Exception inner) : base(message, inner) { }
}
