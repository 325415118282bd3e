using System.Numerics;
using Qel.Adventure;
using Qel.Core;
using Qel.TownGame.Messages;
using Qel.Zentrel.Models;
using Velmora.Engine;

namespace Qel.Rorezeda;

/// <summary>
/// The other contestants on the stage, from the states their games send through the quiz node: each
/// one's character is taken over from the town's presence once the first round starts, walks to the
/// start spot at a round's start and to the spot the child stands on while a round asks, waits
/// still while the answer is revealed, then cheers, or falls through the trap door and is gone. A
/// contestant who leaves (or is found gone) is taken off the stage and never comes back in this
/// game. Motions run on the frame clock they are handed, so they play the same on stepped frames.
/// </summary>
public sealed class QuizContestants
{
    /// <summary>How fast a contestant walks across the stage (metres a second).</summary>
    public const float WalkSpeed = 5f;

    /// <summary>The wait before a falling contestant drops, while the fall move starts.</summary>
    public const float FallDelay = 0.5f;

    /// <summary>How long the drop out of sight takes.</summary>
    public const float FallSeconds = 3f;

    /// <summary>How deep a contestant drops: well out of the studio's sight.</summary>
    public const float FallDepth = 100f;

    /// <summary>The longest wait before a safe contestant cheers, so several do not cheer as one.</summary>
    public const float CheerSpread = 0.5f;

    private readonly Dictionary<long, Contestant> _table = [];
    private readonly HashSet<long> _removed = [];
    private readonly RemotePlayers? _presence;
    private readonly Random _random;
    private readonly Func<int, Vector3> _spotPoint;
    private readonly Func<Vector3> _startPoint;
    private readonly Func<Vector3?> _host;
    private bool _locked;

    /// <param name="presence">The studio's town presence whose characters the contestants are; none shows nobody.</param>
    /// <param name="spotPoint">A free standing place on answer spot i.</param>
    /// <param name="startPoint">A free standing place on the start spot.</param>
    /// <param name="host">Where the host stands: every walk ends facing him.</param>
    public QuizContestants(RemotePlayers? presence, Random random, Func<int, Vector3> spotPoint, Func<Vector3> startPoint, Func<Vector3?> host)
    {
        _presence = presence;
        _random = random;
        _spotPoint = spotPoint;
        _startPoint = startPoint;
        _host = host;
    }

    /// <summary>One other child of the game, as the stage keeps them.</summary>
    public sealed class Contestant(long userId, UserDisplay? display)
    {
        public long UserId { get; } = userId;

        public UserDisplay? Display { get; } = display;

        public RemotePlayer? Avatar { get; internal set; }

        /// <summary>The studio's state this contestant was last handled in.</summary>
        public GameState State { get; internal set; }

        public int? AnswerIndex { get; internal set; }

        public bool Lost { get; internal set; }

        public bool OnStartGrid { get; internal set; }

        /// <summary>Where the contestant is walking to, while walking.</summary>
        public Vector3? WalkTarget { get; internal set; }

        /// <summary>When the fall began, while falling.</summary>
        public double? FallStarted { get; internal set; }

        internal double? CheerAt { get; set; }

        internal float FallFromY { get; set; }

        /// <summary>The name the others see: the avatar's name, or "Contestant".</summary>
        public string Name => Display?.AvatarName is { Length: > 0 } name ? name : "Contestant";
    }

    /// <summary>The contestants on the stage now.</summary>
    public IReadOnlyCollection<Contestant> All => _table.Values;

    /// <summary>How many other children are in the game.</summary>
    public int Count => _table.Count;

    public Contestant? Find(long userId) => _table.GetValueOrDefault(userId);

    /// <summary>Said on the studio's screen when something happens to a contestant.</summary>
    public event Action<string>? Announced;

    /// <summary>A contestant's state (already found newer than the last): joins the table, then walks by what the studio shows now.</summary>
    public void Update(RorezedaRemotePlayerStateMessage message, GameState current)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.MarkedForRemoval)
        {
            Remove(message.UserId);
            return;
        }

        if (_removed.Contains(message.UserId)) return;
        if (!_table.TryGetValue(message.UserId, out var contestant))
        {
            contestant = new Contestant(message.UserId, message.UserDisplay);
            _table[message.UserId] = contestant;
            Announced?.Invoke(contestant.Name + " is in the game!");
        }

        // Before the first round the children walk about as they like; from then on the game stages them.
        if (current is GameState.NONE or GameState.GAME_START) return;
        if (contestant.Avatar is null)
        {
            if (_presence?.TakeOver(message.UserId) is not { } avatar) return;
            contestant.Avatar = avatar;
        }

        if (!contestant.Avatar.IsAlive()) return;
        switch (current)
        {
            case GameState.ROUND_START:
                if (contestant.State == GameState.ROUND_START) return;
                contestant.AnswerIndex = null;
                contestant.Lost = false;
                if (!contestant.OnStartGrid) WalkToStart(contestant);
                break;
            // The answer is the spot the child stands on, in a question round as in a chance round.
            case GameState.ASK_QUESTION or GameState.PRE_REVEAL_QUESTION_ANSWER or GameState.ASK_CHANCE or GameState.PRE_REVEAL_CHANCE_ANSWER:
                if (message.AnswerIndex is not ({ } spot and >= 0 and <= 3) || message.QuestionIsCorrect is not { } right || spot == contestant.AnswerIndex) break;
                contestant.AnswerIndex = spot;
                contestant.Lost = !right;
                contestant.OnStartGrid = false;
                Walk(contestant, _spotPoint(spot));
                break;
            case GameState.RISK_OR_REWARD:
                if (message.AnswerIndex == 1 && !contestant.OnStartGrid) WalkToStart(contestant);
                break;
        }

        contestant.State = current;
    }

    /// <summary>A round begins: every answer is forgotten and everybody walks back to the start spot.</summary>
    public void RoundReset()
    {
        _locked = false;
        foreach (var c in _table.Values)
        {
            c.AnswerIndex = null;
            c.Lost = false;
            if (c.Avatar.IsAlive() && !c.OnStartGrid) WalkToStart(c);
        }

        foreach (var c in _table.Values) c.OnStartGrid = false;
    }

    /// <summary>The build-up to the reveal: every walk ends at once where it was going, later ones are jumps, and all wait.</summary>
    public void LockPositions()
    {
        _locked = true;
        foreach (var c in _table.Values)
        {
            if (!c.Avatar.IsAlive()) continue;
            if (c.WalkTarget is { } target) Arrive(c, target);
            c.Avatar!.AvatarDisplay?.PlayMove("Think");
        }
    }

    /// <summary>The prize screen: walks are walks again.</summary>
    public void UnlockPositions() => _locked = false;

    /// <summary>
    /// The reveal: a contestant whose answer was right cheers; one who answered wrong, or did not
    /// answer at all (which counts as wrong in a game of several), falls through and leaves the table.
    /// </summary>
    public void Reveal(double now)
    {
        foreach (var c in _table.Values.ToList())
        {
            if (!c.Avatar.IsAlive())
            {
                Forget(c.UserId);
                continue;
            }

            if (c.AnswerIndex is not null && !c.Lost)
            {
                c.CheerAt = now + _random.NextDouble() * CheerSpread;
                continue;
            }

            c.WalkTarget = null;
            c.FallStarted = now;
            c.FallFromY = c.Avatar!.Xform.Position.Y;
            c.Avatar.AvatarDisplay?.PlayRorezedaFallAnimation();
            Forget(c.UserId);
            _falling.Add(c);
        }
    }

    private readonly List<Contestant> _falling = [];

    /// <summary>The contestants dropping through a trap door now (no longer in the table).</summary>
    public IReadOnlyList<Contestant> Falling => _falling;

    /// <summary>A contestant left the game (or was found gone): hidden, said, and never back in this game.</summary>
    public void Remove(long userId)
    {
        if (_table.Remove(userId, out var c))
        {
            if (c.Avatar.IsAlive()) c.Avatar!.Object.SetActive(false);
            Announced?.Invoke(c.Name + " left the game!");
        }

        _removed.Add(userId);
    }

    /// <summary>The game goes on alone: nobody else is on the stage any more.</summary>
    public void Clear()
    {
        foreach (var id in _table.Keys.ToList())
        {
            if (_table[id].Avatar.IsAlive()) _table[id].Avatar!.Object.SetActive(false);
            Forget(id);
        }

        _presence?.DisableRemotePlayers(true, "Rorezeda");
    }

    /// <summary>One frame of every walk, cheer and fall.</summary>
    public void Tick(double now, float dt)
    {
        foreach (var c in _table.Values)
        {
            if (!c.Avatar.IsAlive()) continue;
            if (c.CheerAt is { } cheer && now >= cheer)
            {
                c.CheerAt = null;
                c.Avatar!.AvatarDisplay?.PlayMove("Cheer");
            }

            if (c.WalkTarget is not { } target) continue;
            var at = c.Avatar!.Xform.Position;
            var (next, _, reached) = Step(at, target, WalkSpeed * dt);
            c.Avatar.Xform.Position = next;
            var travel = new Vector3(target.X - at.X, 0, target.Z - at.Z);
            if (travel.LengthSquared() > 1e-6f) c.Avatar.Xform.Rotation = Rotations.LookRotation(Vector3.Normalize(travel), Vector3.UnitY);
            if (reached) Arrive(c, target);
        }

        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var c = _falling[i];
            if (!c.Avatar.IsAlive() || !c.Avatar!.Object.IsActiveInTree)
            {
                _falling.RemoveAt(i);
                continue;
            }

            var t = (float)(now - c.FallStarted!.Value - FallDelay) / FallSeconds;
            if (t <= 0) continue;
            var at = c.Avatar.Xform.Position;
            c.Avatar.Xform.Position = new Vector3(at.X, c.FallFromY - FallDepth * MathF.Min(t, 1) * MathF.Min(t, 1), at.Z);
            if (t < 1) continue;
            _falling.RemoveAt(i);
            c.Avatar.Object.SetActive(false);
            Announced?.Invoke(c.Name + " is outta here!");
        }
    }

    private static (Vector3 At, float Step, bool Reached) Step(Vector3 at, Vector3 target, float step)
    {
        var distance = Vector3.Distance(at, target);
        return distance <= step ? (target, distance, true) : (at + (target - at) / distance * step, step, false);
    }

    private void WalkToStart(Contestant c)
    {
        c.OnStartGrid = true;
        Walk(c, _startPoint());
    }

    private void Walk(Contestant c, Vector3 target)
    {
        c.CheerAt = null;
        if (_locked) Arrive(c, target);
        else c.WalkTarget = target;
    }

    // At the place: standing there, facing the host.
    private void Arrive(Contestant c, Vector3 target)
    {
        c.WalkTarget = null;
        if (!c.Avatar.IsAlive()) return;
        c.Avatar!.Xform.Position = target;
        if (_host() is { } host && new Vector3(host.X - target.X, 0, host.Z - target.Z) is var look && look.LengthSquared() > 1e-6f)
            c.Avatar.Xform.Rotation = Rotations.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }

    private void Forget(long userId)
    {
        _table.Remove(userId);
        _removed.Add(userId);
    }
}
