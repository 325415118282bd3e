/*
 * Builds the replies that show a player's profile and grade from stored rows, and holds the grade
 * list that the grade route also checks requests against.
 */
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Players;
using Velmora.LocalService.Storage;

namespace Velmora.LocalService.Endpoints;

/// <summary>The player records the client reads, built from the server-held values.</summary>
internal static class PlayersView
{
    /// <summary>
    /// Matching is by exact string, so "3" is accepted but "03" is not.
    /// </summary>
    public static readonly string[] GradeLevels = ["1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public static Player ToPlayer(AccountRow account, PlayerRow player, SubjectAreaSelection[] subjectAreas) => new()
    {
        Id = account.Id,
        Name = player.Name,
        Version = 1,
        BuddyCode = account.BuddyCode,
        CurrentXp = player.Xp,
        Level = player.Level,
        CoinsBalance = player.Coins,
        BrainPowerBalance = player.BrainPower,
        BuddyListEnabled = player.BuddyListEnabled,
        OpenedHouse = player.OpenedHouse,
        SubjectAreas = subjectAreas,
    };

    /// <summary>
    /// The reply carries the shared array itself, so changing it there would alter which grades are
    /// accepted.
    /// </summary>
    public static GetGradeLevelResponseData Grades(PlayerRow player) => new()
    {
        CurrentGradeLevel = player.GradeLevel,
        AvailableGradeLevels = GradeLevels,
    };
}
