using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure.House;

/// <summary>
/// Loads the vault when its window opens and saves it after every change. Nothing can be put in or
/// taken out before the stored vault has arrived, so a vault shown empty while it loads can never be
/// saved over the real one. A save that fails stays owed and is tried again (after 2, 4, 8 ... 30 s);
/// a first load that fails says so and offers to try again or close.
/// </summary>
public sealed class VaultScreenState : Component
{
    // The run's gateway, kept from the first call: the tear-down can no longer ask its object for it.
    private PlatformConnection.Gateway? _calls;

    private PlatformConnection.Gateway Calls => _calls ??= PlatformConnection.GatewayOf(Object.Host);

    public const float LongestRetryDelay = 30f;
    public const string LoadFailedText = "The vault would not open.";

    private ItemGrid? _grid;
    private InventoryDisplay? _window;
    private Action<ItemType, ulong>? _onSlot;
    private Action? _onAdded;
    private Action<int>? _onRemoved;
    private bool _applying;
    private bool _saving;
    private int _failures;
    private double _retryAt;

    public Vault? Vault { get; private set; }

    public bool Loaded { get; private set; }

    /// <summary>A change the service has not stored yet.</summary>
    public bool IsDirty { get; private set; }

    public SceneObject? LoadingScreen { get; private set; }

    public SceneObject? LoadFailed { get; private set; }

    public static VaultScreenState Build(SceneObject screen, Vault vault, ItemGrid grid)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(grid);
        var state = screen.Add<VaultScreenState>();
        state.Vault = vault;
        state._grid = grid;
        state._window = grid.Display;

        var loading = ShellArt.Centered(grid.Object, "Loading", 0, 0, 280, 360);
        ShellArt.Card(loading, ShellArt.Cream, ShellArt.Shade, 2, 16, shadow: false);
        ShellArt.Text(loading, "Opening the vault...", 24, ShellArt.Ink);
        state.LoadingScreen = loading;

        var failed = ShellArt.Centered(grid.Object, "Load failed", 0, 0, 280, 360);
        ShellArt.Card(failed, ShellArt.Cream, UiTheme.Current.Berry, 3, 16, shadow: false);
        ShellArt.Text(ShellArt.Centered(failed, "Text", 0, 90, 250, 90), LoadFailedText, 24, ShellArt.Ink, global::Velmora.Engine.Text.TextAlign.Center, wrap: true);
        var retry = ShellArt.Centered(failed, "Retry", 0, -20, 200, 60);
        ShellArt.Button(retry, "Try again", UiTheme.Current.Leaf).Button.Clicked += state.Load;
        var close = ShellArt.Centered(failed, "Close vault", 0, -100, 200, 60);
        ShellArt.Button(close, "Close", UiTheme.Current.Berry).Button.Clicked += () => screen.FindInParents<Qel.Velmora.UI.Popup>()?.Dismiss();
        failed.SetActive(false);
        state.LoadFailed = failed;

        // Until the stored vault is here, the window has no vault to move things into or out of.
        if (state._window != null) state._window.TargetVault = null;
        return state;
    }

    protected override void Started()
    {
        // Kept now: the save a tear-down still owes can no longer reach the object.
        _calls ??= PlatformConnection.GatewayOf(Object.Host);
        _onSlot = (_, _) => Changed();
        _onAdded = Changed;
        _onRemoved = _ => Changed();
        if (Vault != null)
        {
            Vault.ListenToAll(_onSlot);
            Vault.OnSlotAdded += _onAdded;
            Vault.OnSlotRemoved += _onRemoved;
        }

        Load();
    }

    public void Load()
    {
        LoadFailed?.SetActive(false);
        LoadingScreen?.SetActive(!Loaded);
        Calls.GetVault(new ReferenceCallback<VaultModel?>(this, OnModelLoaded), e =>
        {
            Log.Error("[Vault] " + e);
            if (Loaded || !this.IsAlive()) return;
            LoadingScreen?.SetActive(false);
            LoadFailed?.SetActive(true);
        });
    }

    private void OnModelLoaded(VaultModel? model)
    {
        if (Vault == null || Loaded) return;
        _applying = true;
        try
        {
            Vault.SetModel(model);
        }
        catch (FormatException e)
        {
            // A damaged record is never saved over: the vault stays closed.
            Log.Error("[Vault] The stored vault could not be read: " + e.Message);
            LoadingScreen?.SetActive(false);
            LoadFailed?.SetActive(true);
            return;
        }
        finally
        {
            _applying = false;
        }

        Loaded = true;
        LoadingScreen?.SetActive(false);
        LoadFailed?.SetActive(false);
        if (_window != null) _window.TargetVault = Vault;
        _grid?.Show(Vault.Size);
    }

    private void Changed()
    {
        if (!_applying && Loaded) IsDirty = true;
    }

    protected override void LateTick()
    {
        if (!IsDirty || _saving || !Loaded || Vault == null || Clock.RealNow < _retryAt) return;
        IsDirty = false;
        _saving = true;
        Calls.SaveVault(Vault.Encode(), new ReferenceCallback<VaultModel?>(this, _ =>
        {
            _saving = false;
            _failures = 0;
        }), e =>
        {
            Log.Error("[Vault] " + e);
            _saving = false;
            if (!this.IsAlive()) return;
            IsDirty = true;
            _failures++;
            _retryAt = Clock.RealNow + Math.Min(Math.Pow(2, _failures), LongestRetryDelay);
        });
    }

    protected override void Destroyed()
    {
        if (Vault == null || _onSlot == null) return;
        // The window closed with a change still owed: it goes now, whatever the retry wait said.
        if (IsDirty && Loaded) Calls.SaveVault(Vault.Encode(), null, e => Log.Error("[Vault] " + e));
        Vault.StopListeningToAll(_onSlot);
        Vault.OnSlotAdded -= _onAdded;
        Vault.OnSlotRemoved -= _onRemoved;
    }
}
