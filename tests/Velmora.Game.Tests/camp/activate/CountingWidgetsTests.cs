/*
 * Tests the group of counting units and its number labels apart from the displays that use them.
 * Groups are built on the fixture's board with their units scaled to nothing, then either counted
 * up through Initialize or given tweens through a sequence that the test starts itself. Positions
 * are compared in stage space, because units, numbers and targets can have different parents.
 */
using Qel.Rendering;
using Qel.Tollard.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.Camp.Activate;

public sealed class CountingWidgetsTests : DisplayFixture
{
    /// <summary>
    /// Units start at scale 0, so growing them is part of what the tests observe.
    /// </summary>
    private UnitsGroup Group(int units)
    {
        var group = UnitsGroup.Create(Board, "Group", 0, 0, units, 40, 5);
        group.UnitsScale = 0;
        return group;
    }

    [Theory]
    // Each unit grows 0.25 s and fades 0.25 s; the last grows, flies 1 s ÷ the content scale and fades 0.5 s.
    [InlineData(3, 1f, 2.75)]
    [InlineData(1, 1f, 1.75)]
    [InlineData(3, 0.5f, 3.75)]
    public void Counting_a_group_up_takes_its_steps_and_the_final_flight(int units, float contentScale, double seconds)
    {
        var group = Group(units);
        var pie = ShellArt(300, 100);
        // The scale is set before Initialize because the length of the final flight depends on it.
        // For 3 units at 0.5: two full steps of 0.5 s, then 0.25 + 2 + 0.5, which makes 3.75 s.
        group.SetContentScale(contentScale);
        var done = false;
        group.Initialize(pie, 0.5f, () => done = true);

        var took = Until(() => done);

        // Each step starts in the frame after the one before ends: at most a frame (0.01 s) late a step.
        Assert.InRange(took, seconds, seconds + 0.08);
        Assert.All(group.Units, u => Assert.True(u.ContentObject.Xform.LocalScale.X > 0.99f * contentScale || contentScale < 1));
        Assert.Equal(units.ToString(System.Globalization.CultureInfo.InvariantCulture), group.Units[^1].NumberText.Text);
        Assert.Equal(0, group.Units[^1].NumberAlpha, 2);
    }

    [Fact]
    public void The_last_count_flies_onto_the_destination()
    {
        var group = Group(4);
        var pie = ShellArt(300, 100);
        var done = false;
        group.Initialize(pie, 0.5f, () => done = true);
        Until(() => done);

        var at = StageSpace.PointOf(group.Units[3].NumberText.Object);
        Assert.Equal(StageSpace.PointOf(pie), at);
    }

    /// <summary>
    /// With nothing to animate, the callback runs inside Initialize, so a caller must be ready for
    /// it before the call returns. The content scale also stays at 1 when 0.5 is asked for.
    /// </summary>
    [Fact]
    public void A_group_of_no_units_completes_before_it_returns_and_adds_no_punch()
    {
        var group = Group(0);
        var done = false;
        group.Initialize(Board, 0.5f, () => done = true);
        Assert.True(done);

        var sequence = new TweenSequence();
        group.AppendUnitsPunchScaleTweens(0.5f, sequence);
        Assert.Equal(0, sequence.QueuedCount);
        group.SetContentScale(0.5f);
        Assert.Equal(1f, group.ContentScale);
    }

    [Fact]
    public void A_show_step_writes_its_number_while_the_steps_are_built()
    {
        var number = UnitsGroup.MakeNumber(Board, "Number", 0, 0, 30);
        var sequence = new TweenSequence();
        number.AppendShowNumber(1, sequence, 0.5f);
        number.AppendShowNumber(2, sequence, 0.5f);
        sequence.Start();
        // Only 0.01 s of the first 0.5 s step has passed, yet the number is already fully visible.
        Host.Step(0.01f);

        // The first step shows the second number: the text was set when the second step was added.
        Assert.Equal(("2", 1f), (number.NumberText.Text, number.NumberAlpha));
    }

    [Fact]
    public void Cancelling_a_group_puts_every_unit_home_and_hidden()
    {
        var group = Group(3);
        var cell = ShellArt(-200, -100);
        // The first unit is made visible so that the cancel has a scale to put back to 0.
        group.Units[0].Scale = 1;
        var sequence = new TweenSequence();
        group.AppendMoveUnitsTweens([cell, cell, cell], 0, sequence, 0.3f);
        sequence.Start();
        // Longer than the 0.3 s move, so the units have arrived before they are handed over to the
        // cells.
        Wait(0.5);
        group.PutCellsAsChildrenOfTargetCells();
        Assert.Equal(cell, group.Units[2].Object.Parent);

        group.CancelTweens();

        Assert.All(group.Units, u => Assert.Equal(group.Content, u.Object.Parent));
        Assert.All(group.Units, u => Assert.Equal(0, u.ContentObject.Xform.LocalScale.X));
        // A new parent alone is not enough: the unit must also have left the cell's position.
        Assert.NotEqual(StageSpace.PointOf(cell), StageSpace.PointOf(group.Units[0].Object));
    }

    private SceneObject ShellArt(float x, float y) => Qel.App.ShellArt.Centered(Board, "Spot", x, y, 10, 10);
}
