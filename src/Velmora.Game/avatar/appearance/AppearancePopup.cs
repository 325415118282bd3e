using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.UI;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>
/// The appearance editor's window: a live portrait of the player on the left, the slots as big tabs
/// (hair, eyes, nose, mouth, then hat, top, bottoms and shoes), a row of options for the chosen slot
/// and, for hair and nose, a row of colours. A choice shows on the portrait at once; clicking the
/// chosen piece of clothing again takes it off. "Shuffle" draws a new face; "Done" closes the window,
/// and when the look changed new pictures of the avatar are taken and uploaded.
/// </summary>
public sealed class AppearancePopup : Component
{
    public const string Kind = "AppearancePopup";
    public const int Columns = 5;

    private static readonly System.Collections.Immutable.ImmutableArray<(AppearanceSlot Slot, string Caption)> s_tabs =
    [
        (AppearanceSlot.Hair, "Hair"), (AppearanceSlot.Eyes, "Eyes"), (AppearanceSlot.Nose, "Nose"), (AppearanceSlot.Mouth, "Mouth"),
        (AppearanceSlot.Head, "Hat"), (AppearanceSlot.Body, "Top"), (AppearanceSlot.Legs, "Bottoms"), (AppearanceSlot.Feet, "Shoes"),
    ];

    private readonly Dictionary<AppearanceSlot, UiImage> _tabFaces = new();
    private readonly List<(ItemType Item, UiImage Face, bool Colour)> _buttons = [];
    private SceneObject? _optionsRow;
    private SceneObject? _colourRow;
    private AvatarPortraitView? _portrait;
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

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (Qel.Avatar.LocalPlayer.GetSharedObject() is not { Inventory: { } inventory } player || !WindowContent.TryMake(seam, "Appearance", out var o, out var close)) return;
        o.Add<AppearancePopup>().Open(inventory, player.Object, close);
    });

    /// <summary>Loads the options, then shows the editor for the inventory of <paramref name="player"/>.</summary>
    public void Open(Inventory inventory, SceneObject player, Action close)
    {
        _close = close;
        _lookAtStart = inventory.Container.EncodePaperdoll();
        _portrait = ShellArt.Centered(Object, "Portrait", -300, 20, 280, 390).Add<AvatarPortraitView>();
        _portrait.Player = player;
        _handle = AddressableHelpers.LoadAsync<string>(new AssetReference<string>(AppearanceOptions.Address), json =>
        {
            AddressableHelpers.Release(_handle);
            _handle = null;
            if (!this.IsAlive()) return;
            try
            {
                if (json is null || InventoryAssetManager.AllItems is not { } catalogue) throw new InvalidDataException(AppearanceOptions.Address + " or the item table could not be loaded");
                Editor = new AppearanceEditor(inventory, AppearanceOptions.Parse(json, catalogue));
                Editor.FillMissing(new Random(), catalogue);
                Build();
            }
            catch (InvalidDataException e)
            {
                Log.Error("[Appearance] " + e.Message);
                ShellArt.Text(ShellArt.Centered(Object, "Unavailable", 150, 0, 560, 120), "The mirror is foggy. Try again soon!", 28, UiTheme.Current.Ink, wrap: true);
            }
        });
    }

    private void Build()
    {
        var theme = UiTheme.Current;
        for (var i = 0; i < s_tabs.Length; i++)
        {
            var (slot, caption) = s_tabs[i];
            var box = ShellArt.Centered(Object, caption + " tab", -70 + 150 * (i % 4), 195 - 62 * (i / 4), 140, 56);
            var (button, label) = ShellArt.Button(box, caption, theme.Sea);
            label.Size = 24;
            _tabFaces[slot] = box.Get<UiImage>()!;
            button.Clicked += () => SelectSlot(slot);
        }

        var shuffle = ShellArt.Button(ShellArt.Centered(Object, "Shuffle", -300, -200, 200, 56), "Shuffle", theme.Berry);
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
        if (CreationCountdown.Applies(VelmoraClientConfig.IsInSchool, FTUE_Variables.For(Object.Host).GetValueForKey(QuestVariableKey.CHARACTER_CREATED), Qel.Velmora.Platform.PlatformConnection.Api?.Store.IsTeacher ?? false))
        {
            Countdown = new CreationCountdown(Qel.Duzaviz.RemoteConfigManager.GetInt("characterCreationSeconds", 120), Qel.Duzaviz.RemoteConfigManager.GetInt("characterCreationWarnSeconds", 30));
            _timer = ShellArt.Text(ShellArt.Centered(Object, "Timer", -300, 215, 200, 40), Countdown.Text, 30, theme.Berry);
        }

        // With a hat on, the hair slot opens first with the hat taken off the picture, so the hair shows.
        SelectSlot(Editor!.Worn(AppearanceSlot.Head) is var hat && !AppearanceEditor.IsNothing(hat) ? AppearanceSlot.Head : AppearanceSlot.Hair);
    }

    public void SelectSlot(AppearanceSlot slot)
    {
        Selected = slot;
        if (_portrait != null) _portrait.HideHat = !AppearanceEditor.IsOutfit(slot);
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
        var options = Editor.OptionsFor(Selected);
        for (var i = 0; i < options.Count && i < Columns * 3; i++)
        {
            var item = options[i];
            var box = ShellArt.Centered(_optionsRow, "Option " + InventoryAssetManager.GetTitle(item), -70 + 120 * (i % Columns), 70 - 66 * (i / Columns), 112, 58);
            var (button, caption) = ShellArt.Button(box, InventoryAssetManager.GetTitle(item) ?? "?", theme.Cream);
            caption.Size = 20;
            caption.Color = theme.Ink;
            caption.Wrap = true;
            _buttons.Add((item, box.Get<UiImage>()!, false));
            button.Clicked += () => Pick(item);
        }

        var colours = Editor.ColoursFor(Selected);
        for (var i = 0; i < colours.Count; i++)
        {
            var item = colours[i];
            var box = ShellArt.Centered(_colourRow, "Colour " + InventoryAssetManager.GetTitle(item), -70 + 72 * i, -135, 60, 60);
            var tint = InventoryAssetManager.GetInventoryAsset(item)?.Tint ?? theme.Cream;
            var (button, _) = ShellArt.Button(box, "", tint);
            _buttons.Add((item, box.Get<UiImage>()!, true));
            button.Clicked += () => Pick(item);
        }

        Mark();
    }

    protected override void Tick()
    {
        if (Countdown is not { } countdown) return;
        switch (countdown.Tick(Clock.Delta))
        {
            case "warn":
                PopupManager.ShowMessagePopup(TimerLowWarnMsg, countdown.Resume, launchFromMouse: false);
                break;
            case "expire":
                PopupManager.ShowMessagePopup(TimerExpiresMsg, () => _close?.Invoke(), launchFromMouse: false);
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
        Mark();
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
        // New pictures are due when the look changed; the renderer outlives this window.
        if (Qel.Avatar.LocalPlayer.GetSharedObject()?.Inventory is { } inventory && _lookAtStart is not null && inventory.Container.EncodePaperdoll() != _lookAtStart)
            AvatarSnapshot.Get().TakeSnapshots(ok => Log.Info("[Appearance] New avatar pictures uploaded: " + ok));
    }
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

    protected override void LateTick() => Apply();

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
        // Framed by the avatar's own height, so a grown-up fits as well as a child.
        var h = (model.Height > 0.1f ? model.Height : 1.4f) * (look.IsAdult ? AvatarModelFactory.AdultBodyScale : 1f);
        _camera!.Xform.Position = _studio.Xform.Position + new Vector3(0, h * 0.43f, -h * 1.9f);
        _camera.Xform.LookAt(_studio.Xform.Position + new Vector3(0, h * 0.33f, 0));
        Builds++;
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
