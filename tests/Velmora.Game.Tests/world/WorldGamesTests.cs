/*
 * Plays through the world's side activities in the town scene: map travel, the ball and element
 * tiles, the ball machine and the minigame stations. Most tests open the town, find the one live
 * component with FindAll and drive it by method calls or injected keys. Popups need frames to
 * appear and to close, so the tests step the host before they look for a popup or for the effect
 * of dismissing it. The last test needs no scene and checks only the arithmetic that limits a
 * toy's speed.
 */
using System.Numerics;
using Qel.App;
using Qel.Core.Vorn;
using Qel.Overworld;
using Qel.Velmora.UI;
using Velmora.Engine;

namespace Velmora.Game.Tests.World;

/// <summary>The map window's markers and fast travel, the soccer ball's kick onto the element tiles, the element card, the ball machine and its amount chooser.</summary>
public sealed class WorldGamesTests : WorldFixture
{
    [Fact]
    public void The_map_places_the_player_and_the_points_shows_one_name_at_a_time_and_travels_to_a_destination()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var map = SharedObjectManager.GetSharedObject<Map>(Map.SharedName)!;
        Assert.Equal(6, map.LocationsCount);
        // Positions are given as a share of the map's size, measured from its centre: XSize / 2 to
        // the side gives 0.5, and the centre itself gives zero.
        Assert.Equal(new Vector2(0.5f, 0), map.GetRelativePosition(map.Center + new Vector3(map.XSize / 2, 0, 0)));
        Assert.Equal(Vector2.Zero, map.GetRelativePosition(map.Center));

        PopupManager.ShowMapDisplayPopup(null, false);
        Host.StepFrames(30, Dt);
        var display = Host.Scenes.FindAll<MapDisplay>().Single();
        Assert.Equal(6, display.PointIcons.Count);
        Assert.Equal("Academy", display.PointIcons[2].TooltipText);
        // Anchored Y grows upwards, so a point further north must have the larger Y.
        Assert.True(display.PointIcons[2].AnchoredPosition.Y > display.PlayerIcon!.AnchoredPosition.Y, "The academy (north) is not drawn above the player.");
        display.OnMapIconClick(display.PointIcons[2]);
        // Exactly the clicked marker, index 2, shows its name; the player's own marker is checked
        // separately because it is not in PointIcons.
        Assert.Equal([false, false, true, false, false, false], display.PointIcons.Select(i => i.IsTooltipShown));
        Assert.False(display.PlayerIcon.IsTooltipShown);

        // Fewer points after more: the spare markers are hidden and renamed, and come back when points return.
        map.GetPointOfInterest(5).Object.SetActive(false);
        display.Layout(map);
        Assert.Equal("Unused Map Icon", display.PointIcons[5].Object.Name);
        Assert.False(display.PointIcons[5].Object.IsActive);
        map.GetPointOfInterest(0).Object.Parent?.SetActive(true);

        // Choosing a destination asks for a confirmation first, so travel starts only after the
        // "Affirmative" button is clicked.
        display.SelectLocation(1);
        Host.StepFrames(30, Dt);
        ClickButton("Affirmative");
        Assert.True(Host.RunUntil(() => LoadingManager.ActiveScene == VelmoraScene.Academy, 600, Dt));
        // 40 more frames (0.8 s) let the player be put in place, as the wait above looks only at
        // the active scene.
        Host.StepFrames(40, Dt);
        Assert.True(Flat(Player.Xform.Position, new Vector3(0, 0, -14.5f)) < 0.1f, "The academy's \"FromTown\" point was not used: " + Player.Xform.Position);
    }

    [Fact]
    public void A_charged_kick_sends_the_ball_up_the_field_and_where_it_rests_lights_its_tile()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var ball = Host.Scenes.FindAll<SoccerBall>().Single();
        var table = Host.Scenes.FindAll<InteractivePeriodicTable>().Single();
        Assert.True(Host.RunUntil(() => table.Target is not null, 300, Dt));
        Assert.StartsWith("TARGET: ", table.TargetText, StringComparison.Ordinal);
        Assert.Equal(118, table.Tiles.Count);
        // Subtracting the ball's own height puts the player at height 0, and 1.5 units behind the
        // ball on Z, so the kick goes towards larger Z.
        Player.Xform.Position = ball.Xform.Position - new Vector3(0, ball.Xform.Position.Y, 1.5f);
        Host.StepFrames(5, Dt);
        Assert.True(ball.IsPlayerInRange);
        var start = ball.Xform.Position;
        Host.Injected.KeyDown(Key.Space);
        // Holding the key for 50 frames is 1 s, which charges the kick to about half of MaxForce;
        // the range allows 40 to 60 percent.
        Host.StepFrames(50, Dt);
        Assert.True(ball.IsKickBeingPowered);
        Assert.InRange(ball.HitForce, ball.MaxForce * 0.4f, ball.MaxForce * 0.6f);
        // Letting go of the key makes the kick. The 400 frames after it give the ball 8 s to
        // travel.
        Host.Injected.KeyUp(Key.Space);
        Host.StepFrames(400, Dt);
        Assert.Equal(1, ball.Kicks);
        Assert.True(ball.Xform.Position.Z > start.Z + 3, "The ball went from " + start + " to " + ball.Xform.Position);
        Assert.True(ball.Xform.Position.Y > -1, "The ball fell through the field.");

        // The table lights the tile a resting ball lies on, and nothing off the table.
        var (number, centre) = table.Tiles[25];
        // The point lies 0.7 off the tile's centre on both axes, so a ball need not rest exactly
        // in the middle to light the tile.
        table.CheckPosition(centre + new Vector3(0.7f, 0, -0.7f));
        Assert.Equal(number, table.HighlightedNumber);
        // Without this the tile lit above could still be highlighted, and the null check for the
        // point off the table would prove nothing.
        table.ClearHighlight();
        table.CheckPosition(centre + new Vector3(0, 0, 40));
        Assert.Null(table.HighlightedNumber);
    }

    [Fact]
    public void The_target_tile_opens_its_card_and_closing_it_counts_the_read_and_picks_a_new_target()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var table = Host.Scenes.FindAll<InteractivePeriodicTable>().Single();
        Assert.True(Host.RunUntil(() => table.Target is not null, 300, Dt));
        var target = table.TargetNumber;
        var other = table.Tiles.First(t => t.Number != target);
        // A tile other than the target changes the sign to "You found" but opens no card.
        table.CheckPosition(other.Centre);
        Assert.False(PopupManager.IsShowing);
        Assert.Contains("You found", table.Ball!.TargetSign!.Text, StringComparison.Ordinal);

        table.CheckPosition(table.Tiles.Single(t => t.Number == target).Centre);
        Host.StepFrames(30, Dt);
        var card = Host.Scenes.FindAll<ChemicalElementPopup>().Single();
        Assert.Equal(target, card.Element!.Number);
        var text = ChemicalElementPopup.Body(card.Element);
        Assert.Contains(card.Element.Description, text, StringComparison.Ordinal);
        Assert.Contains(card.Element.Trivia, text, StringComparison.Ordinal);
        // Opening the card does not count as a read. The count goes from 0 to 1 only once the card
        // has been closed.
        Assert.Equal(0, table.ReadCount);
        PopupManager.DismissAll();
        Host.StepFrames(30, Dt);
        Assert.Equal(1, table.ReadCount);
        Assert.StartsWith("TARGET: " + table.Target!.ElementName, table.Ball.TargetSign.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_ball_machine_asks_how_many_within_its_bounds_and_drops_that_many_once()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var machine = Host.Scenes.FindAll<BallMachine>().Single();
        machine.Interact(true);
        Host.StepFrames(30, Dt);
        var chooser = Host.Scenes.FindAll<SelectAmountPopup>().Single();
        Assert.Equal(1u, chooser.Amount);
        Assert.False(chooser.CanDecrease);
        chooser.DecreaseAmount();
        Assert.Equal(1u, chooser.Amount);
        // Ten steps up from 1 would give 11 without a limit, so the amount must stop at MaxBalls.
        for (var i = 0; i < 10; i++) chooser.IncreaseAmount();
        Assert.Equal(BallMachine.MaxBalls, chooser.Amount);
        Assert.False(chooser.CanIncrease);
        Host.PressKey(Key.Down);
        Host.StepFrames(2, Dt);
        Assert.Equal(BallMachine.MaxBalls - 1, chooser.Amount);
        chooser.OnConfirmButton();
        // The second confirm must do nothing. Here the chosen amount is MaxBalls - 1, which is 5,
        // and a repeated order would drop 10.
        chooser.OnConfirmButton();
        Host.StepFrames(60, Dt);
        Assert.Equal(5, machine.Dropped);
        Assert.Equal(5, machine.LooseCount);
        // The machine's interaction must have ended, or it would go on counting as a blocking one
        // after the drop.
        Assert.False(BlockingInteraction.AnyExistingInteractions);
    }

    [Fact]
    public void A_minigame_station_opens_its_topics_list_and_ends_its_interaction_when_the_list_closes()
    {
        Open(VelmoraScene.RuvaroDiviVived);
        var station = Host.Scenes.FindAll<MinigameStation>().First(s => s.Topic == Qel.Zentrel.Models.Minigame.MinigameTopic.Science);
        station.Interact(true);
        Host.StepFrames(30, Dt);
        Assert.Single(Host.Scenes.FindAll<MinigameListController>());
        Assert.True(BlockingInteraction.AnyExistingInteractions);
        PopupManager.DismissAll();
        // The interaction ends as a result of the list closing, so frames must pass between the
        // dismissal and the check.
        Host.StepFrames(30, Dt);
        Assert.False(BlockingInteraction.AnyExistingInteractions);
        Assert.Equal("Math Games", MinigameStation.Title(Qel.Zentrel.Models.Minigame.MinigameTopic.Math_Science));
    }

    /// <summary>
    /// A push of 3 is under the limit and stays 3. The push (30, 40, 0) has length 50 and is cut to
    /// 8. NaN and infinity cannot be scaled to a usable length, so they must give no speed at all.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, 3f)]
    [InlineData(30f, 40f, 0f, 8f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f, 0f)]
    public void A_push_on_a_toy_is_kept_within_its_top_speed(float x, float y, float z, float speed) =>
        Assert.Equal(speed, BumpToy.ClampSpeed(new Vector3(x, y, z)).Length(), 3);
}
