using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.Animation;
using Qel.Core.Vorn;

namespace Qel.Adventure;

/// <summary>
/// Shows an avatar: thirteen slots, each holding an item code, dressed through an ordered loading queue.
/// A change asks for one rebuild, done in the next late tick after the catalogue is there; changes in
/// between fold into that one (a changed rig or a new paperdoll rebuilds every slot, a changed slot
/// reloads that slot), and a change made while a rebuild runs (a listener of <see cref="Rebuilt"/>
/// dressing it again) waits for the next frame's. The look is never rebuilt per frame. Emotes go
/// through the same queue, so one asked for while items still load plays on the finished avatar.
/// </summary>
public sealed class AvatarDisplay : Component, Qel.Velmora.UI.IScriptedAvatarLook
{
    public enum SlotType
    {
        Rig = 0,
        Head = 1,
        Body = 2,
        Legs = 3,
        Feet = 4,
        Skin = 5,
        Hair = 6,
        Eyes = 7,
        Nose = 8,
        Mouth = 9,
        Hat = 10,
        Extras = 11,
        HairColor = 12,
        NUM_TYPES = 13,
    }

    private static readonly System.Collections.Immutable.ImmutableArray<ItemCategory> s_slotClasses =
    [
        ItemCategory.Rig, ItemCategory.Heads, ItemCategory.Shirts, ItemCategory.Pants, ItemCategory.Shoes, ItemCategory.Skin, ItemCategory.Hair,
        ItemCategory.Eyes, ItemCategory.Nose, ItemCategory.Mouth, ItemCategory.Hats, ItemCategory.Extras, ItemCategory.HairColor,
    ];

    private static readonly System.Collections.Immutable.ImmutableArray<string> s_propertyNames =
        ["rig", "head", "body", "legs", "feet", "skin", "hair", "eyes", "nose", "mouth", "hat", "extras", "hairColor"];

    // The stored paperdoll's slots in the display's: the name items have none (the name display shows them).
    private static readonly System.Collections.Immutable.ImmutableArray<SlotType?> s_fromPaperdoll =
    [
        SlotType.Hat, SlotType.Body, SlotType.Legs, SlotType.Feet, SlotType.Skin, SlotType.Hair, SlotType.Eyes, SlotType.Nose, SlotType.Mouth,
        SlotType.HairColor, null, null, null,
    ];

    /// <summary>The item category a slot shows; a value outside the slots asserts and gives <see cref="ItemCategory.Stackable"/>.</summary>
    public static ItemCategory SlotToItemClass(SlotType slot)
    {
        if ((uint)slot < (uint)SlotType.NUM_TYPES) return s_slotClasses[(int)slot];
        Qel.Core.Log.Warning($"[AvatarDisplay] No slot {(int)slot}.");
        return ItemCategory.Stackable;
    }

    /// <summary>The slot an item is worn in, by its category; names, titles and empty codes have none.</summary>
    public static SlotType? ItemTypeToSlotType(ItemType item)
    {
        var category = InventoryContainer.GetCategoryFromType(item);
        var i = s_slotClasses.IndexOf(category);
        if (i >= 0) return (SlotType)i;
        if (category is not (ItemCategory.Title or ItemCategory.FirstName or ItemCategory.LastName or ItemCategory.Empty))
            Qel.Core.Log.Warning($"[AvatarDisplay] Item: {item}, Category: {category}");
        return null;
    }

    /// <summary>The name a slot's field goes by in a copied look ("rig", "hairColor" ...); empty outside the slots.</summary>
    public static string GetPropertyName(SlotType slot)
    {
        if ((uint)slot < (uint)SlotType.NUM_TYPES) return s_propertyNames[(int)slot];
        Qel.Core.Log.Warning($"[AvatarDisplay] No slot {(int)slot}.");
        return "";
    }

    /// <summary>The display slot of a stored paperdoll slot, or null for the name items.</summary>
    public static SlotType? PaperdollSlotToSlotType(int paperdollSlot) =>
        (uint)paperdollSlot < (uint)s_fromPaperdoll.Length ? s_fromPaperdoll[paperdollSlot] : null;

    private readonly ItemType[] _slots = new ItemType[(int)SlotType.NUM_TYPES];
    private readonly InventoryAssetData?[] _loaded = new InventoryAssetData?[(int)SlotType.NUM_TYPES];
    private readonly Dictionary<SlotType, ItemType> _slotOverrides = new();
    private readonly HashSet<SlotType> _changedSlots = new();
    private readonly LoadingQueue _loadingQueue = new();
    private Func<int, ItemType>? _paperdoll;
    private bool _rebuildAll = true;
    private bool _dirty;
    private bool _building;
    private bool _isSitting;
    private bool _isCarrying;

    /// <summary>The catalogue the display resolves items in; the run's installed one when none is given.</summary>
    public InventoryAssetDataCollection? Catalogue { get; set; }

    /// <summary>The rig slot (a child's or a grown-up's body).</summary>
    public ItemType Rig
    {
        get => this[SlotType.Rig];
        set => this[SlotType.Rig] = value;
    }

    /// <summary>
    /// A slot's item: its override while one is set, else its own. Setting a new value reloads the
    /// slot (the rig, the whole avatar); setting the value it has does nothing.
    /// </summary>
    public ItemType this[SlotType slot]
    {
        get
        {
            if ((uint)slot >= (uint)SlotType.NUM_TYPES)
            {
                Qel.Core.Log.Warning($"[AvatarDisplay] No slot {(int)slot}.");
                return ItemType.EMPTY;
            }
            return _slotOverrides.TryGetValue(slot, out var o) ? o : _slots[(int)slot];
        }
        set
        {
            if ((uint)slot >= (uint)SlotType.NUM_TYPES)
            {
                Qel.Core.Log.Warning($"[AvatarDisplay] No slot {(int)slot}.");
                return;
            }
            if (_slots[(int)slot] == value) return;
            _slots[(int)slot] = value;
            SlotChanged(slot);
        }
    }

    public AvatarModel? Model { get; private set; }

    public AvatarLook? Look { get; private set; }

    /// <summary>How many times the avatar was built (once per change, at most once a frame).</summary>
    public int Builds { get; private set; }

    /// <summary>Heard after each rebuild with the new model.</summary>
    public event Action<AvatarModel>? Rebuilt;

    /// <summary>Whether a model has been built.</summary>
    public bool IsBuilt => Model != null;

    /// <summary>
    /// Heard once, at the end of the next build, by each listener added before it: the listeners are
    /// then removed. A listener added to a display already built is not called; test <see cref="IsBuilt"/> first.
    /// </summary>
    public event Action<AvatarDisplay>? OnAvatarBuilt_Initial;

    /// <summary>Heard at the end of every build, after the one-shot listeners.</summary>
    public event Action<AvatarDisplay>? OnAvatarBuilt_Persistent;

    /// <summary>
    /// Builds as soon as the display is enabled. Off, the avatar waits until some camera first sees
    /// it, so the villagers and other children far across the town cost nothing until they are met.
    /// </summary>
    public bool InitializeWhenOffscreen
    {
        get => _initializeWhenOffscreen;
        set
        {
            _initializeWhenOffscreen = value;
            // Asked to build now while still waiting to be seen: it builds at once.
            if (value && !_seen && IsEnabledInTree) OnVisibilityChanged(true);
        }
    }

    private bool _initializeWhenOffscreen = true;

    private Qel.Rendering.VisibilityTester? _visibilityTester;
    private bool _seen;

    // The scripted controls' face of the build events (they need no display).
    private Action? _scriptedBuilt;

    event Action? Qel.Velmora.UI.IScriptedAvatarLook.Built
    {
        add => _scriptedBuilt += value;
        remove => _scriptedBuilt -= value;
    }

    /// <summary>Heard when an emote starts playing, with its catalogue entry.</summary>
    public event Action<EmoteAssetData>? EmoteStarted;

    /// <summary>Heard when the emote playing has ended and the avatar is back to its own moves.</summary>
    public event Action? EmoteFinished;

    /// <summary>The emote playing now, or null.</summary>
    public EmoteAssetData? PlayingEmote { get; private set; }

    /// <summary>
    /// Whether this display's rebuilds mark the avatar pictures as due: the local player's own look,
    /// whose pictures the service shows to others. A villager changing its face marks nothing.
    /// </summary>
    public bool MarksPicturesDue { get; set; }

    /// <summary>The works waiting in the loading queue now.</summary>
    public int PendingLoads => _loadingQueue.Count;

    /// <summary>The rig's animator wrapper, or null (logged) before the avatar is built.</summary>
    public Qel.Avatar.AvatarAnimator? Animator
    {
        get
        {
            if (TryGetAnimator(out var a)) return a;
            Qel.Core.Log.Warning("Failed to find AvatarAnimator.");
            return null;
        }
    }

    public bool TryGetAnimator(out Qel.Avatar.AvatarAnimator animator)
    {
        animator = Model is { } m && m.Root.IsAlive() ? m.Root.Get<Qel.Avatar.AvatarAnimator>()! : null!;
        return animator is not null;
    }

    /// <summary>Plays an emote item once on the built avatar (see <see cref="StartEmote"/> for a held one).</summary>
    public bool PlayEmote(ItemType emote) => PlayEmote(emote, false);

    /// <summary>Plays an emote item over and over until <see cref="StopEmote"/>.</summary>
    public bool StartEmote(ItemType emote) => PlayEmote(emote, true);

    /// <summary>
    /// Plays an emote item: its catalogue entry names the move, which the avatar's emote slot takes. An
    /// unknown item, an item that is no emote, a move the avatar does not have or an avatar not yet
    /// built plays nothing. The move waits its turn behind items still loading.
    /// </summary>
    private bool PlayEmote(ItemType emote, bool continuous)
    {
        if (emote == ItemType.EMPTY || Model == null || !IsEnabledInTree) return false;
        var all = Catalogue ?? InventoryAssetManager.CatalogueOf(Object.Host);
        if (all?.GetInventoryAsset<EmoteAssetData>(emote) is not { } asset) return false;
        if (Model.EmoteTemplate(asset.Model) is not { } template)
        {
            Qel.Core.Log.Warning($"[AvatarDisplay] The emote {asset.Title} has no move \"{asset.Model}\".");
            return false;
        }

        var work = _loadingQueue.Add<SceneObject>(t => OnEmoteAssetLoaded(t, asset, continuous));
        work.SetLoaded(template);
        return true;
    }

    private void OnEmoteAssetLoaded(SceneObject? template, EmoteAssetData asset, bool continuous)
    {
        if (Object.State == LifeState.Destroyed || Model == null) return;
        if (template?.Get<Qel.Avatar.AvatarAnimationClip>() is not { Clip: { } clip })
        {
            Qel.Core.Log.Warning("Failed to load emote prefab animation clip.");
            return;
        }
        if (Animator is not { } animator) return;
        if (continuous) animator.StartEmote(clip);
        else animator.PlayEmote(clip);
        Model.Face?.ShowEmote(asset.Model);
        PlayingEmote = asset;
        EmoteStarted?.Invoke(asset);
    }

    /// <summary>Ends a held emote: the avatar finishes its move and goes back to its own.</summary>
    public void StopEmote()
    {
        if (Model == null) return;
        Animator?.StopEmote();
    }

    /// <summary>Plays a move of the avatar by name ("Wave") once, as an emote without an item (a villager's reaction).</summary>
    public bool PlayMove(string move)
    {
        if (Model?.EmoteTemplate(move)?.Get<Qel.Avatar.AvatarAnimationClip>()?.Clip is not { } clip) return false;
        PlayClip(clip);
        return true;
    }

    /// <summary>Plays a clip once in the emote slot of the built avatar.</summary>
    public void PlayClip(AnimClip? clip)
    {
        if (Model == null || clip == null || !IsEnabledInTree) return;
        Animator?.PlayEmote(clip);
    }

    /// <summary>Sits the avatar down (a seat, a gondola) or stands it up; kept across rebuilds.</summary>
    public void SetSitting(bool sitting)
    {
        _isSitting = sitting;
        if (TryGetAnimator(out var a)) a.SetSitting(sitting);
    }

    /// <summary>Holds the arms out to carry something, or lets them go; kept across rebuilds.</summary>
    public void SetCarrying(bool carrying)
    {
        _isCarrying = carrying;
        if (TryGetAnimator(out var a)) a.SetCarrying(carrying);
    }

    /// <summary>Whether the avatar is asked to sit, or to carry (shown once it is built).</summary>
    public bool IsSitting => _isSitting;

    public bool IsCarrying => _isCarrying;

    public void PlayRorezedaFallAnimation()
    {
        if (TryGetAnimator(out var a)) a.PlayRorezedaFallAnimation();
    }

    public void PlayDefaultAnimation()
    {
        if (TryGetAnimator(out var a)) a.PlayDefaultAnimation();
    }

    /// <summary>The move an emote item plays ("wave" plays "Wave"), or null for a move the avatar lacks.</summary>
    public static string? MoveOf(InventoryAssetData emote)
    {
        ArgumentNullException.ThrowIfNull(emote);
        return AvatarModelFactory.EmoteMoves.FirstOrDefault(t => string.Equals(t, emote.Model, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Told by the animation when the emote's state has been left: the worn face comes back.</summary>
    public void OnEmoteAnimationFinished()
    {
        Model?.Face?.RestoreFace();
        if (PlayingEmote == null) return;
        PlayingEmote = null;
        EmoteFinished?.Invoke();
    }

    /// <summary>Wears this paperdoll's items, each in its slot; a slot changed in place shows after <see cref="Refresh"/>.</summary>
    public void Show(InventoryPaperdoll paperdoll)
    {
        ArgumentNullException.ThrowIfNull(paperdoll);
        _paperdoll = paperdoll.GetItem;
        Refresh();
    }

    /// <summary>Wears what the inventory wears.</summary>
    public void Show(InventoryContainer inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        _paperdoll = inventory.GetPaperdollItem;
        Refresh();
    }

    /// <summary>
    /// Loads a stored inventory's look once: each stored item goes to the slot of its category, and an
    /// empty stored slot leaves the display's slot as it was.
    /// </summary>
    public void ReloadFromInventoryModel(InventoryModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var container = new InventoryContainer();
        container.SetInventory(model.Encoded ?? "", model.Version);
        _paperdoll = null;
        for (var i = 0; i < InventoryPaperdoll.NUM_SLOTS; i++)
            if (container.GetPaperdollItem(i) is var code && ItemTypeToSlotType(code) is { } slot) _slots[(int)slot] = code;
        Refresh();
    }

    /// <summary>
    /// Shows <paramref name="item"/> in a slot whatever the slot holds (the appearance editor takes the
    /// hat off the picture while the hair is chosen); null removes the override.
    /// </summary>
    public void SetSlotOverride(SlotType slot, ItemType? item)
    {
        var before = this[slot];
        if (item is { } i) _slotOverrides[slot] = i;
        else _slotOverrides.Remove(slot);
        if (this[slot] != before) SlotChanged(slot);
    }

    /// <summary>The same by the stored paperdoll's slot index.</summary>
    public void SetSlotOverride(byte paperdollSlot, ItemType? item)
    {
        if (PaperdollSlotToSlotType(paperdollSlot) is { } slot) SetSlotOverride(slot, item);
    }

    /// <summary>Asks for a rebuild of every slot (the paperdoll changed in place).</summary>
    public void Refresh()
    {
        _rebuildAll = true;
        _dirty = true;
    }

    private void SlotChanged(SlotType slot)
    {
        if (slot == SlotType.Rig) _rebuildAll = true;
        else _changedSlots.Add(slot);
        _dirty = true;
    }

    protected override void Enabled()
    {
        _seen = _initializeWhenOffscreen;
        if (_seen) return;
        // A sphere about the avatar's height, where it stands: the first time a camera sees it, it is built.
        _visibilityTester = Qel.Rendering.VisibilityTester.CreateTemporaryOn(Object.Host, Object, new System.Numerics.Vector3(0, 1, 0), 1, OnVisibilityChanged);
    }

    private void OnVisibilityChanged(bool visible)
    {
        if (!visible || _seen) return;
        _seen = true;
        _dirty = true;
        Qel.Rendering.VisibilityTester.DestroyTemporary(ref _visibilityTester);
    }

    // Switched off, the avatar lets go of everything it built; enabled again it starts from the
    // beginning, keeping its slots, overrides and material override.
    protected override void Disabled()
    {
        Qel.Rendering.VisibilityTester.DestroyTemporary(ref _visibilityTester);
        _loadingQueue.Clear();
        if (Model is not null && !_building)
        {
            Model.Root.DestroyNow();
            Model = null;
            Look = null;
            _originalMaterials.Clear();
        }
        _rebuildAll = true;
        _dirty = true;
    }

    protected override void Destroyed()
    {
        OnAvatarBuilt_Initial = null;
        OnAvatarBuilt_Persistent = null;
        _scriptedBuilt = null;
    }

    /// <summary>
    /// Wears a villager's look: the 13 slot items in slot order (the rig, head shape and extras
    /// included, which a stored paperdoll has not). A changed rig builds the avatar again; any other
    /// changed slot reloads only itself.
    /// </summary>
    public void LoadVillagerData(IReadOnlyList<ItemType> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count != (int)SlotType.NUM_TYPES)
            throw new ArgumentException("A villager's look has " + (int)SlotType.NUM_TYPES + " slots, not " + items.Count, nameof(items));
        _paperdoll = null;
        for (var slot = SlotType.Rig; slot < SlotType.NUM_TYPES; slot++) this[slot] = items[(int)slot];
    }

    /// <summary>The display's 13 slot items as a JSON object under their slot names, as integers: another display's <see cref="ReloadFromJSON"/> copies the look.</summary>
    public string ToJson()
    {
        var o = new Newtonsoft.Json.Linq.JObject();
        for (var slot = SlotType.Rig; slot < SlotType.NUM_TYPES; slot++) o[GetPropertyName(slot)] = (int)(ushort)this[slot];
        return o.ToString(Newtonsoft.Json.Formatting.None);
    }

    /// <summary>
    /// Takes the slot items of <paramref name="json"/> (as <see cref="ToJson"/> writes them) and builds
    /// the avatar again. A slot the text leaves out keeps its item; text that is not such an object, or
    /// a value that is not an item code, changes nothing and says why.
    /// </summary>
    public bool ReloadFromJSON(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var read = new ItemType?[(int)SlotType.NUM_TYPES];
        try
        {
            if (Newtonsoft.Json.Linq.JToken.Parse(json) is not Newtonsoft.Json.Linq.JObject o) throw new Newtonsoft.Json.JsonException("not an object");
            for (var slot = SlotType.Rig; slot < SlotType.NUM_TYPES; slot++)
            {
                if (o[GetPropertyName(slot)] is not { } value) continue;
                if (value.Type != Newtonsoft.Json.Linq.JTokenType.Integer || (long)value is < 0 or > ushort.MaxValue)
                    throw new Newtonsoft.Json.JsonException("\"" + GetPropertyName(slot) + "\" is not an item code");
                read[(int)slot] = (ItemType)(ushort)(long)value;
            }
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Qel.Core.Log.Error("[AvatarDisplay] A look to copy could not be read, the avatar keeps its own: " + e.Message);
            return false;
        }
        _paperdoll = null;
        for (var slot = SlotType.Rig; slot < SlotType.NUM_TYPES; slot++)
            if (read[(int)slot] is { } item) _slots[(int)slot] = item;
        Refresh();
        return true;
    }

    protected override void LateTick()
    {
        if (!_dirty || _building || !_seen) return;
        var all = Catalogue ?? InventoryAssetManager.CatalogueOf(Object.Host);
        if (all == null) return;
        _dirty = false;
        if (_paperdoll is { } paperdoll)
            for (var i = 0; i < InventoryPaperdoll.NUM_SLOTS; i++)
                if (PaperdollSlotToSlotType(i) is { } slot && _slots[(int)slot] != paperdoll(i))
                {
                    _slots[(int)slot] = paperdoll(i);
                    _changedSlots.Add(slot);
                }
        // Taken before the build runs: a listener of the build may ask for the next one.
        var rebuild = _rebuildAll || Model == null;
        var changed = _changedSlots.Order().ToArray();
        _rebuildAll = false;
        _changedSlots.Clear();
        if (rebuild) RebuildAvatar(all);
        else
        {
            foreach (var slot in changed) OnSlotChange(all, slot);
            _loadingQueue.AddWork(UpdateAvatarComponents);
        }
    }

    /// <summary>Reloads every slot in order, then builds: anything still waiting from before is dropped.</summary>
    private void RebuildAvatar(InventoryAssetDataCollection all)
    {
        _loadingQueue.Clear();
        for (var slot = SlotType.Rig; slot < SlotType.NUM_TYPES; slot++) OnSlotChange(all, slot);
        _loadingQueue.AddWork(UpdateAvatarComponents);
    }

    private void OnSlotChange(InventoryAssetDataCollection all, SlotType slot)
    {
        var work = _loadingQueue.Add<InventoryAssetData>(asset => _loaded[(int)slot] = asset);
        work.SetLoaded(LoadPrefab(all, slot, this[slot]));
    }

    /// <summary>
    /// A slot's item as the catalogue has it; an empty code, an unknown one or one of another slot's
    /// category gives the slot's fallback (its empty or default look, none for extras).
    /// </summary>
    public static InventoryAssetData? LoadPrefab(InventoryAssetDataCollection all, SlotType slot, ItemType item)
    {
        ArgumentNullException.ThrowIfNull(all);
        var asset = item == ItemType.EMPTY ? null : all.GetInventoryAsset(item);
        return asset != null && asset.ItemCategory == SlotToItemClass(slot) ? asset : FallbackOf(all, slot);
    }

    public static InventoryAssetData? FallbackOf(InventoryAssetDataCollection all, SlotType slot)
    {
        ArgumentNullException.ThrowIfNull(all);
        return slot switch
        {
            SlotType.Rig => all.DefaultRig,
            SlotType.Head => all.DefaultHead,
            SlotType.Body => all.EmptyBody,
            SlotType.Legs => all.EmptyLegs,
            SlotType.Feet => all.EmptyFeet,
            SlotType.Skin => all.DefaultSkin,
            SlotType.Hair => all.DefaultHair,
            SlotType.Eyes => all.DefaultEyes,
            SlotType.Nose => all.DefaultNose,
            SlotType.Mouth => all.DefaultMouth,
            SlotType.Hat => all.EmptyHat,
            SlotType.HairColor => all.DefaultHairColor,
            _ => null,
        };
    }

    // The appearance pass: the avatar is one body coloured and shaped from all its slots, so it is made
    // again whole once every slot has arrived.
    private void UpdateAvatarComponents()
    {
        if (Object.State == LifeState.Destroyed) return;
        _building = true;
        try
        {
            var wasBuilt = Model != null;
            Look = AvatarLook.FromSlots(_loaded);
            Model?.Root.DestroyNow();
            Model = AvatarModelFactory.Build(Look, Object);
            AvatarEndEmoteEvent.Attach(Model.Animator, this);
            if (Footsteps) Qel.Avatar.AvatarFootstepManager.AddTo(Model.Root).Object.GetOrAdd<Qel.Avatar.FootstepMaterialOverride>();
            if (_isSitting || _isCarrying)
            {
                SetSitting(_isSitting);
                SetCarrying(_isCarrying);
            }
            if (_materialOverride is not null) ApplyMaterialOverride();
            PlayingEmote = null;
            Builds++;
            if (wasBuilt && MarksPicturesDue) GameContext.For(Object.Host).Get<PictureState>().HasChangedSinceLastSnapshot = true;
            Rebuilt?.Invoke(Model);
            var once = OnAvatarBuilt_Initial;
            OnAvatarBuilt_Initial = null;
            once?.Invoke(this);
            OnAvatarBuilt_Persistent?.Invoke(this);
            _scriptedBuilt?.Invoke();
        }
        finally
        {
            _building = false;
        }
    }

    /// <summary>Whether the avatar's feet sound as it walks (the local player's; a crowd's would drown it).</summary>
    public bool Footsteps { get; set; }

    // ---- the material override -------------------------------------------------------------------

    private Material? _materialOverride;
    private readonly Dictionary<MeshView, Material> _originalMaterials = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Draws every part of the avatar in <paramref name="material"/> (a ghostly or glowing look) keeping
    /// each part's own picture, or, with null, in its own materials again. Kept across rebuilds.
    /// </summary>
    public void SetMaterialOverride(Material? material)
    {
        if (ReferenceEquals(material, _materialOverride)) return;
        _materialOverride = material;
        if (Model is null) return;
        if (material is null)
        {
            foreach (var (view, original) in _originalMaterials)
                if (view.IsAlive()) view.Material = original;
            _originalMaterials.Clear();
            return;
        }
        ApplyMaterialOverride();
    }

    public Material? MaterialOverride => _materialOverride;

    // Each part gets its own copy of the override carrying the part's own texture, so a face sprite
    // stays a face; its own material is kept to give back.
    private void ApplyMaterialOverride()
    {
        if (Model is null || _materialOverride is not { } material) return;
        foreach (var view in Model.Root.FindAllInChildren<MeshView>(includeInactive: true))
        {
            if (!_originalMaterials.TryGetValue(view, out var original))
            {
                original = view.Material;
                _originalMaterials[view] = original;
            }
            var copy = material.Copy();
            copy.Texture = original.Texture ?? material.Texture;
            view.Material = copy;
        }
        foreach (var view in _originalMaterials.Keys.Where(v => !v.IsAlive()).ToList()) _originalMaterials.Remove(view);
    }

    // ---- pictures -------------------------------------------------------------------------------

    private sealed class PictureState
    {
        public bool HasChangedSinceLastSnapshot;
    }

    /// <summary>Set when the local player's avatar was built again after its first build: its pictures are due.</summary>
    public static bool HasChangedSinceLastSnapshot
    {
        get => GameContext.Current.Get<PictureState>().HasChangedSinceLastSnapshot;
        private set => GameContext.Current.Get<PictureState>().HasChangedSinceLastSnapshot = value;
    }

    /// <summary>Takes and uploads the local player's pictures now; they are no longer due.</summary>
    public static void TakeSnapshot(Action<bool>? onComplete)
    {
        HasChangedSinceLastSnapshot = false;
        AvatarSnapshot.Get().TakeSnapshots(onComplete);
    }

    /// <summary>Takes the pictures only when they are due; true when it did (and will call <paramref name="onComplete"/>).</summary>
    public static bool TakeSnapshotIfChanged(Action<bool>? onComplete)
    {
        if (!HasChangedSinceLastSnapshot) return false;
        TakeSnapshot(onComplete);
        return true;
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

    public static bool IsEmote(string state) => state is AvatarModelFactory.EmoteState or AvatarModelFactory.EmotingState;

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
