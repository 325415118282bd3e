namespace Velmora.Engine.Imaging;

/// <summary>The file formats the image codec writes and reads.</summary>
public enum ImageFormat
{
    Png,
    Jpeg,
}
