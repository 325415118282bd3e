using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Animation;

namespace Qel.Adventure;

/// <summary>
/// Shows an avatar for a paperdoll. A change asks for one rebuild, done in the next late tick after
/// the catalogue is there; changes in between fold into that one rebuild, and a change made while a
/// rebuild runs (a listener of <see cref="Rebuilt"/> dressing it again) waits for the next frame's.
/// The look is never rebuilt per frame.
/// </summary>
public sealed class AvatarDisplay : Component, Qel.Velmora.UI.IScriptedAvatarLook
{
    private Func<int, ItemType>? _paperdoll;
    private bool _dirty;
    private bool _building;

    /// <summary>The catalogue the display resolves items in; the run's installed one when none is given.</summary>
    public InventoryAssetDataCollection? Catalogue { get; set; }

    public ItemType Rig { get; set; } = ItemType.EMPTY;

    public AvatarModel? Model { get; private set; }

    public AvatarLook? Look { get; private set; }

    /// <summary>How many times the avatar was built (once per change, at most once a frame).</summary>
    public int Builds { get; private set; }

    /// <summary>Heard after each rebuild with the new model.</summary>
    public event Action<AvatarModel>? Rebuilt;

    /// <summary>Whether a model has been built.</summary>
    public bool IsBuilt => Model != null;

    /// <summary>Heard after each rebuild, for listeners that need no model.</summary>
    public event Action? Built;

    /// <summary>Heard when an emote starts playing, with its catalogue entry.</summary>
    public event Action<EmoteAssetData>? EmoteStarted;

    /// <summary>Heard when the emote playing has ended and the avatar is back to its own moves.</summary>
    public event Action? EmoteFinished;

    /// <summary>The emote playing now, or null.</summary>
    public EmoteAssetData? PlayingEmote { get; private set; }

    /// <summary>
    /// Plays an emote item on the built avatar: its catalogue entry names the move. An unknown item, an
    /// item that is no emote or an avatar not yet built plays nothing.
    /// </summary>
    public bool PlayEmote(ItemType emote)
    {
        if (emote == ItemType.EMPTY || Model == null) return false;
        var all = Catalogue ?? InventoryAssetManager.AllItems;
        if (all?.GetInventoryAsset<EmoteAssetData>(emote) is not { } asset) return false;
        var trigger = TriggerOf(asset);
        if (trigger == null)
        {
            Qel.Core.Log.Warning($"[AvatarDisplay] The emote {asset.Title} has no move \"{asset.Model}\".");
            return false;
        }

        Model.Animator.SetTrigger(trigger);
        Model.Face?.ShowEmote(asset.Model);
        PlayingEmote = asset;
        EmoteStarted?.Invoke(asset);
        return true;
    }

    /// <summary>The controller's trigger for an emote's move ("wave" plays "Wave"), or null.</summary>
    public static string? TriggerOf(InventoryAssetData emote) =>
        AvatarModelFactory.EmoteTriggers.FirstOrDefault(t => string.Equals(t, emote.Model, StringComparison.OrdinalIgnoreCase));

    /// <summary>Told by the animation when the emote's state has been left: the worn face comes back.</summary>
    public void OnEmoteAnimationFinished()
    {
        Model?.Face?.RestoreFace();
        if (PlayingEmote == null) return;
        PlayingEmote = null;
        EmoteFinished?.Invoke();
    }

    /// <summary>Shows this paperdoll's items; a slot changed in place shows after <see cref="Refresh"/>.</summary>
    public void Show(InventoryPaperdoll paperdoll)
    {
        ArgumentNullException.ThrowIfNull(paperdoll);
        _paperdoll = paperdoll.GetItem;
        _dirty = true;
    }

    /// <summary>Shows what the inventory wears.</summary>
    public void Show(InventoryContainer inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        _paperdoll = inventory.GetPaperdollItem;
        _dirty = true;
    }

    private readonly Dictionary<int, ItemType> _overrides = new();

    /// <summary>
    /// Shows <paramref name="item"/> in a paperdoll slot whatever the paperdoll says (the appearance
    /// editor takes the hat off the picture while the hair is chosen); null removes the override.
    /// </summary>
    public void SetSlotOverride(int paperdollSlot, ItemType? item)
    {
        var changed = item is { } i ? !_overrides.TryGetValue(paperdollSlot, out var old) || old != i : _overrides.Remove(paperdollSlot);
        if (item is { } set) _overrides[paperdollSlot] = set;
        if (changed) _dirty = true;
    }

    /// <summary>Asks for a rebuild of the current paperdoll (a slot changed in place).</summary>
    public void Refresh() => _dirty = true;

    protected override void LateTick()
    {
        if (!_dirty || _building || _paperdoll == null) return;
        var all = Catalogue ?? InventoryAssetManager.CatalogueOf(Object.Host);
        if (all == null) return;
        _dirty = false;
        _building = true;
        try
        {
            var paperdoll = _paperdoll;
            Look = AvatarLook.From(all, _overrides.Count == 0 ? paperdoll : s => _overrides.TryGetValue(s, out var o) ? o : paperdoll(s), Rig);
            Model?.Root.DestroyNow();
            Model = AvatarModelFactory.Build(Look, Object);
            AvatarEndEmoteEvent.Attach(Model.Animator, this);
            PlayingEmote = null;
            Builds++;
            Rebuilt?.Invoke(Model);
            Built?.Invoke();
        }
        finally
        {
            _building = false;
        }
    }
}

/// <summary>
/// Watches the avatar's state machine for the end of an emote: leaving an emote's state for another
/// emote reports nothing (one emote follows another), leaving it for any other state restores the face
/// and tells the display the emote is over.
/// </summary>
public sealed class AvatarEndEmoteEvent(AvatarDisplay display) : IStateBehaviour
{
    private bool _leftEmote;

    /// <summary>How many emote ends were reported.</summary>
    public int Reported { get; private set; }

    /// <summary>Puts one watcher on every state of the animator's machine.</summary>
    public static AvatarEndEmoteEvent? Attach(Animator animator, AvatarDisplay display)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (animator.Machine is not { } machine) return null;
        var watcher = new AvatarEndEmoteEvent(display);
        foreach (var layer in machine.Layers)
            foreach (var state in layer.AllStates)
                state.Behaviours.Add(watcher);
        return watcher;
    }

    public static bool IsEmote(string state) => AvatarModelFactory.EmoteTriggers.Contains(state);

    public void StateExited(AnimMachine machine, AnimState state, int layer)
    {
        if (layer == 0 && IsEmote(state.Name)) _leftEmote = true;
    }

    public void StateEntered(AnimMachine machine, AnimState state, int layer)
    {
        if (layer != 0 || !_leftEmote) return;
        _leftEmote = false;
        if (IsEmote(state.Name)) return;
        Reported++;
        display.OnEmoteAnimationFinished();
    }
}
