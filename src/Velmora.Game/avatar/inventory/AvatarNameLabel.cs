using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The name floating over an avatar, with its title above it, from the avatar's <see cref="AvatarNameDisplay"/>.
/// It follows the avatar's head on the screen and hides while the avatar is out of view or not built.
/// The tag shows the name and takes no clicks, so a click on it reaches the world beneath; the name
/// and the title are changed from the backpack's portrait. Only a child without a name yet, whose
/// tag says "Pick a name!", can press it to open the name picker, as its words invite.
/// </summary>
public sealed class AvatarNameLabel : Component, INameTag
{
    public const string NoName = "Pick a name!";

    /// <summary>Over another child who has not picked a name yet, as their profile calls them.</summary>
    public const string UnnamedOther = "A player";

    /// <summary>How far above the top of the head the label's bottom edge floats, in world units.</summary>
    public const float Lift = 0.08f;

    // The name's box and the title's height above it, in the canvas's units.
    private static readonly Vector2 NameSize = new(240, 56);
    private const float TitleHeight = 44;

    private AvatarNameDisplay? _names;
    private NameTagLayout? _layout;
    private AvatarDisplay? _display;
    private UiRoot? _root;
    private SceneObject? _tag;
    private UiLabel? _name;
    private UiImage? _nameCard;
    private UiLabel? _title;
    private SceneObject? _titleBox;

    /// <summary>An avatar's tag moves as far up out of a nearer one's way as the screen allows.</summary>
    public float MaxLift => float.PositiveInfinity;

    public bool MustRead => false;

    /// <summary>The text shown as the name.</summary>
    public string Shown => _name?.Text ?? "";

    /// <summary>The label's box on the screen, or none while hidden.</summary>
    public SceneObject? Tag => _tag != null && _tag.IsActiveInTree ? _tag : null;

    /// <summary>What the label covers on the screen, in pixels: the name and, when shown, the title above it; none while hidden.</summary>
    public UiBox? ScreenBox
    {
        get
        {
            if (Tag?.Get<UiRect>() is not { } name) return null;
            var box = name.ScreenRect;
            if (_titleBox is { IsActiveInTree: true } && _titleBox.Get<UiRect>() is { } title)
                box = UiBox.FromCorners(Vector2.Min(box.Min, title.ScreenRect.Min), Vector2.Max(box.Max, title.ScreenRect.Max));
            return box;
        }
    }

    protected override void Created()
    {
        _names = Object.Get<AvatarNameDisplay>();
        _display = Object.Get<AvatarDisplay>();
        _root = ShellArt.Root(new SceneObject("Name label", Object), "Name label canvas", -10);
        _tag = new SceneObject("NameTag", _root.Object);
        var rect = _tag.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.ExtraSize = NameSize;
        (_nameCard, _name) = Plate(_tag, new Color(0.08f, 0.12f, 0.22f, 0.78f));
        _name.Size = 28;
        var pick = _tag.Add<UiButton>();
        pick.Target = _nameCard;
        pick.Clicked += OpenNamePicker;

        // The title sits on the name's top edge.
        _titleBox = ShellArt.Centered(_tag, "TitleTag", 0, (NameSize.Y + TitleHeight) / 2, 200, TitleHeight);
        (_, _title) = Plate(_titleBox, new Color(0.96f, 0.76f, 0.27f, 0.92f));
        _title.Size = 22;
        _title.Color = ShellArt.Ink;
        _tag.SetActive(false);
        _layout = NameTagLayout.Of(Object.Host);
        _layout.Add(this);
    }

    private bool IsLocal => Object.Tag == AvatarNameDisplay.PlayerTag;

    /// <summary>What a tag says for a worn name: the child's own invites picking one, another child's calls them a player.</summary>
    public static string TextFor(string name, bool isLocal) => name.Trim().Length == 0 ? (isLocal ? NoName : UnnamedOther) : name;

    /// <summary>Opens the name picker over the local player's inventory; what is chosen goes to the service once confirmed.</summary>
    public void OpenNamePicker()
    {
        if (!IsLocal || Object.Get<Inventory>() is not { } inventory) return;
        PopupManager.Of(Object.Host)?.ShowNameChange(inventory.Container, inventory.UpdatePlayerAvatarNameIfChanged, inventory.UpdatePlayerAvatarNameIfChanged, launchFromMouse: false);
    }

    // A rounded plate with its caption; neither takes the pointer.
    private static (UiImage Card, UiLabel Caption) Plate(SceneObject box, Color colour)
    {
        var card = ShellArt.Card(box, colour, Color.Lerp(colour, Color.Black, 0.25f), 3, UiTheme.Current.ControlRadius);
        card.HitTarget = false;
        var caption = ShellArt.Text(box, "", 28, Color.White);
        caption.HitTarget = false;
        return (card, caption);
    }

    // The run's layout, kept from the start: a component being torn down no longer reaches its host.
    protected override void Destroyed() => _layout?.Remove(this);

    // The run's tags are laid out together, by whichever of them (or a line stepping over them) asks first this frame.
    protected override void LateTick() => _layout?.LayOut(Object.Host);

    /// <summary>
    /// Where the tag would stand this frame (its box on the screen, bottom centre over the head) and how
    /// far its head is from the camera; none, with the tag hidden, while it shows nothing.
    /// </summary>
    public (UiBox Box, float Depth)? Want()
    {
        if (_tag == null || _root == null || !IsEnabledInTree) return null;
        var camera = SharedObjectManager.Of(Object.Host).GetSharedObject<Camera>(Qel.Avatar.CameraFollow.MainCameraName);
        if (_names == null || _display?.Model is not { } model || camera == null || !model.Root.IsActiveInTree)
        {
            _tag.SetActive(false);
            return null;
        }

        var top = model.Root.Xform.Position + new Vector3(0, model.Height + Lift, 0);
        var p = camera.WorldToScreen(top);
        var screen = _root.ScreenRect;
        if (p.Z <= 0 || screen.H <= 0)
        {
            _tag.SetActive(false);
            return null;
        }

        var text = TextFor(_names.Name, IsLocal);
        if (_name!.Text != text) _name.Text = text;
        // "Pick a name!" is pressed to pick one; any other tag lets clicks through.
        _nameCard!.HitTarget = IsLocal && text == NoName;
        if (_title!.Text != _names.TitleText) _title.Text = _names.TitleText;
        var titled = _names.TitleText.Length > 0;
        _titleBox!.SetActive(titled);
        if (text.Length == 0)
        {
            _tag.SetActive(false);
            return null;
        }

        var scale = MathF.Max(_root.Scale, 0.01f);
        var size = new Vector2(NameSize.X, NameSize.Y + (titled ? TitleHeight : 0)) * scale;
        return (new UiBox(p.X - size.X / 2, p.Y - size.Y, size.X, size.Y), Vector3.Distance(camera.Xform.Position, top));
    }

    /// <summary>Stands the tag at <paramref name="box"/> (as <see cref="Want"/> measured it, perhaps moved), or hides it.</summary>
    public void Place(UiBox box, bool shown)
    {
        if (_tag == null || _root == null) return;
        if (shown)
        {
            var screen = _root.ScreenRect;
            var scale = MathF.Max(_root.Scale, 0.01f);
            _tag.Get<UiRect>()!.Offset = new Vector3((box.Center.X - screen.X) / scale, (screen.Y + screen.H - box.Max.Y) / scale, 0);
        }
        _tag.SetActive(shown);
    }
}
