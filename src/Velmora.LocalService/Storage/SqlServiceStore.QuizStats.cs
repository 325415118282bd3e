/*
 * Adds up a player's quiz results in one quiz_stats row per user and reads that row back.
 * AddQuizStats hands the counts of one change to NonQuery and lets the database add them to the
 * stored totals, while GetQuizStats maps the ten columns by position. Both reach the database
 * through Open, so inside a player transaction they work on its connection.
 */
using System.Globalization;

namespace Velmora.LocalService.Storage;

public abstract partial class SqlServiceStore
{
    // One upsert: two processes grading rounds of the same player at once each add their own counts.
    public void AddQuizStats(long userId, QuizStatsChange change)
    {
        ArgumentNullException.ThrowIfNull(change);
        // A null outcome gives (0, 0), which leaves both streaks as they were. With two wins in a
        // row stored, a loss gives (0, 1): chance_lost goes up by one, the winning streak falls to
        // 0 and the losing streak becomes 1. On a first row the same two numbers start the
        // streaks.
        var (won, lost) = change.ChanceSurvived switch { true => (1, 0), false => (0, 1), null => (0, 0) };
        NonQuery(
            """
            INSERT INTO quiz_stats (user_id, games_played, games_won, finalist, best_round, questions_right, questions_wrong,
                chance_won, chance_lost, chance_won_in_a_row, chance_lost_in_a_row)
            VALUES ($u, $p, $w, $f, $b, $qr, $qw, $cw, $cl, $cw, $cl)
            ON CONFLICT (user_id) DO UPDATE SET
                games_played = quiz_stats.games_played + excluded.games_played,
                games_won = quiz_stats.games_won + excluded.games_won,
                finalist = quiz_stats.finalist + excluded.finalist,
                best_round = CASE WHEN excluded.best_round > quiz_stats.best_round THEN excluded.best_round ELSE quiz_stats.best_round END,
                questions_right = quiz_stats.questions_right + excluded.questions_right,
                questions_wrong = quiz_stats.questions_wrong + excluded.questions_wrong,
                chance_won = quiz_stats.chance_won + excluded.chance_won,
                chance_lost = quiz_stats.chance_lost + excluded.chance_lost,
                chance_won_in_a_row = CASE WHEN excluded.chance_won > 0 THEN quiz_stats.chance_won_in_a_row + 1
                    WHEN excluded.chance_lost > 0 THEN 0 ELSE quiz_stats.chance_won_in_a_row END,
                chance_lost_in_a_row = CASE WHEN excluded.chance_lost > 0 THEN quiz_stats.chance_lost_in_a_row + 1
                    WHEN excluded.chance_won > 0 THEN 0 ELSE quiz_stats.chance_lost_in_a_row END;
            """,
            ("$u", userId), ("$p", Small(change.GamesPlayed)), ("$w", Small(change.GamesWon)), ("$f", Small(change.Finalist)), ("$b", Small(change.BestRound)),
            ("$qr", Small(change.QuestionsRight)), ("$qw", Small(change.QuestionsWrong)), ("$cw", Small(won)), ("$cl", Small(lost)));
    }

    public QuizStatsRow GetQuizStats(long userId)
    {
        using var lease = Open();
        using var command = Command(lease, null,
            """
            SELECT games_played, games_won, finalist, best_round, questions_right, questions_wrong, chance_won, chance_lost, chance_won_in_a_row, chance_lost_in_a_row
            FROM quiz_stats WHERE user_id = $u;
            """,
            ("$u", userId));
        using var reader = command.ExecuteReader();
        // A player without a row yet reads as all zeros, so callers need no null check.
        if (!reader.Read()) return new QuizStatsRow(0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        // Convert takes whichever integer width the driver hands back, where a direct unboxing
        // cast would accept only one.
        long At(int i) => Convert.ToInt64(reader.GetValue(i), CultureInfo.InvariantCulture);
        return new QuizStatsRow(At(0), At(1), At(2), (int)At(3), At(4), At(5), At(6), At(7), (int)At(8), (int)At(9));
    }
}
