namespace Velmora.Engine.Text;

/// <summary>The four faces of a font family that rich text can ask for.</summary>
public enum FontFace
{
    Regular = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = 3,
}
