using System.Numerics;
using Qel.Core;
using Qel.Audio;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Physics;

namespace Qel.Tollard.Site;

/// <summary>
/// The camp's debris, moved by the child's answers: the assessment scatters one piece a question
/// around the crash and each answer throws one onto the pile of its resource; the establish step
/// deals the shelter's pieces onto the piles and each answer carries its share into the shelter, so
/// the last answer finishes it. A right answer sparkles on the moving piece, a fast one more so.
/// </summary>
public sealed class TollardDebris : Component
{
    public sealed record DebrisInstance(SceneObject Piece, int PileIndex);

    private readonly List<DebrisInstance> _debrisInstances = [];
    private readonly IEnumerator<Vector2> _spawnSeq = LowDiscrepancySequences.Halton2dSequence(2, 3).GetEnumerator();
    private int _establishQuestionCount;
    private int _establishQuestionsAnswered;
    private SoundClip? _answer;
    private SoundClip? _correct;
    private SoundClip? _correctFast;

    /// <summary>The finished shelter; its children with a <see cref="TollardResource"/> are the parts. Hidden once the debris starts.</summary>
    public SceneObject? ShelterTemplate { get; set; }

    public TollardShelter? Shelter { get; set; }

    public IReadOnlyList<TollardPile> Piles { get; set; } = [];

    /// <summary>The centre, turn and radii (its scale) of the area the assessment scatters debris over.</summary>
    public SceneObject? SpawnLocation { get; set; }

    public ParticleSystem? FastCorrectParticles { get; set; }

    public ParticleSystem? SlowCorrectParticles { get; set; }

    public SoundPlayer? AudioSource { get; set; }

    /// <summary>Sets scattered pieces down onto the ground (<see cref="GroundHeight"/>) by the bottom of their collision boxes.</summary>
    public bool UseDebrisColliderPlacement { get; set; }

    /// <summary>The ground's height under a point, for <see cref="UseDebrisColliderPlacement"/>; none leaves the pieces where they fall.</summary>
    public Func<Vector3, float>? GroundHeight { get; set; }

    public IReadOnlyList<DebrisInstance> Instances => _debrisInstances;

    /// <summary>The piece that moves next, if any is left.</summary>
    public SceneObject? NextInstance => _debrisInstances.Count > 0 ? _debrisInstances[^1].Piece : null;

    public int ShelterDebrisCount { get; private set; }

    public int EstablishQuestionsAnswered => _establishQuestionsAnswered;

    /// <summary>What was heard, in order ("answer", "correct", "fast"), for whoever checks the sounds.</summary>
    public List<string> Heard { get; } = [];

    protected override void Started()
    {
        Shelter?.Initialize(ShelterTemplate);
        ShelterTemplate?.SetActive(false);
    }

    /// <summary>One point of the unit disc, even over its area, for a pair of sequence values.</summary>
    public static Vector3 DiscPoint(Vector2 uv)
    {
        var r = MathF.Sqrt(uv.X);
        var a = 6.2831855f * uv.Y;
        return new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
    }

    /// <summary>Scatters one piece a question over the spawn area, sorted by x, so the first answer takes the one furthest along x.</summary>
    public void InitializeAssess(int totalPieces)
    {
        if (Piles.Count == 0)
        {
            Log.Warning("Piles is empty");
            return;
        }

        if (Shelter is not { Capacity: > 0 } shelter)
        {
            Log.Warning("Shelter is empty");
            return;
        }

        var points = new List<Vector3>(Math.Max(totalPieces, 0));
        for (var i = 0; i < totalPieces && _spawnSeq.MoveNext(); i++)
        {
            var local = DiscPoint(_spawnSeq.Current);
            points.Add(SpawnLocation is { } area ? area.Xform.TransformPoint(local) : local);
        }

        points.Sort((a, b) => a.X.CompareTo(b.X));
        var random = Object.Host.Random;
        foreach (var p in points)
        {
            var part = shelter.GetElementInfo(SharedRandom.RangeOf(random, 0, shelter.Capacity))!;
            var piece = Cloning.Clone(part.TemplateObject, Object, p, Rotations.FromEuler(0, SharedRandom.ValueOf(random) * 360f, 0));
            piece.SetActive(true);
            if (UseDebrisColliderPlacement) SetOntoGround(piece);
            foreach (var shape in piece.Xform.Object.FindAllInChildren<Shape>()) shape.IsEnabled = false;
            _debrisInstances.Add(new DebrisInstance(piece, part.ResourceTypeId % Piles.Count));
        }
    }

    /// <summary>Rests the bottom of the piece's joined collision boxes (at least 0.05 high) on the ground under it.</summary>
    public void SetOntoGround(SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (GroundHeight is not { } ground) return;
        var p = piece.Xform.Position;
        Bounds? box = null;
        foreach (var shape in piece.FindAllInChildren<Shape>())
        {
            var b = shape.Box;
            box = box is { } joined ? Bounds.FromMinMax(Vector3.Min(joined.Min, b.Min), Vector3.Max(joined.Max, b.Max)) : b;
        }

        var bounds = box ?? new Bounds(p, Vector3.Zero);
        if (bounds.Max.Y - bounds.Min.Y < 0.05f)
        {
            var grow = (0.05f - (bounds.Max.Y - bounds.Min.Y)) / 2;
            bounds = new Bounds(bounds.Center, bounds.Extents + new Vector3(grow));
        }

        piece.Xform.Position = p with { Y = ground(p) - (bounds.Min.Y - p.Y) };
    }

    public void OnAssessmentQuestionAnswered(bool isCorrect, bool isFast)
    {
        if (_debrisInstances.Count == 0) return;
        PlayAnswerSounds(isCorrect, isFast);
        var instance = TakeLast();
        var pile = Piles[instance.PileIndex];
        pile.Push(instance.Piece, true);
        if (isCorrect) Sparkle(instance.Piece, isFast, pile.AnimationDuration);
    }

    /// <summary>Clears piles and shelter and deals max(questions, parts) pieces onto the piles, part 0 of the shelter on top.</summary>
    public void InitializeEstablish(int questionCount)
    {
        if (Piles.Count == 0) return;
        foreach (var particles in new[] { FastCorrectParticles, SlowCorrectParticles })
        {
            if (particles is null) continue;
            particles.Xform.Reparent(Xform, true);
            particles.Stop();
        }

        ClearAll();
        if (Shelter is not { Capacity: > 0 } shelter)
        {
            // Nothing to build: the answers still count and sound, but nothing is dealt to move.
            _establishQuestionCount = questionCount;
            return;
        }

        ShelterDebrisCount = Math.Max(questionCount, shelter.Capacity);
        for (var i = 0; i < ShelterDebrisCount; i++)
        {
            var part = shelter.GetElementInfo((ShelterDebrisCount - 1 - i) % shelter.Capacity)!;
            var piece = Cloning.Clone(part.TemplateObject, Object);
            piece.SetActive(true);
            var pileIndex = part.ResourceTypeId % Piles.Count;
            Piles[pileIndex].Push(piece, false);
            _debrisInstances.Add(new DebrisInstance(piece, pileIndex));
        }

        _establishQuestionCount = questionCount;
    }

    /// <summary>How many pieces an establish answer moves: pieces left over questions left, rounded half to even; none without questions.</summary>
    public static int PiecesToMove(int pieces, int questions) =>
        questions <= 0 ? 0 : (int)MathF.Round((float)pieces / questions, MidpointRounding.ToEven);

    public void OnEstablishQuestionAnswered(bool isCorrect, bool isFast)
    {
        var pieces = _debrisInstances.Count;
        var questions = _establishQuestionCount - _establishQuestionsAnswered;
        if (pieces < 0 || questions < 0) return;
        PlayAnswerSounds(isCorrect, isFast);
        var k = Math.Min(PiecesToMove(pieces, questions), pieces);
        for (var i = 0; i < k; i++)
        {
            var instance = TakeLast();
            Shelter?.Push(instance.Piece, true);
            if (i == 0 && isCorrect) Sparkle(instance.Piece, isFast, Shelter?.AnimationDuration ?? 0.5f);
        }

        _establishQuestionsAnswered++;
    }

    /// <summary>Puts the whole shelter up at once (a visit that skips the establish step).</summary>
    public void BuildShelter()
    {
        ClearAll();
        if (Shelter is not { } shelter) return;
        ShelterDebrisCount = shelter.Capacity;
        for (var i = 0; i < shelter.Capacity; i++)
        {
            var piece = Cloning.Clone(shelter.GetElementInfo(i)!.TemplateObject, Object);
            piece.SetActive(true);
            shelter.Push(piece, false);
        }
    }

    /// <summary>Bounces every pile three times over, each round as long as the slowest pile.</summary>
    public void BouncePiles() => Run(BounceThreeTimes());

    private System.Collections.IEnumerator BounceThreeTimes()
    {
        for (var i = 0; i < 3; i++)
        {
            var longest = 0f;
            foreach (var pile in Piles) longest = MathF.Max(longest, pile.Bounce());
            yield return Wait.Seconds(longest);
        }
    }

    private void ClearAll()
    {
        foreach (var pile in Piles) pile.Clear();
        Shelter?.Clear();
        _debrisInstances.Clear();
    }

    private DebrisInstance TakeLast()
    {
        var instance = _debrisInstances[^1];
        _debrisInstances.RemoveAt(_debrisInstances.Count - 1);
        return instance;
    }

    private void PlayAnswerSounds(bool isCorrect, bool isFast)
    {
        Heard.Add("answer");
        _answer ??= ToneClips.Notes("debris lifts", 0.06f, 0.3f, 392, 523);
        AudioSource?.PlayOnce(_answer);
        if (isCorrect && isFast)
        {
            Heard.Add("fast");
            _correctFast ??= ToneClips.Notes("fast right answer", 0.05f, 0.35f, 784, 988, 1175);
            AudioSource?.PlayOnce(_correctFast);
        }

        if (!isCorrect) return;
        Heard.Add("correct");
        _correct ??= ToneClips.Notes("right answer", 0.08f, 0.35f, 659, 880);
        AudioSource?.PlayOnce(_correct);
    }

    private void Sparkle(SceneObject piece, bool isFast, float duration)
    {
        if ((isFast ? FastCorrectParticles : SlowCorrectParticles) is not { } particles) return;
        particles.Xform.Reparent(piece.Xform, false);
        particles.Xform.LocalPosition = Vector3.Zero;
        particles.Play();
        After(duration, () =>
        {
            if (particles.IsAlive()) particles.Stop();
        });
    }
}
