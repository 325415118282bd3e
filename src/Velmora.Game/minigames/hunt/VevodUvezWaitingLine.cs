using System.Numerics;
using Qel.Overworld;
using Velmora.Engine;

namespace Qel.VevodUvez;

/// <summary>
/// The waiting duzavizs beside the truck, in the order they came (the child's own stands on a gold
/// ring), spaced by their size along the queue's line. After a hunt with a completed round they move in
/// front of the counter to celebrate, with a pizza as big as the rounds the team completed.
/// </summary>
public sealed class VevodUvezWaitingLine : Component
{
    public const int MaxQueued = 5;
    public const float Padding = 0.35f;
    public const float MinSpacing = 0.7f;
    public const float MaxSpacing = 1.4f;

    private readonly List<(long UserId, SceneObject? Model)> _queue = [];
    private readonly List<SceneObject> _celebrating = [];
    private SceneObject _root = null!;
    private SceneObject _celebration = null!;
    private readonly List<SceneObject> _roundRoots = [];
    private readonly List<SceneObject> _places = [];

    /// <summary>Makes a duzaviz's model under a parent (species, variation), with its height; none for one the game cannot draw.</summary>
    public Func<SceneObject, ushort, byte, (SceneObject Model, float Height)?>? MakeModel { get; set; }

    public IReadOnlyList<long> Queued => [.. _queue.Select(q => q.UserId)];

    /// <summary>Where each queued model stands along the queue's line (none while a model is missing).</summary>
    public IReadOnlyList<float?> Positions => [.. _queue.Select(q => q.Model.IsAlive() ? q.Model!.Xform.LocalPosition.Z : (float?)null)];

    public int Celebrating => _celebrating.Count(c => c.IsAlive());

    public bool IsCelebrating => _celebration.IsActive;

    /// <summary>The pizza shown for the completed rounds (index + 1 rounds), or none.</summary>
    public int? ShownRoundRoot => _roundRoots.FindIndex(r => r.IsActive) is var i and >= 0 ? i : null;

    public static VevodUvezWaitingLine Build(SceneObject truckRoot)
    {
        ArgumentNullException.ThrowIfNull(truckRoot);
        var queue = truckRoot.Add<VevodUvezWaitingLine>();
        // Beside the post on the counter's side, the line running along the van towards its cab.
        queue._root = new SceneObject("Hunt waiting line", truckRoot);
        queue._root.Xform.LocalPosition = new Vector3(1.2f, 0, 3.2f);
        queue._root.Xform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        queue._celebration = new SceneObject("Hunt celebration", truckRoot);
        var table = WorldSceneBuilder.Local(queue._celebration, "Party table", Primitives.Cylinder, new Vector3(-0.4f, 0.45f, 6f), new Vector3(1.6f, 0.9f, 1.6f), Color.FromHex("#FFF4DE"));
        VevodUvezTruck.Moving(table);
        var sizes = new[] { 0.8f, 1.15f, 1.5f };
        for (var k = 0; k < sizes.Length; k++)
        {
            var pizza = new SceneObject("Pizza for " + (k + 1) + " rounds", queue._celebration);
            VevodUvezTruck.Moving(WorldSceneBuilder.Local(pizza, "Crust", Primitives.Cylinder, new Vector3(-0.4f, 0.95f, 6f), new Vector3(sizes[k], 0.1f, sizes[k]), Color.FromHex("#F5C542")));
            VevodUvezTruck.Moving(WorldSceneBuilder.Local(pizza, "Sauce", Primitives.Cylinder, new Vector3(-0.4f, 1.0f, 6f), new Vector3(sizes[k] * 0.82f, 0.04f, sizes[k] * 0.82f), Color.FromHex("#E8553F")));
            queue._roundRoots.Add(pizza);
        }

        for (var k = 0; k < MaxQueued; k++)
        {
            var place = new SceneObject("Celebration place " + k, queue._celebration);
            var angle = MathF.PI * (0.15f + 0.7f * k / (MaxQueued - 1));
            place.Xform.LocalPosition = new Vector3(-0.4f + 2.2f * MathF.Cos(angle), 0, 6f + 2.2f * MathF.Sin(angle));
            queue._places.Add(place);
        }

        queue._celebration.SetActive(false);
        return queue;
    }

    /// <summary>Queues a child's duzaviz (nothing when they are queued already).</summary>
    public void Add(long userId, ushort species, byte variation, bool highlight)
    {
        if (_queue.Any(q => q.UserId == userId)) return;
        var made = MakeModel?.Invoke(_root, species, variation);
        if (made is { } m && highlight)
        {
            var ring = WorldSceneBuilder.Local(m.Model, "Own duzaviz ring", Primitives.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(1.1f, 0.04f, 1.1f), Color.FromHex("#FFD166"));
            VevodUvezTruck.Moving(ring);
        }

        _queue.Add((userId, made?.Model));
        _heights[userId] = made?.Height ?? 0;
        Layout();
    }

    private readonly Dictionary<long, float> _heights = [];

    /// <summary>
    /// The line from the lobby's members in their order: the child's own duzaviz (<paramref name="ownKey"/>)
    /// and the first <see cref="MaxQueued"/> − 1 others that have one (a member without a duzaviz takes
    /// no place); a queued child who left the lobby leaves the line. The child's own stays while they hunt.
    /// </summary>
    public void ShowMembers(IReadOnlyList<(long UserId, ushort? Species, byte? Variation)> members, long ownKey)
    {
        ArgumentNullException.ThrowIfNull(members);
        var others = 0;
        var present = new HashSet<long> { ownKey };
        foreach (var (user, species, variation) in members)
        {
            present.Add(user);
            if (species is not { } kind || (user != ownKey && others >= MaxQueued - 1)) continue;
            if (user != ownKey) others++;
            Add(user, kind, variation ?? 0, highlight: user == ownKey);
        }

        foreach (var user in Queued.Where(u => !present.Contains(u))) Remove(user);
    }

    public void Remove(long userId)
    {
        var i = _queue.FindIndex(q => q.UserId == userId);
        if (i < 0) return;
        if (_queue[i].Model.IsAlive()) _queue[i].Model!.Destroy();
        _queue.RemoveAt(i);
        _heights.Remove(userId);
        Layout();
    }

    public void RemoveAll()
    {
        foreach (var (_, model) in _queue)
        {
            if (model.IsAlive()) model!.Destroy();
        }

        _queue.Clear();
        _heights.Clear();
    }

    // Each model half its height plus the padding from the last, within the spacing's bounds.
    private void Layout()
    {
        var offset = 0f;
        foreach (var (user, model) in _queue)
        {
            if (!model.IsAlive()) continue;
            var spacing = Math.Clamp(_heights.GetValueOrDefault(user) / 2 + Padding, MinSpacing, MaxSpacing);
            model!.Xform.LocalPosition = new Vector3(0, 0, offset + spacing);
            model.Xform.LocalRotation = Quaternion.Identity;
            offset += 2 * spacing;
        }
    }

    /// <summary>
    /// The end of a hunt: with no completed round the queue just empties; otherwise the pizza for the
    /// rounds shows and the queued duzavizs move to the party places (the rest leave).
    /// </summary>
    public void Celebrate(int completedRounds)
    {
        if (completedRounds <= 0)
        {
            RemoveAll();
            CleanupCelebration();
            return;
        }

        _celebration.SetActive(true);
        for (var k = 0; k < _roundRoots.Count; k++) _roundRoots[k].SetActive(k + 1 == Math.Min(completedRounds, _roundRoots.Count));
        DestroyCelebrating();
        for (var i = 0; i < _queue.Count; i++)
        {
            var model = _queue[i].Model;
            if (!model.IsAlive()) continue;
            if (i < _places.Count)
            {
                model!.Xform.Reparent(_places[i].Xform, keepWorld: false);
                model.Xform.LocalPosition = Vector3.Zero;
                model.Xform.LocalRotation = Quaternion.Identity;
                _celebrating.Add(model);
            }
            else
            {
                model!.Destroy();
            }
        }

        _queue.Clear();
        _heights.Clear();
    }

    public void CleanupCelebration()
    {
        _celebration.SetActive(false);
        DestroyCelebrating();
    }

    private void DestroyCelebrating()
    {
        foreach (var model in _celebrating)
        {
            if (model.IsAlive()) model.Destroy();
        }

        _celebrating.Clear();
    }
}
