using Velmora.Engine;
using Velmora.Engine.Tweens;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>
/// The loading overlay's player-against-player frame: the two players' names and pictures, the
/// pictures sliding apart while the battle loads.
/// </summary>
public sealed class LoadingPvPFrame : Component
{
    private UiRect? _redRect;
    private UiRect? _blueRect;
    private float _redStartX;
    private float _blueStartX;
    private bool _initialized;

    public UiLabel? RedPlayerName { get; set; }

    public UiLabel? BluePlayerName { get; set; }

    public UiImage? RedPlayerImage { get; set; }

    public UiImage? BluePlayerImage { get; set; }

    /// <summary>Seconds the pictures take to slide.</summary>
    public float AnimationTime { get; set; } = 10f;

    /// <summary>How far each picture slides, in layout units.</summary>
    public float AnimationDistance { get; set; } = 70f;

    /// <summary>Writes both names and fetches both pictures; an empty address leaves that picture off.</summary>
    public void Set(string? redName, string? redImageUrl, string? blueName, string? blueImageUrl, bool animate)
    {
        if (RedPlayerName != null)
        {
            RedPlayerName.Text = redName ?? "";
        }

        if (BluePlayerName != null)
        {
            BluePlayerName.Text = blueName ?? "";
        }

        ShowPicture(RedPlayerImage, redImageUrl);
        ShowPicture(BluePlayerImage, blueImageUrl);
        if (animate)
        {
            Slide();
        }
    }

    protected override void Created()
    {
        if (RedPlayerImage != null)
        {
            RedPlayerImage.KeepAspect = true;
        }

        if (BluePlayerImage != null)
        {
            BluePlayerImage.KeepAspect = true;
        }
    }

    private void ShowPicture(UiImage? image, string? url)
    {
        if (image == null)
        {
            return;
        }

        image.Object.SetActive(false);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        // Answers on the main thread, with none on failure; a frame gone by then shows nothing.
        url.GetSpriteOrNoneOn(Object.Host, sprite =>
        {
            if (sprite != null && this.IsAlive() && image.IsAlive())
            {
                image.Sprite = sprite;
                image.Object.SetActive(true);
            }
        }, compress: true);
    }

    private void Slide()
    {
        _redRect ??= RedPlayerImage?.Object.Get<UiRect>();
        _blueRect ??= BluePlayerImage?.Object.Get<UiRect>();
        if (_redRect == null || _blueRect == null)
        {
            return;
        }

        if (!_initialized)
        {
            _initialized = true;
            _redStartX = _redRect.Offset.X;
            _blueStartX = _blueRect.Offset.X;
        }

        Tween.Cancel(_redRect);
        Tween.Cancel(_blueRect);
        _redRect.Offset = _redRect.Offset with { X = _redStartX };
        _blueRect.Offset = _blueRect.Offset with { X = _blueStartX };
        Tween.OffsetX(_redRect, _redStartX + AnimationDistance, AnimationTime);
        Tween.OffsetX(_blueRect, _blueStartX - AnimationDistance, AnimationTime);
    }
}
