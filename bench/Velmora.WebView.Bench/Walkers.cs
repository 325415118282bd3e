using System.Numerics;
using Qel.Adventure;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Inventory;
using Velmora.Engine;

namespace Velmora.WebView.Bench;

/// <summary>
/// Other children walking in the town, as their games would report them: each joins in the default
/// look and then sends where it is every 100 ms (the town game's send interval while a child moves),
/// walking round a circle of its own about the local player at a child's walking pace, so the town
/// holds as many moving avatars, names and shadows as a busy square does.
/// </summary>
internal sealed class Walkers
{
    private const double SendEvery = 0.1;
    private const float Speed = 2.2f;

    private readonly RemotePlayers _players;
    private readonly Vector3 _centre;
    private readonly int _count;
    private int _revision = 1;
    private double _sentAt = double.NegativeInfinity;

    public Walkers(GameHost host, Vector3 centre, int count)
    {
        _players = host.Scenes.FindAll<RemotePlayers>().SingleOrDefault()
            ?? throw new InvalidOperationException("The town has no other players' registry.");
        (_centre, _count) = (centre, count);
        // Every walker drawn, as a town whose options show them all would.
        _players.VisibleLimit = Math.Max(_players.VisibleLimit, count);
        var look = Look();
        for (var i = 0; i < count; i++)
            _players.Join(UserId(i), new InventoryModel(look), Movement(i, 0, 0), null);
    }

    /// <summary>The characters drawn now.</summary>
    public int Shown => _players.ShownCount;

    /// <summary>The rounds start again from their first places, their clock back at 0: the next send is due at once.</summary>
    public void Restart() => _sentAt = double.NegativeInfinity;

    /// <summary>Sends each walker's place when its send is due, at <paramref name="now"/> seconds.</summary>
    public void Step(double now)
    {
        if (now - _sentAt < SendEvery) return;
        _sentAt = now;
        _revision++;
        for (var i = 0; i < _count; i++) _players.Move(UserId(i), Movement(i, now, Speed));
    }

    private static long UserId(int i) => 900_000 + i;

    // Five rings of walkers 2.5 to 8.5 m out, alternate ones going the other way round.
    private PlayerMovement Movement(int i, double now, float speed)
    {
        var radius = 2.5f + i % 5 * 1.5f;
        var way = i % 2 == 0 ? 1f : -1f;
        var angle = (float)(i * 2.39996 + way * now * Speed / radius);
        var at = _centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
        var dir = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * way;
        return new PlayerMovement(_revision, "5", new Vec3(at.X, at.Y, at.Z), new Vec3(dir.X, dir.Y, dir.Z), speed);
    }

    // The default outfit, as a peer's game encodes it.
    private static InventoryModel Look()
    {
        var o = new SceneObject("Look");
        var inventory = o.Add<Inventory>();
        inventory.SetInventory((InventoryModel?)null);
        var encoded = inventory.Encode();
        o.DestroyNow();
        return new InventoryModel(encoded) { Version = 4, Revision = 1 };
    }
}
