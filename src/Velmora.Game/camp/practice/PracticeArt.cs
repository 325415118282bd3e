using System.Text;

namespace Qel.Tollard.Practice;

/// <summary>The practice games' pictures, drawn here: the helicopter on the button that leads back to the camp.</summary>
public static class PracticeArt
{
    // A friendly round helicopter in the camp's colours: a blue body with a window, a tail, skids and a rotor.
    private const string HelicopterSvg = """
<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 64">
<rect x="8" y="10" width="48" height="5" rx="2.5" fill="#5A5876"/>
<rect x="30" y="13" width="4" height="8" fill="#5A5876"/>
<path d="M40 34 L60 28 L60 36 L42 42 Z" fill="#3F6FA8"/>
<circle cx="28" cy="36" r="15" fill="#4AA3DF"/>
<path d="M20 30 A9 9 0 0 1 34 27 L34 37 L20 37 Z" fill="#E9F7FF"/>
<rect x="14" y="53" width="30" height="4" rx="2" fill="#5A5876"/>
<rect x="20" y="48" width="3" height="7" fill="#5A5876"/><rect x="34" y="48" width="3" height="7" fill="#5A5876"/>
</svg>
""";

    /// <summary>The helicopter as a data address the page can show.</summary>
    public static readonly string HelicopterImage = "data:image/svg+xml;base64," + Convert.ToBase64String(Encoding.UTF8.GetBytes(HelicopterSvg));
}
