using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;
using Qel.Core.Vorn;

namespace Qel.App;

/// <summary>
/// The look shared by the shell's screens (loading overlay, login, critical message): colours, a
/// soft round dot, and small builders for panels and text in that look. Screens lay out in a
/// 1280 x 720 reference space that the root scales to the window.
/// </summary>
public static class ShellArt
{
    // What this type keeps for one run of the game, so runs (and tests) never share it.
    private sealed class RunState
    {
        public Sprite? _dot;
    }

    // The palette lives in the theme, so the shell and every other screen share it.
    public static readonly Color Night = UiTheme.Current.Night;
    public static readonly Color Sea = UiTheme.Current.Sea;
    public static readonly Color Sun = UiTheme.Current.Sun;
    public static readonly Color Cream = UiTheme.Current.Cream;
    public static readonly Color Ink = UiTheme.Current.Ink;
    public static readonly Color Berry = UiTheme.Current.Berry;
    public static readonly Color Leaf = UiTheme.Current.Leaf;
    public static readonly Color Sky = UiTheme.Current.Sky;
    public static readonly Color Gold = UiTheme.Current.Gold;
    public static readonly Color Shade = UiTheme.Current.Shade;

    /// <summary>A white disc with a soft edge, tinted by the image's colour: one per run, the run on <paramref name="host"/>.</summary>
    public static Sprite DotOf(GameHost host) => GameContext.For(host).Get<RunState>()._dot ??= new Sprite(DiscTexture(64));

    /// <summary>
    /// A root of the shell's reference height drawn above the game's interface. Its reference width is
    /// what its content needs (<paramref name="contentWidth"/>, 1280 by default): a narrow window then
    /// scales the screen by its height instead of shrinking everything to fit a width nothing uses.
    /// </summary>
    public static UiRoot Root(SceneObject parent, string name, int order, float contentWidth = 1280)
    {
        var o = new SceneObject(name, parent);
        var root = o.Add<UiRoot>();
        root.ReferenceSize = new Vector2(contentWidth, 720);
        root.DrawOrder = order;
        return root;
    }

    /// <summary>A full-size backdrop running from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static UiImage Backdrop(SceneObject parent, Color top, Color bottom)
    {
        var o = new SceneObject("Backdrop", parent);
        o.Add<UiRect>().Stretch();
        var image = o.Add<UiImage>();
        image.Color = Color.White;
        var gradient = o.Add<UiGradient>();
        gradient.From = top;
        gradient.To = bottom;
        return image;
    }

    /// <summary>A box of the given size whose centre sits at (<paramref name="x"/>, <paramref name="y"/>) from the parent's centre (y up).</summary>
    public static SceneObject Centered(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector3(x, y, 0);
        rect.ExtraSize = new Vector2(w, h);
        return o;
    }

    /// <summary>A box centred horizontally whose bottom edge sits <paramref name="bottom"/> above the parent's bottom.</summary>
    public static SceneObject BottomCentered(SceneObject parent, string name, float bottom, float w, float h)
    {
        var o = new SceneObject(name, parent);
        var rect = o.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.Offset = new Vector3(0, bottom, 0);
        rect.ExtraSize = new Vector2(w, h);
        return o;
    }

    public static UiLabel Text(SceneObject parent, string text, float size, Color color, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var o = new SceneObject("Text", parent);
        o.Add<UiRect>().Stretch();
        var label = o.Add<UiLabel>();
        label.Text = text;
        label.Size = size;
        label.Color = color;
        label.Align = align;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>
    /// A rounded panel with a rim of its own colour round the edge and a soft shadow beneath, the way
    /// the shell draws cards, popups and buttons (the theme's panel look; <paramref name="radius"/>
    /// defaults to the theme's panel radius).
    /// </summary>
    public static UiImage Card(SceneObject box, Color face, Color rim, float rimWidth = 3, float? radius = null, bool shadow = true)
    {
        var theme = UiTheme.Current;
        var faceImage = box.Add<UiImage>();
        faceImage.Color = face;
        faceImage.Shape = theme.PanelShape(rim) with
        {
            Radius = radius ?? theme.PanelRadius,
            Border = rimWidth,
            Shadow = shadow ? theme.ShadowSpread : 0,
        };
        return faceImage;
    }

    /// <summary>
    /// A big, friendly button: a coloured card with a caption, tinted when hovered or pressed. The
    /// caption is white on a strong colour and dark ink on a light one (a sunny yellow), so it always reads.
    /// </summary>
    public static (UiButton Button, UiLabel Caption) Button(SceneObject box, string text, Color colour)
    {
        var face = Card(box, colour, Color.Lerp(colour, Color.Black, 0.25f), 3, UiTheme.Current.ControlRadius);
        var button = box.Add<UiButton>();
        button.Target = face;
        var caption = Text(box, text, 28, IsLight(colour) ? Ink : Color.White);
        return (button, caption);
    }

    /// <summary>Whether white text would read poorly on <paramref name="colour"/> (its perceived brightness is high).</summary>
    public static bool IsLight(Color colour) => 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B > 0.7f;

    /// <summary>A white entry box with a grey hint while empty; text of a readable size for young eyes.</summary>
    public static UiTextField Field(SceneObject box, string placeholder, TextFieldKind kind, int charLimit)
    {
        var theme = UiTheme.Current;
        Card(box, theme.Field, theme.Border, 3, theme.ControlRadius, shadow: false);
        box.Add<UiClip>();
        var field = box.Add<UiTextField>();
        field.Kind = kind;
        field.CharLimit = charLimit;
        var hint = Text(box, placeholder, 26, theme.InkSoft, TextAlign.Left);
        hint.Object.Get<UiRect>()!.Insets(14, 0, 14, 0);
        hint.Object.Name = "Placeholder";
        var text = Text(box, "", 28, Ink, TextAlign.Left);
        text.Object.Get<UiRect>()!.Insets(14, 0, 14, 0);
        field.Placeholder = hint;
        field.TextLabel = text;
        field.SetTextSilently("");
        return field;
    }

    private static Texture DiscTexture(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var radius = size / 2f - 1;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                var alpha = Math.Clamp(radius - d, 0, 1);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255);
            }
        }

        return new Texture(size, size, pixels) { Name = "shell-dot" };
    }
}
