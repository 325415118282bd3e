using Qel.Core.Vorn;
using Qel.Zentrel.Models.House;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;
using RootApi = Qel.Zentrel.Client.Api;

namespace Qel.Velmora.Platform;

// The house's and the backpack's cached records, and whether the house is open to visitors, for code
// that has its host: they are those of that host's run, never the thread's.
public sealed partial class PlatformConnection
{
    /// <summary>The house and backpack records of <paramref name="host"/>'s run.</summary>
    public static RecordCalls RecordsOf(GameHost host) => GatewayOf(host).Records;

    public readonly struct RecordCalls(GameContext run) : IEquatable<RecordCalls>
    {
        private readonly GameContext _run = run;

        private RootApi? Api => SideOf(_run).Api;

        /// <summary>The cached own house: the last saved or loaded, the service's own after a refusal.</summary>
        public HouseModel? House => Api?.HouseApi.GetHouse();

        /// <summary>The cached inventory: the service's own after a refusal.</summary>
        public InventoryModel? Inventory => Api?.Store.Inventory;

        /// <summary>Whether the player's house is open to visiting buddies.</summary>
        public bool HouseOpen => Api?.Store.OpenedHouse ?? false;

        /// <summary>Drops the cached inventory's changes the service has not confirmed.</summary>
        public void RevertInventoryToConfirmed() => Api?.InventoryApi.RevertToConfirmed();

        /// <summary>Opens or closes the house to visiting buddies; the reply is dropped once its owner is gone.</summary>
        public void SetHouseOpen(bool open, ReferenceCallback onComplete, Action<string> onError) =>
            CallOn(SideOf(_run), ReadyNoneReport, CallErrorSink.Text(onError), (api, fail) => api.PlayersApi.SetOpenedHouse(open, Svc(onComplete), fail));

        public bool Equals(RecordCalls other) => ReferenceEquals(_run, other._run);

        public override bool Equals(object? obj) => obj is RecordCalls other && Equals(other);

        public override int GetHashCode() => _run.GetHashCode();

        public static bool operator ==(RecordCalls left, RecordCalls right) => left.Equals(right);

        public static bool operator !=(RecordCalls left, RecordCalls right) => !left.Equals(right);
    }
}
