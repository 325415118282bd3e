using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>The login scene's dressing: logo, panel title picture and the panel's two gradient colours.</summary>
public sealed class LoginSkinData
{
    private Sprite? _logo;
    private Sprite? _panelTitleSprite;
    private Color _panelGradientColor1 = Color.White;
    private Color _panelGradientColor2 = Color.White;

    /// <summary>Raised whenever a value changes, so every skin that uses this data refreshes.</summary>
    public event Action? OnDataChanged;

    public Sprite? Logo
    {
        get => _logo;
        set => Change(ref _logo, value);
    }

    public Sprite? PanelTitleSprite
    {
        get => _panelTitleSprite;
        set => Change(ref _panelTitleSprite, value);
    }

    public Color PanelGradientColor1
    {
        get => _panelGradientColor1;
        set => Change(ref _panelGradientColor1, value);
    }

    public Color PanelGradientColor2
    {
        get => _panelGradientColor2;
        set => Change(ref _panelGradientColor2, value);
    }

    private void Change<T>(ref T field, T value)
    {
        field = value;
        OnDataChanged?.Invoke();
    }
}

/// <summary>Dresses the login scene's logos, panel titles and panel gradients from a skin.</summary>
public sealed class LoginSkin : Component
{
    private LoginSkinData? _subscribed;

    public LoginSkinData? SkinData { get; set; }

    public List<UiImage> LogoImages { get; } = [];

    public List<UiImage> PanelTitleImages { get; } = [];

    public List<UiGradient> PanelGradients { get; } = [];

    /// <summary>Applies the skin to every listed part that differs from it (only while enabled).</summary>
    public void Refresh()
    {
        if (!IsEnabledInTree || SkinData is not { } skin)
        {
            return;
        }

        Dress(LogoImages, skin.Logo);
        Dress(PanelTitleImages, skin.PanelTitleSprite);
        foreach (var gradient in PanelGradients)
        {
            if (gradient != null && !(Same(gradient.From, skin.PanelGradientColor1) && Same(gradient.To, skin.PanelGradientColor2)))
            {
                gradient.From = skin.PanelGradientColor1;
                gradient.To = skin.PanelGradientColor2;
            }
        }
    }

    protected override void Enabled()
    {
        _subscribed = SkinData;
        if (_subscribed != null)
        {
            _subscribed.OnDataChanged += Refresh;
        }

        Refresh();
    }

    protected override void Destroyed() => Disabled();

    protected override void Disabled()
    {
        if (_subscribed != null)
        {
            _subscribed.OnDataChanged -= Refresh;
            _subscribed = null;
        }
    }

    private static void Dress(List<UiImage> images, Sprite? sprite)
    {
        if (sprite == null)
        {
            return;
        }

        foreach (var image in images)
        {
            if (image != null && image.Sprite != sprite)
            {
                image.Sprite = sprite;
            }
        }
    }

    // Colours count as equal when the squared distance of their four components is tiny.
    private static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }
}
