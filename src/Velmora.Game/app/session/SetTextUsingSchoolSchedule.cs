using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.App;

/// <summary>Which moment of the school day a label names.</summary>
public enum SchoolScheduledTimeChoice
{
    SchoolStart = 0,
    SchoolEnd = 1,
}

/// <summary>
/// Writes the time school next starts (while out of school) or ends (while in school) into a label
/// each time it is enabled, for example "School ends at 3:00 PM".
/// </summary>
public sealed class SetTextUsingSchoolSchedule : Component
{
    public UiLabel? label;
    public SchoolScheduledTimeChoice timeChoice = SchoolScheduledTimeChoice.SchoolEnd;
    public string textFormat = "Use {0} for placement of date/time in text";
    public string dateFormat = "h:mm tt";

    protected override void Enabled() => Refresh(SchoolSchedule.LocalNow(Object.Host));

    /// <summary>Writes the label for the moment <paramref name="now"/> (local time).</summary>
    public void Refresh(DateTime now)
    {
        var schedule = VelmoraClientConfig.Of(Object.Host).SchoolSchedule;
        if (label == null || schedule == null)
        {
            return;
        }

        var (inSchool, untilChange) = schedule.StatusAndTimeUntilChange(now);
        if (inSchool != (timeChoice == SchoolScheduledTimeChoice.SchoolEnd))
        {
            return;
        }

        // One second past the change, so a boundary on the minute prints that minute.
        var at = now + TimeSpan.FromSeconds(1) + untilChange;
        label.Text = string.Format(CultureInfo.InvariantCulture, textFormat, at.ToString(dateFormat, CultureInfo.InvariantCulture));
    }
}
