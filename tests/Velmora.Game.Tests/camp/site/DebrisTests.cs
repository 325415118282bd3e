/*
 * Tests the camp's debris by building small scenes on a headless host and reading back where the
 * pieces lie. Scenes come from Debris, which makes a shelter template, three piles and a spawn
 * area and steps one frame before use, or from Pile, which leaves out the jitter so that places
 * can be compared exactly. InitializeAssess or InitializeEstablish opens a round, and its answer
 * method then drives it: assess answers carry pieces to the piles, establish answers carry them to
 * the shelter. The last class plays both rounds through the developer's panel, on hosts it makes
 * itself.
 */
using System.Numerics;
using Qel.Tollard.Site;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Camp.Site;

/// <summary>The camp's debris on a headless host: the scatter, the piles' shapes, the answers' moves and the shelter.</summary>
public sealed class DebrisTests : VornTestBase
{
    /// <summary>
    /// The index counts from one, is written in base b and has its digits mirrored behind the
    /// point. In base 3 the fifth value belongs to 5 = 12, mirrored to 0.21, which is 2/3 + 1/9 =
    /// 7/9.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1 / 2f, 1 / 4f, 3 / 4f, 1 / 8f, 5 / 8f, 3 / 8f, 7 / 8f })]
    [InlineData(3, new[] { 1 / 3f, 2 / 3f, 1 / 9f, 4 / 9f, 7 / 9f, 2 / 9f, 5 / 9f, 8 / 9f, 1 / 27f })]
    public void The_Halton_sequence_gives_the_radical_inverses_in_order(int b, float[] expected)
    {
        var values = LowDiscrepancySequences.HaltonSequence(b).Take(expected.Length).ToArray();
        // Thirds and ninths have no exact float, so the values only have to agree within a
        // millionth.
        Assert.Equal(expected, values, (x, y) => MathF.Abs(x - y) < 1e-6f);
        // x runs in base 2 and y in base 3 under the same index, and the first pair belongs to
        // index 1, so the origin is not handed out first.
        var pairs = LowDiscrepancySequences.Halton2dSequence(2, 3).Take(3).ToArray();
        Assert.Equal([new Vector2(0.5f, 1 / 3f), new Vector2(0.25f, 2 / 3f), new Vector2(0.75f, 1 / 9f)], pairs);
    }

    /// <summary>
    /// A triangle grows by slanted lines: line k starts at (k, 0, 0) and goes half a unit back with
    /// each step up, so k = 2 gives (2, 0), (1.5, 1), (1, 2). The triangle is therefore whole at 1,
    /// 3 and 6 points. The tetrahedron grows by triangular layers of 3 and then 6 points and is
    /// whole at 1, 4 and 10. A value with no shape of its own, here 7, gives the origin for both
    /// points read.
    /// </summary>
    public static TheoryData<PileType, Vector3[]> Shapes => new()
    {
        { PileType.Stack, [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)] },
        { PileType.Triangle, [new(0, 0, 0), new(1, 0, 0), new(0.5f, 1, 0), new(2, 0, 0), new(1.5f, 1, 0), new(1, 2, 0), new(3, 0, 0)] },
        {
            PileType.Tetrahedron,
            [new(0, 0, 0), new(1, 0, 0), new(0.5f, 0, 1), new(0.5f, 1, 0.5f), new(2, 0, 0), new(1.5f, 0, 1), new(1.5f, 1, 0.5f), new(1, 0, 2), new(1, 1, 1.5f), new(1, 2, 1)]
        },
        { (PileType)7, [Vector3.Zero, Vector3.Zero] },
    };

    /// <summary>
    /// Take cuts the grid to the length of the expected row, so a row checks the first points and
    /// says nothing of later ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_pile_shape_hands_out_its_grid_points_in_order(PileType type, Vector3[] expected) =>
        Assert.Equal(expected, TollardPile.GridPoints(type).Take(expected.Length).ToArray());

    /// <summary>
    /// Jitter is zeroed because it would move pieces off their grid points. With a separation of
    /// one a piece's place equals its grid point.
    /// </summary>
    private static TollardPile Pile(PileType type, Vector3 separation, string name = "Pile")
    {
        var pile = new SceneObject(name).Add<TollardPile>();
        pile.PileType = type;
        pile.Seperation = separation;
        pile.PositionJitter = Vector3.Zero;
        return pile;
    }

    [Fact]
    public void A_triangle_pile_of_six_fills_three_rows_and_a_place_past_the_taken_points_is_the_origin()
    {
        var pile = Pile(PileType.Triangle, Vector3.One);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), pile.ElementPositionAndRotation(0));
        // Six pieces are the first three slanted lines, 1 + 2 + 3, and so close a triangle three
        // rows high.
        for (var i = 0; i < 6; i++) pile.Push(new SceneObject("Piece " + i), false);
        // The smallest X of a row is its left edge, which moves in by half a unit per row.
        var rows = pile.Elements.GroupBy(e => e.Position.Y).OrderBy(g => g.Key).Select(g => g.Min(e => e.Position.X)).ToArray();
        Assert.Equal([0f, 0.5f, 1f], rows);
        Assert.Equal([0f, 1f, 2f], pile.Elements.Where(e => e.Position.Y == 0).Select(e => e.Position.X).ToArray());
        Assert.Equal(new Vector3(1, 2, 0), pile.Elements[5].Piece.Xform.LocalPosition);
        // The grid's seventh point is (3, 0, 0), but six pieces have taken only six points, so
        // place 6 is not known yet and comes back as the origin.
        Assert.Equal((Vector3.Zero, Quaternion.Identity), pile.ElementPositionAndRotation(6));
    }

    [Fact]
    public void A_pile_of_four_bounces_for_six_tenths_of_a_second_and_an_empty_one_not_at_all()
    {
        var pile = Pile(PileType.Stack, Vector3.One);
        Assert.Equal(0f, pile.Bounce());
        for (var i = 0; i < 4; i++) pile.Push(new SceneObject("Piece " + i), false);
        Assert.Equal(0.6f, pile.Bounce(), 5);
        // At sixty frames a second this is 0.3 s, half of the 0.6 s returned, so the top piece is
        // caught in the air. Its place of rest is 3, the stack's fourth point, and the next 60
        // frames are more than enough to return there.
        Host.StepFrames(18);
        Assert.True(pile.Elements[3].Piece.Xform.LocalPosition.Y > 3.01f, "The top piece did not hop.");
        Host.StepFrames(60);
        Assert.Equal(3f, pile.Elements[3].Piece.Xform.LocalPosition.Y, 3);
    }

    // A shelter of parts with the resources given, one unit apart along x, and three piles.
    private TollardDebris Debris(params int[] resources)
    {
        // The children that carry a resource are the parts. A part's x equals its index, so the x
        // of a piece in the shelter tells which part it was given.
        var template = new SceneObject("Template");
        for (var i = 0; i < resources.Length; i++)
        {
            var part = new SceneObject("Part " + i, template);
            part.Xform.LocalPosition = new Vector3(i, 0, 0);
            part.Add<TollardResource>().ResourceTypeId = resources[i];
        }

        // A child without a resource must not count as a part, or the capacity would be one too
        // high.
        _ = new SceneObject("Not a part", template);
        var debris = new SceneObject("Debris").Add<TollardDebris>();
        debris.ShelterTemplate = template;
        debris.Shelter = new SceneObject("Shelter").Add<TollardShelter>();
        debris.Piles = [Pile(PileType.Stack, Vector3.One, "Pile 0"), Pile(PileType.Triangle, Vector3.One, "Pile 1"), Pile(PileType.Tetrahedron, Vector3.One, "Pile 2")];
        // The scale is read as half widths around the centre, so pieces may fall between x 6 and
        // 14 and between z -2 and 2.
        var area = new SceneObject("Area");
        area.Xform.Position = new Vector3(10, 0, 0);
        area.Xform.LocalScale = new Vector3(4, 1, 2);
        debris.SpawnLocation = area;
        // The fields have to be set before this frame; the template's hiding and the shelter's
        // capacity are read after it.
        Host.StepFrames(1);
        return debris;
    }

    [Fact]
    public void Ten_scattered_pieces_lie_sorted_along_x_in_the_area_and_ten_answers_throw_them_from_the_far_end_onto_their_resources_piles()
    {
        var debris = Debris(0, 1, 2, 3, 4);
        Assert.False(debris.ShelterTemplate!.IsActive);
        Assert.Equal(5, debris.Shelter!.Capacity);
        // Ten pieces are asked of five parts: the count follows the questions and not the
        // shelter's capacity.
        debris.InitializeAssess(10);

        var xs = debris.Instances.Select(i => i.Piece.Xform.Position.X).ToList();
        Assert.Equal(10, xs.Count);
        Assert.Equal(xs.Order().ToList(), xs);
        Assert.All(debris.Instances, i =>
        {
            var local = i.Piece.Xform.Position - new Vector3(10, 0, 0);
            // The area is an ellipse with half axes 4 and 2. At local (4, 0, 0) the sum is 16 / 16
            // + 0 = 1, the very edge, and the extra 0.0001 takes up float rounding.
            Assert.True(local.X * local.X / 16 + local.Z * local.Z / 4 <= 1.0001f, "A piece fell outside the area.");
            var resource = i.Piece.Get<TollardResource>()!.ResourceTypeId;
            // Resources are spread over the three piles by remainder, so resources 3 and 4 share
            // piles 0 and 1 with resources 0 and 1.
            Assert.Equal(resource % 3, i.PileIndex);
        });

        var moved = new List<(SceneObject Piece, int Pile)>();
        // The order is noted before the first answer, so that later changes to Instances cannot
        // alter it. It is reversed because the next piece is taken from the end, where x is
        // greatest.
        var expected = debris.Instances.Reverse().ToList();
        for (var i = 0; i < 10; i++)
        {
            // The next piece has to be read before the answer, which moves it and makes another
            // piece the next one.
            var next = debris.NextInstance!;
            // Right and wrong, fast and slow are mixed on purpose of the check: one piece moves
            // whatever the answer was.
            debris.OnAssessmentQuestionAnswered(i % 2 == 0, i % 3 == 0);
            // Single fails the test if the piece is on no pile or on two of them.
            moved.Add((next, debris.Piles.Select((p, k) => (p, k)).Single(x => x.p.Elements.Any(e => e.Piece == next)).k));
        }

        Assert.Equal(expected.Select(e => (e.Piece, e.PileIndex)), moved);
        Assert.Null(debris.NextInstance);
        Assert.Equal(10, debris.Piles.Sum(p => p.Count));
        // Once the pieces are used up an assess answer does nothing, so Heard must not grow
        // either.
        var heard = debris.Heard.Count;
        debris.OnAssessmentQuestionAnswered(true, true);
        Assert.Equal(heard, debris.Heard.Count);
    }

    [Fact]
    public void A_fast_right_answer_is_heard_three_ways_a_slow_one_two_and_a_wrong_one_once()
    {
        var debris = Debris(0);
        debris.InitializeAssess(3);
        debris.OnAssessmentQuestionAnswered(true, true);
        debris.OnAssessmentQuestionAnswered(true, false);
        debris.OnAssessmentQuestionAnswered(false, true);
        // Speed counts only together with a right answer: the third one is fast but wrong and
        // leaves "answer" alone.
        Assert.Equal(["answer", "fast", "correct", "answer", "correct", "answer"], debris.Heard);
    }

    /// <summary>
    /// An answer moves the pieces left divided by the questions left, rounded. With 2 questions and
    /// 5 parts, 5 / 2 = 2.5 gives 2 and then 3 / 1 gives 3. With 15 and 20 the first five shares
    /// lie between 1.33 and 1.45 and move 1, and the sixth is 15 / 10 = 1.5 and moves 2.
    /// </summary>
    public static TheoryData<int, int, int[]> Shares => new()
    {
        { 15, 20, [1, 1, 1, 1, 1, 2, 1, 2, 1, 2, 1, 2, 1, 2, 1] },
        { 4, 4, [1, 1, 1, 1] },
        { 2, 5, [2, 3] },
        { 2, 7, [4, 3] },
        { 6, 3, [1, 1, 1, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void Each_establish_answer_carries_its_share_and_the_last_finishes_the_shelter(int questions, int parts, int[] moves)
    {
        var debris = Debris(Enumerable.Range(0, parts).Select(i => i % 3).ToArray());
        debris.InitializeEstablish(questions);
        // With more questions than parts there is still a piece for each answer: 6 questions on 3
        // parts make 6 pieces.
        Assert.Equal(Math.Max(questions, parts), debris.Instances.Count);
        // Twenty parts end on resource 19 % 3 = 1, so a 0 at the end shows that the pieces do not
        // simply follow the order of the parts.
        Assert.Equal(0, debris.Instances[^1].Piece.Get<TollardResource>()!.ResourceTypeId);
        var counts = new List<int>();
        for (var q = 0; q < questions; q++)
        {
            var before = debris.Shelter!.Count;
            debris.OnEstablishQuestionAnswered(true, false);
            counts.Add(debris.Shelter.Count - before);
        }

        Assert.Equal(moves, counts);
        Assert.Empty(debris.Instances);
        Assert.Equal(Math.Max(questions, parts), debris.Shelter!.Count);
    }

    /// <summary>
    /// 2.5 goes down to 2 and 3.5 up to 4, both even. With no questions left the share is 0 rather
    /// than a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(7, 2, 4)]
    [InlineData(3, 0, 0)]
    public void The_share_rounds_halves_to_the_even_neighbour(int pieces, int questions, int expected) =>
        Assert.Equal(expected, TollardDebris.PiecesToMove(pieces, questions));

    [Fact]
    public void A_shelter_pushed_more_pieces_than_it_has_parts_starts_again_at_part_zero()
    {
        var debris = Debris(0, 1, 2);
        var shelter = debris.Shelter!;
        // The fourth piece has index 3, and 3 % 3 = 0 sends it to part 0, at x = 0.
        for (var i = 0; i < 4; i++) shelter.Push(new SceneObject("Piece " + i), false);
        Assert.Equal([0f, 1f, 2f, 0f], shelter.Elements.Select(e => e.Piece.Xform.LocalPosition.X).ToArray());
        // Four pieces were pushed, but info exists for part indexes 0 to 2, so 3 and -1 both give
        // null instead of throwing.
        Assert.Null(shelter.GetElementInfo(3));
        Assert.Null(shelter.GetElementInfo(-1));

        // Building does not add to the four pieces pushed by hand: the shelter ends with one piece
        // per part.
        debris.BuildShelter();
        Assert.Equal(3, shelter.Count);
        Assert.Empty(debris.Instances);
    }

    [Fact]
    public void Without_piles_or_parts_the_scatter_places_nothing_and_says_why()
    {
        var debris = Debris(0, 1);
        // The piles are taken away after the setup, while the shelter still has its two parts, so
        // the scatter itself has to notice.
        debris.Piles = [];
        debris.InitializeAssess(5);
        Assert.True(Logger.Has("warning", "Piles is empty"));
        Assert.Empty(debris.Instances);

        // The template still has a child here, but none with a resource, so the shelter counts as
        // empty.
        var bare = Debris();
        bare.InitializeAssess(5);
        Assert.True(Logger.Has("warning", "Shelter is empty"));
        bare.Shelter!.Push(new SceneObject("Piece"), true);
        Assert.True(Logger.Has("warning", "Shelter template missing or empty"));
        // An establish round without pieces still hears its answer, unlike an assess round whose
        // pieces are used up.
        bare.InitializeEstablish(4);
        bare.OnEstablishQuestionAnswered(true, false);
        Assert.Equal(["answer", "correct"], bare.Heard);
    }

    [Fact]
    public void A_thrown_piece_arcs_up_over_its_pile_and_lands_in_its_place()
    {
        var debris = Debris(0);
        debris.InitializeAssess(1);
        var piece = debris.NextInstance!;
        debris.OnAssessmentQuestionAnswered(true, false);
        Host.StepFrames(15);
        Assert.True(piece.Xform.LocalPosition.Y > 3f, "The piece did not fly up.");
        Host.StepFrames(40);
        // The comparison is exact, so a flight that merely came close to its place would fail.
        Assert.Equal(Vector3.Zero, piece.Xform.LocalPosition);
        Assert.Same(debris.Piles[0].Object.Xform, piece.Xform.Parent);
    }
}

/// <summary>The developer's debris panel, on a development host and a child's.</summary>
public sealed class DebrisTestPanelTests
{
    [Fact]
    public void The_panel_plays_a_whole_visit_in_steps_in_a_development_build_and_is_not_there_in_a_childs_game()
    {
        // The braces end the child's host before the development host is made, so the two are not
        // alive together.
        using (var child = new TestHost())
        {
            Assert.Null(TollardDebrisTest.Build(new SceneObject("Camp"), new SceneObject("Debris").Add<TollardDebris>()));
        }

        using var host = new TestHost(development: true);
        var template = new SceneObject("Template");
        for (var i = 0; i < 4; i++) new SceneObject("Part " + i, template).Add<TollardResource>().ResourceTypeId = i;
        var debris = new SceneObject("Debris").Add<TollardDebris>();
        debris.ShelterTemplate = template;
        debris.Shelter = new SceneObject("Shelter").Add<TollardShelter>();
        debris.Piles = [new SceneObject("Pile").Add<TollardPile>(), new SceneObject("Pile 2").Add<TollardPile>()];
        var panel = TollardDebrisTest.Build(new SceneObject("Camp"), debris)!;
        panel.AssessmentQuestionCount = 3;
        panel.EstablishQuestionCount = 2;
        host.StepFrames(2);

        panel.DoStep();
        Assert.Equal(TollardDebrisTest.Phase.Assess, panel.CurrentPhase);
        Assert.Equal(3, debris.Instances.Count);
        // Finishing the phase answers the three assess questions and opens the next round, which
        // lays out 4 pieces, the greater of 2 questions and 4 parts.
        panel.DoPhase();
        host.StepFrames(60);
        Assert.Equal(TollardDebrisTest.Phase.Establish, panel.CurrentPhase);
        Assert.Equal(3, panel.AssessmentQuestionsAnswered);
        Assert.Equal(4, debris.Instances.Count);
        panel.DoAll();
        host.StepFrames(60);
        Assert.Equal(TollardDebrisTest.Phase.Done, panel.CurrentPhase);
        Assert.Equal(4, debris.Shelter.Count);
        Assert.Contains(host.Scenes.FindAll<UiLabel>(), l => l.Text == "Establish: 2/2");
    }
}
