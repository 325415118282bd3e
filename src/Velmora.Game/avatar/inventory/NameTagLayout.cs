using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Adventure;

/// <summary>A name over the 3D view that the run's name tags lay out together.</summary>
internal interface INameTag
{
    /// <summary>Where it would stand this frame on the screen and how far it is from the camera; none while it shows nothing.</summary>
    (UiBox Box, float Depth)? Want();

    /// <summary>Stands it at <paramref name="box"/> (where it wanted to be, or moved up), or hides it.</summary>
    void Place(UiBox box, bool shown);

    /// <summary>How far up, in its own heights, it may move out of a nearer one's way before it goes instead.</summary>
    float MaxLift { get; }

    /// <summary>Whether it is a line a child must read (a key's hint, a countdown), which makes room for itself rather than go.</summary>
    bool MustRead { get; }
}

/// <summary>
/// The run's avatar name tags, laid out together once a frame so no two cover each other: the tag of
/// the avatar nearer the camera keeps its place over the head, and a farther one that would meet it
/// moves up above it (and goes while that would put it off the top of the screen). Villagers' names
/// take part too, but a far name goes rather than climb more than twice its height. Lines drawn over
/// the 3D view that a child must read (a key's hint, a nest's countdown) step over the tags the same
/// way, so a name tag never hides them and they never run into it.
/// </summary>
public sealed class NameTagLayout
{
    /// <summary>The pixels left between a tag and what moved up out of its way.</summary>
    public const float Gap = 4;

    private readonly List<INameTag> _tags = [];
    private readonly List<(INameTag Tag, float Depth, UiBox Box)> _wanted = [];
    private readonly List<UiBox> _placed = [];
    private long _laidOut = -1;

    /// <summary>Where the shown tags stand on the screen this frame, nearest first.</summary>
    public IReadOnlyList<UiBox> Placed => _placed;

    public static NameTagLayout Of(GameHost host) => Qel.Core.Vorn.GameContext.For(host).Get<NameTagLayout>();

    internal void Add(INameTag tag)
    {
        if (!_tags.Contains(tag)) _tags.Add(tag);
        _laidOut = -1;
    }

    internal void Remove(INameTag tag)
    {
        _tags.Remove(tag);
        _laidOut = -1;
    }

    /// <summary>
    /// Places every tag and line for this frame of <paramref name="host"/>, once: whichever of them
    /// asks first in a frame lays them all, nearest the camera first. A tag or name that meets a nearer
    /// one moves up (or goes); a line a child must read makes room for itself (<see cref="MakeRoom"/>).
    /// </summary>
    public void LayOut(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var frame = host.Time.Frame;
        if (frame == _laidOut) return;
        _laidOut = frame;
        _wanted.Clear();
        foreach (var tag in _tags)
            if (tag.Want() is { } want) _wanted.Add((tag, want.Depth, want.Box));
        _wanted.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        _placed.Clear();
        var screen = host.ScreenSize;
        foreach (var (tag, _, wanted) in _wanted)
        {
            var (box, shown) = tag.MustRead ? (MakeRoom(wanted, screen, host.Ui.Covers), true) : Place(wanted, tag.MaxLift, _placed);
            tag.Place(box, shown);
            if (shown) _placed.Add(box);
        }
    }

    /// <summary>
    /// Where a tag that wants <paramref name="wanted"/> stands beside the nearer ones already
    /// <paramref name="placed"/>: moved up above those it meets, and not shown when that puts it off
    /// the top of the screen or more than <paramref name="maxLift"/> of its heights up.
    /// </summary>
    public static (UiBox Box, bool Shown) Place(UiBox wanted, float maxLift, IReadOnlyList<UiBox> placed)
    {
        var box = Above(wanted, placed);
        return (box, box.Y >= 0 && wanted.Y - box.Y <= maxLift * wanted.H);
    }

    /// <summary>
    /// Where a line a child must read goes beside the nearer tags and lines already placed: where it
    /// wants to be when that meets none of them, else moved up, to the left, to the right or down out
    /// of their way, the first of those that stays on <paramref name="screen"/> and that
    /// <paramref name="covered"/> (the interface's buttons) leaves free; failing all, down a line at a
    /// time until clear of the buttons (a high hint seen from close by, under the heads-up row).
    /// </summary>
    public UiBox MakeRoom(UiBox wanted, Vector2 screen, Func<UiBox, bool> covered)
    {
        ArgumentNullException.ThrowIfNull(covered);
        bool Free(UiBox b) => b.X >= 0 && b.Y >= 0 && b.Max.X <= screen.X && b.Max.Y <= screen.Y && !covered(b);
        for (var way = 0; way < Ways; way++)
        {
            var box = Shift(wanted, _placed, Way(way));
            if (Free(box)) return box;
        }
        for (var step = 1; wanted.Y + step * (wanted.H + Gap) < screen.Y / 2; step++)
        {
            var box = Shift(wanted with { Y = wanted.Y + step * (wanted.H + Gap) }, _placed, Way(3));
            if (Free(box)) return box;
        }
        return Shift(wanted, _placed, Way(0));
    }

    // Up first (a line over a head reads as belonging to what is under it), then the sides, then down.
    private const int Ways = 4;

    private static Vector2 Way(int i) => i switch
    {
        0 => new Vector2(0, -1),
        1 => new Vector2(-1, 0),
        2 => new Vector2(1, 0),
        _ => new Vector2(0, 1),
    };

    /// <summary>
    /// <paramref name="box"/> moved straight up (screen y down) until it meets none of <paramref name="taken"/>,
    /// leaving <see cref="Gap"/> pixels above each box it had to clear; unchanged when it meets none.
    /// </summary>
    public static UiBox Above(UiBox box, IReadOnlyList<UiBox> taken) => Shift(box, taken, Way(0));

    /// <summary>
    /// <paramref name="box"/> moved along <paramref name="way"/> (one of up, down, left, right on the
    /// screen) until it meets none of <paramref name="taken"/>, <see cref="Gap"/> pixels past each box it
    /// had to clear; unchanged when it meets none.
    /// </summary>
    public static UiBox Shift(UiBox box, IReadOnlyList<UiBox> taken, Vector2 way)
    {
        ArgumentNullException.ThrowIfNull(taken);
        // Each pass clears at least one box that lies further along the way, so as many passes as boxes end it.
        for (var pass = 0; pass <= taken.Count; pass++)
        {
            var moved = false;
            foreach (var t in taken)
            {
                if (t.W <= 0 || t.H <= 0 || box.Intersect(t) is not { W: > 0, H: > 0 }) continue;
                box = way switch
                {
                    { Y: < 0 } => box with { Y = t.Y - Gap - box.H },
                    { Y: > 0 } => box with { Y = t.Max.Y + Gap },
                    { X: < 0 } => box with { X = t.X - Gap - box.W },
                    _ => box with { X = t.Max.X + Gap },
                };
                moved = true;
            }
            if (!moved) break;
        }
        return box;
    }
}
