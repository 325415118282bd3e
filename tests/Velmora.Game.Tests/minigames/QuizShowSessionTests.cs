/*
 * Checks the scene and the word that QuizShowSession.ReturnOf gives for leaving the quiz, based on
 * the scene the child came from.
 */
using Qel.App;
using Qel.Rorezeda;

namespace Velmora.Game.Tests.Minigames;

public sealed class QuizShowSessionTests
{
    /// <summary>
    /// Login and None are no places to return to, so both lead to the town; the two school scenes
    /// share a word but keep their own destination.
    /// </summary>
    [Theory]
    [InlineData(VelmoraScene.LoginScene, VelmoraScene.RuvaroDiviVived, "town")]
    [InlineData(VelmoraScene.None, VelmoraScene.RuvaroDiviVived, "town")]
    [InlineData(VelmoraScene.RuvaroDiviVived, VelmoraScene.RuvaroDiviVived, "town")]
    [InlineData(VelmoraScene.Academy, VelmoraScene.Academy, "school")]
    [InlineData(VelmoraScene.SchoolMainScene, VelmoraScene.SchoolMainScene, "school")]
    public void The_way_out_leads_back_where_the_child_came_from_and_names_it(VelmoraScene from, VelmoraScene destination, string word) =>
        Assert.Equal((destination, word), QuizShowSession.ReturnOf(from));
}
