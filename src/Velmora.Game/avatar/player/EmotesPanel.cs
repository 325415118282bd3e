using System.Numerics;
using Qel.Adventure;
using Qel.App;
using Qel.Duzaviz;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Avatar;

/// <summary>
/// The emote menu of the heads-up area: a big "Emotes" button that opens a column of up to six
/// buttons, one per emote slot of the player's inventory (an empty slot hides its button). The keys 1
/// to 6 play them too. Pressing an emote, or anywhere outside the menu, closes it. In a town the
/// other players see the emote.
/// </summary>
public sealed class EmotesPanel : Component
{
    public const int Slots = 6;

    private readonly UiButton?[] _buttons = new UiButton?[Slots];
    private readonly UiLabel?[] _captions = new UiLabel?[Slots];
    private readonly ItemType[] _emotes = new ItemType[Slots];
    private readonly Action<ItemType, ulong>?[] _listeners = new Action<ItemType, ulong>?[Slots];
    private SceneObject? _column;
    private SceneObject? _toggle;
    private LocalPlayer? _player;
    private Inventory? _inventory;

    public bool IsOpen => _column != null && _column.IsActive;

    /// <summary>How many emotes were played from the menu or the keys.</summary>
    public int Played { get; private set; }

    /// <summary>The emote bound to a button, EMPTY when its slot is empty.</summary>
    public ItemType EmoteAt(int index) => _emotes[index];

    public bool IsButtonShown(int index) => _buttons[index]?.Object.IsActive ?? false;

    /// <summary>The menu and its toggle in the bottom-left corner of a heads-up canvas.</summary>
    public static EmotesPanel Build(SceneObject canvas)
    {
        var (box, toggle) = CornerButton(canvas, "EmotesPanel", "Emotes", ShellArt.Berry, 20, 170);
        var panel = box.Add<EmotesPanel>();
        toggle.Clicked += panel.OpenClose;
        panel._toggle = box;

        var column = new SceneObject("EmoteButtons", box);
        var c = column.Add<UiRect>();
        c.AnchorLo = new Vector2(0, 1);
        c.AnchorHi = new Vector2(1, 1);
        c.Pivot = new Vector2(0, 0);
        c.Offset = new Vector3(0, 10, 0);
        c.ExtraSize = new Vector2(0, Slots * 60);
        panel._column = column;
        for (var i = 0; i < Slots; i++)
        {
            var slot = new SceneObject("Emote" + (i + 1), column);
            var r = slot.Add<UiRect>();
            r.AnchorLo = r.AnchorHi = new Vector2(0, 0);
            r.Pivot = Vector2.Zero;
            r.ExtraSize = new Vector2(170, 54);
            var (button, label) = ShellArt.Button(slot, "", ShellArt.Sea);
            label.Size = 24;
            var index = i;
            button.Clicked += () => panel.OnEmoteButton(index);
            panel._buttons[i] = button;
            panel._captions[i] = label;
            slot.SetActive(false);
        }

        column.SetActive(false);
        return panel;
    }

    /// <summary>A big button standing in the bottom-left corner of a canvas, <paramref name="left"/> pixels in.</summary>
    internal static (SceneObject Box, UiButton Button) CornerButton(SceneObject canvas, string name, string text, Color colour, float left, float width)
    {
        var box = new SceneObject(name, canvas);
        var rect = box.Add<UiRect>();
        rect.AnchorLo = rect.AnchorHi = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.Offset = new Vector3(left, 20, 0);
        rect.ExtraSize = new Vector2(width, 64);
        var (button, caption) = ShellArt.Button(box, text, colour);
        caption.Size = 28;
        return (box, button);
    }

    protected override void Tick()
    {
        if (_player == null || !_player.IsAlive())
        {
            if (LocalPlayer.GetSharedObject() is { } found) Initialize(found);
            else return;
        }

        if (_player?.Input is not { IsInputDisabled: true })
        {
            for (var i = 0; i < Slots; i++)
            {
                if (!Keys.Pressed(Key.D1 + i) && !Keys.Pressed(Key.Kp1 + i)) continue;
                if (IsButtonShown(i)) OnEmoteButton(i);
                break;
            }
        }

        // A press anywhere but on the menu closes it.
        if (IsOpen && Mouse.Pressed(MouseButton.Left) && !IsOverPanel(Mouse.Position)) Close();
    }

    private bool IsOverPanel(Vector2 at) =>
        UiInput.HitAll(at).Exists(h => h.Object.IsAlive() && (h.Object == _toggle || IsUnder(h.Object, _toggle)));

    private static bool IsUnder(SceneObject o, SceneObject? root)
    {
        for (var x = o.Xform.Parent; x != null; x = x.Parent)
            if (x.Object == root) return true;
        return false;
    }

    /// <summary>Binds the buttons to the player's emote slots.</summary>
    public void Initialize(LocalPlayer player)
    {
        Unbind();
        _player = player;
        _inventory = player.Inventory;
        if (_inventory == null) return;
        for (var i = 0; i < Slots; i++)
        {
            var index = i;
            _listeners[i] = (emote, count) => SlotChanged(index, emote, count);
            _inventory.ListenToEmotes(_listeners[i]!, i, true);
        }
    }

    private void Unbind()
    {
        if (_inventory == null) return;
        for (var i = 0; i < Slots; i++)
            if (_listeners[i] is { } l) _inventory.StopListeningToEmotes(l, i);
        _inventory = null;
    }

    protected override void Destroyed() => Unbind();

    private void SlotChanged(int index, ItemType emote, ulong count)
    {
        var shown = count > 0 && emote != ItemType.EMPTY;
        _emotes[index] = shown ? emote : ItemType.EMPTY;
        _buttons[index]?.Object.SetActive(shown);
        if (_captions[index] is { } caption) caption.Text = shown ? $"{index + 1}  {InventoryAssetManager.CatalogueOf(Object.Host)?.GetTitle(emote) ?? ""}" : "";
        Restack();
    }

    // The shown buttons stack from the bottom of the column, so a hidden slot leaves no gap.
    private void Restack()
    {
        var y = 0f;
        for (var i = Slots - 1; i >= 0; i--)
        {
            if (_buttons[i]?.Object is not { } slot || !slot.IsActive) continue;
            slot.Get<UiRect>()!.Offset = new Vector3(0, y, 0);
            y += 60;
        }
    }

    public void OpenClose()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open() => _column?.SetActive(true);

    public void Close() => _column?.SetActive(false);

    /// <summary>Plays the emote of a button, as its press does; the menu closes after.</summary>
    public void OnEmoteButton(int index)
    {
        var emote = _emotes[index];
        if (_player != null && emote != ItemType.EMPTY && _player.AvatarDisplay is { } display && display.PlayEmote(emote))
        {
            Played++;
            VidiruzOradorova.Of(Object.Host).WorldEmote(_player.Xform.Position, emote);
            if (PlatformConnection.IsTownScene()) PlatformConnection.TownGamePlayAnimation(emote);
        }

        Close();
    }
}

/// <summary>The "Ride" button of the heads-up area (and the R key): mounts the squad's leader or gets off.</summary>
public sealed class RideButton : Component
{
    private UiLabel? _caption;

    public static RideButton Build(SceneObject canvas)
    {
        var (box, button) = EmotesPanel.CornerButton(canvas, "RideButton", "Ride", ShellArt.Leaf, 210, 150);
        var ride = box.Add<RideButton>();
        ride._caption = box.Get<UiLabel>() ?? box.FindInChildren<UiLabel>();
        button.Clicked += () => ride.Toggle();
        return ride;
    }

    /// <summary>Mounts or gets off; a child with no duzaviz to ride is told why and where to get one.</summary>
    public bool Toggle()
    {
        if (LocalPlayer.GetSharedObject()?.Object.Get<RideFromDuzavizs>() is not { } ride) return false;
        if (ride.ToggleRide()) return true;
        if (ride.HasNothingToRide && Qel.Velmora.UI.PopupManager.Of(Object.Host) is not { HasOpenPopup: true }) DuzavizMenu.ShowNoDuzavizsMessage(DuzavizMenu.NoDuzavizToRideMessage, null);
        return false;
    }

    protected override void Tick()
    {
        var player = LocalPlayer.GetSharedObject();
        if (player != null && player.Input is not { IsInputDisabled: true } && Keys.Pressed(Key.R)) Toggle();
        if (_caption != null) _caption.Text = player?.RideController?.RidingDuzaviz != null ? "Get off" : "Ride";
    }
}
