using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Velmora.UI;

/// <summary>An image that loads its sprite by address when it is created; nothing is drawn until it arrives.</summary>
public sealed class AddressableIcon : Component
{
    private UiImage? _image;

    public AssetReference<Sprite>? _icon { get; set; }

    protected override void Created()
    {
        _image = Object.Get<UiImage>();
        if (_image is null) return;
        _image.IsEnabled = false;
        AddressableHelpers.Of(Object.Host).LoadAsync<Sprite>(_icon, sprite =>
        {
            if (!_image.IsAlive()) return;
            _image.Sprite = sprite;
            _image.IsEnabled = true;
        });
    }
}
