using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;
using Qel.Velmora.Platform;

namespace Qel.Adventure;

/// <summary>
/// The appearance editor's window: a live portrait of the player on the left (the head close up while
/// the face is chosen, the whole avatar for clothes), the slots as big tabs (hair, eyes, nose, mouth,
/// skin, then hat, top, bottoms and shoes), a row of options for the chosen slot and, for hair and
/// skin, a row of colours. The face's options are pictures of the child's own head wearing each, so
/// no word needs reading. A choice shows on the portrait at once; clicking the chosen piece of
/// clothing again takes it off. "Shuffle" draws a new face; "Done" closes the window, and when the
/// look changed new pictures of the avatar are taken and uploaded.
/// </summary>
public sealed class AppearancePopup : Component
{
    public const string Kind = "AppearancePopup";
    public const int Columns = 5;

    /// <summary>Picture options in a row (the face's choices).</summary>
    public const int PictureColumns = 6;

    /// <summary>The side of a face choice's picture button.</summary>
    public const float PictureSize = 96;

    private static readonly System.Collections.Immutable.ImmutableArray<(AppearanceSlot Slot, string Caption)> s_tabs =
    [
        (AppearanceSlot.Hair, "Hair"), (AppearanceSlot.Eyes, "Eyes"), (AppearanceSlot.Nose, "Nose"), (AppearanceSlot.Mouth, "Mouth"), (AppearanceSlot.Skin, "Skin"),
        (AppearanceSlot.Head, "Hat"), (AppearanceSlot.Body, "Top"), (AppearanceSlot.Legs, "Bottoms"), (AppearanceSlot.Feet, "Shoes"),
    ];

    private readonly Dictionary<AppearanceSlot, UiImage> _tabFaces = new();
    private readonly List<(ItemType Item, UiImage Face, bool Colour)> _buttons = [];
    private SceneObject? _optionsRow;
    private SceneObject? _colourRow;
    private AvatarPortraitView? _portrait;
    private AvatarHeadPictures? _pictures;
    private Inventory? _inventory;
    private string? _lookAtStart;
    private Action? _close;
    private AsyncOperationHandle<string>? _handle;

    public AppearanceEditor? Editor { get; private set; }

    public static readonly Qel.UI.Message TimerLowWarnMsg = new("Low on Time", "Keep it moving, we have a whole world to explore!");
    public static readonly Qel.UI.Message TimerExpiresMsg = new("Out of Time!", "Don't worry, you can continue customizing later.");

    /// <summary>The school-time countdown of a pupil's first look, when it applies.</summary>
    public CreationCountdown? Countdown { get; private set; }

    private UiLabel? _timer;

    public AppearanceSlot Selected { get; private set; } = AppearanceSlot.Hair;

    /// <summary>Whether the window ends with its own "Done" (a teacher's window saves instead).</summary>
    public bool ShowDone { get; set; } = true;

    /// <summary>The option buttons now shown, by item (for the window tests and the tutorial's callouts).</summary>
    public IEnumerable<(ItemType Item, SceneObject Button)> OptionButtons => _buttons.Select(b => (b.Item, b.Face.Object));

    /// <summary>The pictures the face's option buttons show now, by item.</summary>
    public IReadOnlyDictionary<ItemType, Texture> OptionPictures => _optionPictures;

    private readonly Dictionary<ItemType, Texture> _optionPictures = [];

    /// <summary>The live portrait of the player.</summary>
    public AvatarPortraitView? Portrait => _portrait;

    /// <summary>Whether a slot's choices are shown as pictures of the head.</summary>
    public static bool ShowsPictures(AppearanceSlot slot) => slot is AppearanceSlot.Hair or AppearanceSlot.Eyes or AppearanceSlot.Nose or AppearanceSlot.Mouth;

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (Qel.Avatar.LocalPlayer.GetSharedObject() is not { Inventory: { } inventory } player || !WindowContent.TryMake(seam, "Appearance", out var o, out var close)) return;
        o.Add<AppearancePopup>().Open(inventory, player.Object, close);
    });

    /// <summary>Loads the options, then shows the editor for the inventory of <paramref name="player"/>.</summary>
    public void Open(Inventory inventory, SceneObject player, Action close)
    {
        _close = close;
        _inventory = inventory;
        _pictures = Object.Add<AvatarHeadPictures>();
        _lookAtStart = inventory.Container.EncodePaperdoll();
        _portrait = ShellArt.Centered(Object, "Portrait", -300, 20, 280, 390).Add<AvatarPortraitView>();
        _portrait.Player = player;
        _handle = AddressableHelpers.Of(Object.Host).LoadAsync<string>(new AssetReference<string>(AppearanceOptionsData.Address), json =>
        {
            AddressableHelpers.Release(_handle);
            _handle = null;
            if (!this.IsAlive()) return;
            if (InventoryAssetManager.CatalogueOf(Object.Host) is not { } catalogue)
            {
                Log.Error("[Appearance] The item table is not loaded yet");
                ShellArt.Text(ShellArt.Centered(Object, "Unavailable", 150, 0, 560, 120), "The mirror is foggy. Try again soon!", 28, UiTheme.Current.Ink, wrap: true);
                return;
            }
            try
            {
                if (json is null) throw new InvalidDataException(AppearanceOptionsData.Address + " could not be loaded");
                Editor = new AppearanceEditor(inventory, AppearanceOptionsData.Parse(json, catalogue));
                Editor.FillMissing(new Random(), catalogue);
                Build();
            }
            catch (InvalidDataException e)
            {
                DamagedContent.RefuseOf(Object.Host, "[Appearance] " + e.Message);
            }
        });
    }

    private void Build()
    {
        var theme = UiTheme.Current;
        for (var i = 0; i < s_tabs.Length; i++)
        {
            var (slot, caption) = s_tabs[i];
            // The face's five tabs on the first row, the four of the outfit under them.
            var (column, row) = i < 5 ? (i, 0) : (i - 5, 1);
            var box = ShellArt.Centered(Object, caption + " tab", -90 + 122 * column, 180 - 60 * row, 114, 54);
            var (button, label) = ShellArt.Button(box, caption, theme.Sea);
            // The kind's picture before its word, so the tab is found without reading; the longer
            // words a little smaller, so they fit beside it.
            label.Size = caption.Length > 5 ? 19 : 22;
            label.Object.Get<UiRect>()!.Insets(44, 0, 2, 0);
            var icon = new SceneObject("Tab picture", box);
            icon.Add<UiRect>().Place(5, 8, 38, 38);
            var picture = icon.Add<UiImage>();
            picture.Sprite = new Sprite(TabPicture(slot));
            picture.Color = Color.White;
            picture.HitTarget = false;
            _tabFaces[slot] = box.Get<UiImage>()!;
            button.Clicked += () => SelectSlot(slot);
        }

        var shuffle = ShellArt.Button(ShellArt.Centered(Object, "Shuffle", -300, -200, 200, 56), "Shuffle", theme.Sky);
        shuffle.Caption.Size = 24;
        shuffle.Button.Clicked += () =>
        {
            Editor?.Randomize(new Random());
            ShowSlot();
        };
        if (ShowDone)
        {
            var done = ShellArt.Button(ShellArt.Centered(Object, "Done", 340, -200, 200, 56), "Done", theme.Leaf);
            done.Button.Clicked += () => _close?.Invoke();
        }
        if (CreationCountdown.Applies(VelmoraClientConfig.Of(Object.Host).IsInSchool, FTUE_Variables.For(Object.Host).GetValueForKey(QuestVariableKey.CHARACTER_CREATED), PlatformConnection.Of(Object.Host)?.Client?.Store.IsTeacher ?? false))
        {
            Countdown = new CreationCountdown(Qel.Duzaviz.RemoteConfigManager.Of(Object.Host).GetInt("characterCreationSeconds", 120), Qel.Duzaviz.RemoteConfigManager.Of(Object.Host).GetInt("characterCreationWarnSeconds", 30));
            _timer = ShellArt.Text(ShellArt.Centered(Object, "Timer", -300, 215, 200, 40), Countdown.Text, 30, theme.Berry);
        }

        // With a hat on, the hair slot opens first with the hat taken off the picture, so the hair shows.
        SelectSlot(Editor!.Worn(AppearanceSlot.Head) is var hat && !AppearanceEditor.IsNothing(hat) ? AppearanceSlot.Head : AppearanceSlot.Hair);
    }

    private readonly Dictionary<AppearanceSlot, Texture> _tabPictures = [];

    // Drawn once per window: the kind of each tab in the tab's own colour of ink.
    private Texture TabPicture(AppearanceSlot slot)
    {
        if (_tabPictures.TryGetValue(slot, out var made)) return made;
        var (kind, ink) = slot switch
        {
            AppearanceSlot.Hair => (ItemCategory.Hair, Color.FromHex("#6B4226")),
            AppearanceSlot.Eyes => (ItemCategory.Eyes, Color.FromHex("#3A6EA5")),
            AppearanceSlot.Nose => (ItemCategory.Nose, Color.FromHex("#D98B6A")),
            AppearanceSlot.Mouth => (ItemCategory.Mouth, Color.FromHex("#D2455E")),
            AppearanceSlot.Skin => (ItemCategory.Skin, Color.FromHex("#C68A5E")),
            AppearanceSlot.Head => (ItemCategory.Hats, Color.FromHex("#E07B39")),
            AppearanceSlot.Body => (ItemCategory.Shirts, Color.FromHex("#3F9E5A")),
            AppearanceSlot.Legs => (ItemCategory.Pants, Color.FromHex("#4A5FB5")),
            _ => (ItemCategory.Shoes, Color.FromHex("#8A5A3C")),
        };
        return _tabPictures[slot] = ItemIconFactory.DrawKind(kind, ink);
    }

    public void SelectSlot(AppearanceSlot slot)
    {
        Selected = slot;
        if (_portrait != null)
        {
            _portrait.HideHat = !AppearanceEditor.IsOutfit(slot);
            _portrait.Framing = AppearanceEditor.IsOutfit(slot) ? PortraitFraming.Body : PortraitFraming.Head;
        }
        ShowSlot();
    }

    private void ShowSlot()
    {
        if (Editor is null) return;
        var theme = UiTheme.Current;
        foreach (var (slot, face) in _tabFaces) face.Color = slot == Selected ? theme.Sun : theme.Sea;
        _optionsRow?.DestroyNow();
        _colourRow?.DestroyNow();
        _buttons.Clear();
        _optionsRow = new SceneObject("Options", Object);
        _optionsRow.Add<UiRect>().Stretch();
        _colourRow = new SceneObject("Colours", Object);
        _colourRow.Add<UiRect>().Stretch();
        _optionPictures.Clear();
        var options = Editor.OptionsFor(Selected);
        var catalogue = InventoryAssetManager.CatalogueOf(Object.Host);
        var pictures = ShowsPictures(Selected) && catalogue is not null && _inventory is not null && _pictures is not null;
        for (var i = 0; i < options.Count && i < Columns * 3; i++)
        {
            var item = options[i];
            var name = "Option " + catalogue?.GetTitle(item);
            if (pictures)
            {
                // A picture of the child's own head wearing the choice, no word to read.
                var box = ShellArt.Centered(_optionsRow, name, -100 + 104 * (i % PictureColumns), 30 - 106 * (i / PictureColumns), PictureSize, PictureSize);
                var (button, _) = ShellArt.Button(box, "", theme.Cream);
                var picture = _pictures!.Picture(AvatarHeadPictures.LookWith(catalogue!, _inventory!.Container, item), theme.Cream, faceOnly: Selected != AppearanceSlot.Hair);
                _optionPictures[item] = picture;
                var image = new SceneObject("Picture", box);
                image.Add<UiRect>().Insets(7, 7, 7, 7);
                var face = image.Add<UiImage>();
                face.Sprite = new Sprite(picture);
                face.Color = Color.White;
                face.HitTarget = false;
                _buttons.Add((item, box.Get<UiImage>()!, false));
                button.Clicked += () => Pick(item);
            }
            else
            {
                // Clothes show as their own picture (the backpack's and the shop's), in their colour.
                var box = ShellArt.Centered(_optionsRow, name, -100 + 104 * (i % PictureColumns), 30 - 106 * (i / PictureColumns), PictureSize, PictureSize);
                var (button, _) = ShellArt.Button(box, "", theme.Cream);
                var image = new SceneObject("Picture", box);
                image.Add<UiRect>().Insets(9, 9, 9, 9);
                var face = image.Add<UiImage>();
                face.Color = Color.Clear;
                face.HitTarget = false;
                InventoryAssetManager.GetIconOf(Object.Host, item, (_, texture) =>
                {
                    if (!face.IsAlive() || texture is null) return;
                    face.Sprite = new Sprite(texture);
                    face.Color = Color.White;
                    _optionPictures[item] = texture;
                });
                _buttons.Add((item, box.Get<UiImage>()!, false));
                button.Clicked += () => Pick(item);
            }
        }

        var colours = Editor.ColoursFor(Selected);
        // Under the pictures, or in their place on the skin's own tab.
        var colourY = options.Count == 0 ? 30 : -95;
        for (var i = 0; i < colours.Count; i++)
        {
            var item = colours[i];
            var box = ShellArt.Centered(_colourRow, "Colour " + catalogue?.GetTitle(item), -90 + 80 * i, colourY, 68, 68);
            var tint = catalogue?.GetInventoryAsset(item)?.Tint ?? theme.Cream;
            var (button, _) = ShellArt.Button(box, "", tint);
            _buttons.Add((item, box.Get<UiImage>()!, true));
            button.Clicked += () => Pick(item);
        }

        Mark();
    }

    // Kept at creation: the tear-down can no longer ask its object for the host.
    private GameHost? _host;

    protected override void Created() => _host = Object.Host;

    protected override void Tick()
    {
        if (Countdown is not { } countdown) return;
        switch (countdown.Tick(Clock.Delta))
        {
            case "warn":
                PopupManager.Of(Object.Host)?.ShowMessage(TimerLowWarnMsg, countdown.Resume, launchFromMouse: false);
                break;
            case "expire":
                PopupManager.Of(Object.Host)?.ShowMessage(TimerExpiresMsg, () => _close?.Invoke(), launchFromMouse: false);
                break;
        }

        if (_timer is not null) _timer.Text = countdown.Text;
    }

    // Clothes chosen again come off; anything else is put on.
    private void Pick(ItemType item)
    {
        if (Editor is null) return;
        var clothes = AppearanceEditor.IsOutfit(Selected) && InventoryContainer.GetCategoryFromType(item) is ItemCategory.Hats or ItemCategory.Shirts or ItemCategory.Pants or ItemCategory.Shoes;
        if (clothes && Editor.Worn(Selected) == item) Editor.TakeOff(item);
        else Editor.Choose(item);
        // A new hair colour shows on the hair pictures too.
        if (ShowsPictures(Selected) && InventoryContainer.GetCategoryFromType(item) == ItemCategory.HairColor) ShowSlot();
        else Mark();
    }

    private void Mark()
    {
        if (Editor is null) return;
        var theme = UiTheme.Current;
        var worn = Editor.Worn(Selected);
        var colour = Editor.WornColour(Selected);
        foreach (var (item, face, isColour) in _buttons)
        {
            var chosen = isColour ? item == colour : item == worn;
            if (isColour) face.Shape = face.Shape! with { Border = chosen ? 7 : 3, BorderColor = chosen ? theme.Night : Color.Lerp(face.Color, Color.Black, 0.25f) };
            else face.Color = chosen ? theme.Sun : theme.Cream;
        }
    }

    protected override void Destroyed()
    {
        AddressableHelpers.Release(_handle);
        foreach (var picture in _tabPictures.Values) picture.Dispose();
        _tabPictures.Clear();
        // New pictures are due when the look changed; the renderer outlives this window.
        if (_host is { } host && Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory is { } inventory && _lookAtStart is not null && inventory.Container.EncodePaperdoll() != _lookAtStart)
            AvatarSnapshot.For(host).TakeSnapshots(ok => Log.Info("[Appearance] New avatar pictures uploaded: " + ok));
    }
}

/// <summary>How a portrait frames its avatar.</summary>
public enum PortraitFraming
{
    Body,
    Head,
}

/// <summary>
/// A live picture of an avatar for a window: a copy of the avatar, rebuilt whenever its look
/// changes, stands in a studio far from the world on the "Snapshot" layer, and a camera of its own
/// draws it into a texture shown here, so nothing of the world (a wall close behind the player)
/// comes between the camera and the avatar.
/// </summary>
public sealed class AvatarPortraitView : Component
{
    private RenderTexture? _target;
    private SceneObject? _studio;
    private SceneObject? _copy;
    private SceneObject? _camera;
    private AvatarDisplay? _display;
    private UiImage? _image;
    private AvatarLook? _look;
    private PortraitFraming _framing;
    private bool _framedWithoutHat;

    public SceneObject? Player { get; set; }

    /// <summary>Shows the avatar without its hat (while the face is edited).</summary>
    public bool HideHat { get; set; }

    /// <summary>How many times the copy was built (once, then once per change of look).</summary>
    public int Builds { get; private set; }

    protected override void Started()
    {
        var rect = Object.Get<UiRect>();
        var size = rect?.ExtraSize ?? new Vector2(280, 390);
        ShellArt.Card(Object, UiTheme.Current.Cream, UiTheme.Current.Border, 3);
        var picture = new SceneObject("Picture", Object);
        picture.Add<UiRect>().Insets(8, 8, 8, 8);
        _image = picture.Add<UiImage>();
        _target = new RenderTexture((int)size.X * 2, (int)size.Y * 2, "portrait");
        _image.Sprite = new Sprite(_target.Texture);
        _image.Color = Color.White;
        var layer = Layers.IndexOf("Snapshot");
        _studio = new SceneObject("Portrait studio");
        // Each portrait has its own corner of the studio, far from the world and from the snapshots.
        _studio.Xform.Position = new Vector3(3000 + 20 * (int)(Object.Id % 50), -2000, 3000);
        var cameraObject = new SceneObject("Portrait camera", _studio);
        var camera = cameraObject.Add<Camera>();
        camera.Target = _target;
        camera.Mask = 1 << layer;
        camera.Background = UiTheme.Current.Cream;
        camera.Fov = 30;
        _camera = cameraObject;
        _display = Player?.Get<AvatarDisplay>();
        if (_display is not null) _display.Rebuilt += Rebuild;
        Apply();
        Rebuild(null);
    }

    protected override void LateTick()
    {
        Apply();
        // Taking the hat off (or putting it back) for the face's choices changes how tall the avatar stands.
        if (_framedWithoutHat != HideHat)
        {
            _framedWithoutHat = HideHat;
            Frame();
        }
    }

    private void Apply() => _display?.SetSlotOverride(InventoryPaperdoll.HEAD, HideHat ? ItemType.EMPTY : null);

    private void Rebuild(AvatarModel? _)
    {
        if (_studio is null || _display?.Look is not { } look) return;
        _copy?.DestroyNow();
        _copy = new SceneObject("Portrait avatar", _studio);
        _copy.Xform.Position = _studio.Xform.Position;
        var model = AvatarModelFactory.Build(look, _copy);
        model.Root.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        AvatarSnapshot.SetLayer(_copy.Xform, Layers.IndexOf("Snapshot"));
        _look = look;
        Frame();
        Builds++;
    }

    // Framed by the avatar's own measures, so a grown-up fits as well as a child, and the top of the
    // head with its hair and any hat always shows: the whole avatar, or its head and shoulders close up.
    private void Frame()
    {
        if (_studio is null || _camera is null || _look is not { } look) return;
        var size = Object.Get<UiRect>()?.ExtraSize ?? new Vector2(280, 390);
        var aspect = size.Y > 0 ? size.X / size.Y : 0.72f;
        var halfFov = 15f * MathF.PI / 180f;
        var top = TopOf(look, HideHat);
        Vector3 centre;
        float halfHeight;
        if (Framing == PortraitFraming.Head)
        {
            var head = HeadCentre(look);
            var r = HeadRadius(look);
            // From the chin to the top of the hair, wide enough for the ears.
            var low = head - r * 1.5f;
            halfHeight = MathF.Max((top - low) * 0.5f, r * 1.6f / aspect) * 1.08f;
            centre = new Vector3(0, (top + low) * 0.5f, 0);
        }
        else
        {
            // Room under the feet for their shadows, and over the hat's top.
            halfHeight = top * 0.5f * 1.14f;
            centre = new Vector3(0, top * 0.48f, 0);
        }

        var distance = halfHeight / MathF.Tan(halfFov);
        _camera.Xform.Position = _studio.Xform.Position + centre + new Vector3(0, halfHeight * 0.08f, -distance);
        _camera.Xform.LookAt(_studio.Xform.Position + centre);
    }

    /// <summary>How the portrait frames the avatar: whole, or its head and shoulders close up.</summary>
    public PortraitFraming Framing
    {
        get => _framing;
        set
        {
            if (_framing == value) return;
            _framing = value;
            Frame();
        }
    }

    /// <summary>The scale of the look's whole body (a grown-up is larger).</summary>
    public static float BodyScale(AvatarLook look) => look?.IsAdult == true ? AvatarModelFactory.AdultBodyScale : 1f;

    /// <summary>The height of the head's centre over the feet.</summary>
    public static float HeadCentre(AvatarLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        var headScale = look.IsAdult ? AvatarModelFactory.AdultHeadScale : 1f;
        var bone = 0f;
        for (var b = AvatarModelFactory.Bones.First(x => x.Name == AvatarModelFactory.Head); ; b = AvatarModelFactory.Bones.First(x => x.Name == b.Parent))
        {
            bone += b.LocalPosition.Y;
            if (b.Parent is null) break;
        }
        return (bone + 0.16f * headScale) * BodyScale(look);
    }

    private static float HeadRadius(AvatarLook look) => 0.22f * (look.IsAdult ? AvatarModelFactory.AdultHeadScale : 1f) * BodyScale(look);

    /// <summary>The highest point of the avatar: the hair over the crown, or the worn hat's top when <paramref name="hideHat"/> is false.</summary>
    public static float TopOf(AvatarLook look, bool hideHat)
    {
        ArgumentNullException.ThrowIfNull(look);
        var scale = BodyScale(look);
        var r = 0.22f * (look.IsAdult ? AvatarModelFactory.AdultHeadScale : 1f);
        var c = new Vector3(0, HeadCentre(look) / scale, 0);
        // Spiky hair and buns stand up to about a third of the head over it.
        var top = c.Y + r * 1.3f;
        if (!hideHat && look.Hat is { Model.Length: > 0 } hat)
            AvatarModelFactory.Hat(hat.Model, c, r, (_, _, offset, size, _, _) => top = MathF.Max(top, offset.Y + size.Y * 0.5f));
        return top * scale;
    }

    protected override void Destroyed()
    {
        if (_display is not null)
        {
            _display.Rebuilt -= Rebuild;
            if (_display.IsAlive()) _display.SetSlotOverride(InventoryPaperdoll.HEAD, null);
        }

        _studio?.Destroy();
        _target?.Release();
    }
}
