using Qel.Zentrel.Models.Classroom;

namespace Qel.Classroom;

/// <summary>
/// The teacher's choices for the classroom, headless: the class level from the class's knowledge
/// points (0 until they are known, so every theme that needs a level stays locked), a theme chosen
/// only once its level is reached (else the locked message names the level), a listed motto, and
/// the save: its button shows after a change and hides only once the service has stored the
/// record; a refused or failed save keeps it and says so.
/// </summary>
public sealed class ClassroomCustomizer
{
    public const string KpErrorTitle = "Error";
    public const string KpErrorBody = "Error retrieving the class KP";
    public const string SaveErrorTitle = "Not Saved";
    public const string SaveErrorBody = "The classroom could not be saved. Please try again.";

    private readonly ClassroomSettings _settings;
    private bool _shownListed;

    public ClassroomCustomizer(ClassroomSettings settings, ClassroomCustomization? record)
    {
        _settings = settings;
        var (theme, _) = settings.Resolve(record);
        Record = new ClassroomCustomization
        {
            ThemeID = theme?.Id ?? 0,
            MottoID = record is { } r && r.MottoID < settings.MottoCount ? r.MottoID : (byte)0,
            CustomMotto = record?.CustomMotto,
        };
    }

    /// <summary>The record as chosen so far (a copy of the loaded one, with unknown ids read as the defaults).</summary>
    public ClassroomCustomization Record { get; }

    public int ClassLevel { get; private set; }

    public float LevelProgress { get; private set; }

    public bool ReachedMaxLevel => ClassLevel > _settings.MaxLevel;

    public bool SaveShown { get; private set; }

    /// <summary>The last message for the teacher (title, body), or null.</summary>
    public (string Title, string Body)? Message { get; private set; }

    /// <summary>The motto the room shows: the teacher's own until a listed one is chosen.</summary>
    public string ShownMotto => !_shownListed && Record.CustomMotto is { Length: > 0 } own ? own : _settings.GetMotto(Record.MottoID).Text;

    public void KnowledgePoints(int knowledgePoints, int studentCount) =>
        (ClassLevel, LevelProgress) = _settings.ClassLevelOf(knowledgePoints, studentCount);

    public void KnowledgePointsFailed() => Message = (KpErrorTitle, KpErrorBody);

    public bool IsLocked(ClassroomTheme theme) => ClassLevel < theme.UnlockLevel;

    /// <summary>Chooses a theme (0 for the room's own look); answers whether the choice changed.</summary>
    public bool ChooseTheme(byte id)
    {
        if (id == Record.ThemeID) return false;
        if (id != 0)
        {
            if (_settings.Theme(id) is not { } theme) return false;
            if (IsLocked(theme))
            {
                Message = ClassroomSettings.LockedThemeMessage(theme);
                return false;
            }
        }

        Record.ThemeID = id;
        SaveShown = true;
        // A good choice puts an earlier locked-theme or failed-save message away.
        Message = null;
        return true;
    }

    public bool ChooseMotto(byte id)
    {
        if (id >= _settings.MottoCount || (id == Record.MottoID && _shownListed)) return false;
        Record.MottoID = id;
        _shownListed = true;
        SaveShown = true;
        Message = null;
        return true;
    }

    /// <summary>The service's answer to a save.</summary>
    public void Saved(bool stored)
    {
        SaveShown = !stored;
        if (!stored) Message = (SaveErrorTitle, SaveErrorBody);
    }
}
