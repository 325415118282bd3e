/*
 * Builds a teacher's classroom editor once, hidden, and then drives it from a single customizer
 * object that holds the pending choices. Open makes a new customizer from the controller's
 * settings and record, draws it, and asks the service for the points behind the class level. Each
 * tap goes to the customizer first; if it accepts, the controller previews the result, and Refresh
 * redraws from the customizer either way. Save sends a copy of the choices and hands the outcome
 * to both customizer and controller. Replies can arrive late, so they compare their captured
 * customizer with the current one before touching the display.
 */
using System.Globalization;
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models.Classroom;
using Qel.Zentrel.Models.Leaderboard;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Qel.Classroom;

/// <summary>
/// The teacher's classroom panel in the academy: the class level and how far to the next, the
/// themes (a locked one dimmed with the level it needs, and a tap on it says so), the mottos by
/// kind (Motto, Quote, Joke) with the teacher's own shown first when the record has one, and Save.
/// A choice shows on the class's board at once; Save stores it, and its button goes away only
/// once the service has kept the record.
/// </summary>
public sealed class ClassroomPanel : Component
{
    /// <summary>
    /// The teacher's own motto counts towards this limit. The list's height (3 * 46) and the row
    /// positions in Refresh are laid out for three rows, so change them together.
    /// </summary>
    private const int MottoRows = 3;

    private ClassroomController? _classroom;
    private ClassroomCustomizer? _customizer;
    private SceneObject? _panel, _themeRow, _mottoList, _save;
    private UiLabel? _level, _levelInfo, _status;
    private SceneObject? _levelFill;
    /// <summary>
    /// Filters the motto list only. Open resets it to the kind of the recorded motto, and
    /// ShowMottos changes it without touching the record.
    /// </summary>
    private MottoType _kind;

    public bool IsOpen => _panel is { IsActive: true };

    /// <summary>The choices being made, while the panel is open.</summary>
    public ClassroomCustomizer? Customizer => _customizer;

    public bool SaveShown => _save is { IsActive: true };

    public string Status => _status?.Text ?? "";

    /// <summary>The academy's Our Classroom button, beside the class picture's, for a teacher only.</summary>
    internal static ClassroomPanel Build(SceneObject parent, ClassroomController classroom)
    {
        // Over the heads-up display, so nothing of it covers the panel.
        var root = ShellArt.Root(parent, "Classroom panel", 150);
        var panel = root.Object.Add<ClassroomPanel>();
        panel._classroom = classroom;
        var open = new SceneObject("ClassroomLookButton", root.Object);
        var place = open.Add<UiRect>();
        place.AnchorLo = place.AnchorHi = place.Pivot = new Vector2(1, 0);
        place.Offset = new Vector3(-280, 24, 0);
        place.ExtraSize = new Vector2(260, 64);
        ShellArt.Button(open, "Our Classroom", UiTheme.Current.Sea).Button.Clicked += panel.Open;
        panel.BuildPanel(root.Object);
        return panel;
    }

    /// <summary>
    /// Runs once from Build and fills the fields that Refresh later dereferences without null
    /// checks, so it has to finish before Open can be used.
    /// </summary>
    private void BuildPanel(SceneObject root)
    {
        var theme = UiTheme.Current;
        _panel = ShellArt.Centered(root, "Classroom look panel", 0, 0, 940, 620);
        ShellArt.Card(_panel, theme.Cream, theme.Sea, 4);
        ShellArt.Text(ShellArt.Centered(_panel, "Title", 0, 262, 880, 50), "Our Classroom", 36, theme.Night);
        _level = ShellArt.Text(ShellArt.Centered(_panel, "Class level", 0, 215, 600, 36), "", 28, theme.Ink);
        var bar = ShellArt.Centered(_panel, "Level bar", 0, 185, 420, 20);
        ShellArt.Card(bar, Color.FromHex("#E4DCC8"), theme.Gold, 2, 10, shadow: false);
        _levelFill = new SceneObject("Level fill", bar);
        var fill = _levelFill.Add<UiRect>();
        // Anchor and pivot sit at the middle of the bar's left edge, so Refresh only has to set a
        // width and the fill grows to the right.
        fill.AnchorLo = fill.AnchorHi = fill.Pivot = new Vector2(0, 0.5f);
        ShellArt.Card(_levelFill, theme.Sun, theme.Gold, 2, 10, shadow: false);
        _levelInfo = ShellArt.Text(ShellArt.Centered(_panel, "Level info", 0, 155, 880, 28), "", 20, theme.InkSoft);
        _themeRow = ShellArt.Centered(_panel, "Themes", 0, 65, 900, 130);
        var kinds = ShellArt.Centered(_panel, "Motto kinds", 0, -25, 900, 50);
        foreach (var kind in Enum.GetValues<MottoType>())
        {
            // Subtracting 1 centres the three kinds: Motto (0) lands at x = -180, Quote (1) at 0
            // and Joke (2) at 180.
            var box = ShellArt.Centered(kinds, "MottoKind" + (int)kind, ((int)kind - 1) * 180, 0, 170, 48);
            ShellArt.Button(box, kind.ToString(), theme.Sky).Button.Clicked += () => ShowMottos(kind);
        }

        _mottoList = ShellArt.Centered(_panel, "Mottos", 0, -125, 880, 3 * 46);
        _status = ShellArt.Text(ShellArt.Centered(_panel, "Status", 0, -216, 880, 48), "", 18, theme.Berry, wrap: true);
        _save = ShellArt.Centered(_panel, "SaveClassroom", -130, -276, 220, 56);
        ShellArt.Button(_save, "Save", theme.Leaf).Button.Clicked += Save;
        // Close only hides the panel. The customizer stays until the next Open replaces it, so a
        // reply still under way can update the hidden widgets.
        ShellArt.Button(ShellArt.Centered(_panel, "CloseClassroom", 130, -276, 200, 56), "Close", theme.Sea).Button.Clicked += () => _panel!.SetActive(false);
        _panel.SetActive(false);
    }

    public void Open()
    {
        // Without a controller or its settings there is nothing to choose from, and the panel
        // stays as it was.
        if (_classroom?.Settings is not { } settings) return;
        _customizer = new ClassroomCustomizer(settings, _classroom.Record);
        // GetMotto falls back to the first motto for an unknown id, so a kind is found even for a
        // damaged record.
        _kind = settings.GetMotto(_customizer.Record.MottoID).Type;
        _panel!.SetActive(true);
        Refresh();
        var calls = PlatformConnection.LearningOf(Object.Host);
        // The callbacks capture this customizer rather than the field. If the panel is opened
        // again before the reply, the old reply updates its own customizer and the redraw is
        // skipped.
        var customizer = _customizer;
        calls.TeacherKnowledgePoints(calls.UserId, new ReferenceCallback<LeaderboardGetTeacherKpResponse?>(this, reply =>
        {
            if (reply is null) customizer.KnowledgePointsFailed();
            else customizer.KnowledgePoints(reply.Kp, reply.StudentCount);
            if (customizer == _customizer) Refresh();
        }), error =>
        {
            Log.Warning("[ClassroomPanel] The class's knowledge points could not be loaded: " + error);
            // The reply goes through a ReferenceCallback bound to this component, but the error
            // handler is a plain delegate, so it checks for itself that the component still
            // exists.
            if (!this.IsAlive()) return;
            customizer.KnowledgePointsFailed();
            if (customizer == _customizer) Refresh();
        });
    }

    public void ChooseTheme(byte id)
    {
        if (_customizer is null) return;
        // Only an accepted choice is previewed. The Refresh below runs after a refusal too,
        // because it is what puts the customizer's message in the status line.
        if (_customizer.ChooseTheme(id)) _classroom!.Preview(_customizer.Record, _customizer.ShownMotto);
        Refresh();
    }

    public void ChooseMotto(byte id)
    {
        if (_customizer is null) return;
        if (_customizer.ChooseMotto(id)) _classroom!.Preview(_customizer.Record, _customizer.ShownMotto);
        Refresh();
    }

    public void ShowMottos(MottoType kind)
    {
        _kind = kind;
        Refresh();
    }

    private void Save()
    {
        if (_customizer is not { } customizer) return;
        // A separate copy is sent, so a choice made while the request is under way changes neither
        // what is stored nor what Saved passes to the controller.
        var record = new ClassroomCustomization { ThemeID = customizer.Record.ThemeID, MottoID = customizer.Record.MottoID, CustomMotto = customizer.Record.CustomMotto };
        _status!.Text = "Saving...";
        PlatformConnection.LearningOf(Object.Host).SaveClassroom(record, new ReferenceCallback<bool>(this, stored =>
        {
            Log.Info("[ClassroomPanel] Classroom saving success: " + stored.ToString(CultureInfo.InvariantCulture));
            Saved(customizer, stored, record);
        }), error =>
        {
            Log.Warning("[ClassroomPanel] The classroom could not be saved: " + error);
            if (this.IsAlive()) Saved(customizer, false, record);
        });
    }

    /// <summary>
    /// Common end of both outcomes. The customizer and, on success, the controller are told even if
    /// the panel has since been reopened; only the display update depends on the customizer still
    /// being current.
    /// </summary>
    private void Saved(ClassroomCustomizer customizer, bool stored, ClassroomCustomization record)
    {
        customizer.Saved(stored);
        if (stored) _classroom!.Kept(record);
        if (customizer != _customizer) return;
        Refresh();
        // Set after Refresh, which overwrites the status line with the customizer's message or
        // with nothing.
        if (stored) _status!.Text = "Saved! Your class sees it now.";
    }

    /// <summary>
    /// Redraws everything from the customizer and the settings, discarding and recreating the theme
    /// and motto buttons on each call. It does nothing before the first successful Open.
    /// </summary>
    private void Refresh()
    {
        if (_customizer is not { } c || _classroom?.Settings is not { } settings) return;
        var theme = UiTheme.Current;
        _level!.Text = "Class Level " + c.ClassLevel.ToString(CultureInfo.InvariantCulture);
        // 420 is the width of the level bar, so a progress of 0.25 gives a fill of 105.
        _levelFill!.Get<UiRect>()!.ExtraSize = new Vector2(420 * Math.Clamp(c.LevelProgress, 0, 1), 20);
        _levelInfo!.Text = c.ReachedMaxLevel ? "Your class reached the top level!" : "Your class grows a level when your students earn knowledge points.";
        _status!.Text = c.Message is { } message ? message.Title + ": " + message.Body : "";
        _save!.SetActive(c.SaveShown);

        Clear(_themeRow!);
        // The leading null stands for the plain look, which has id 0 and is not in the table.
        var themes = new List<ClassroomTheme?> { null };
        themes.AddRange(settings.ThemesByUnlockLevel());
        // Slots shrink so the row fits its 900 units with gaps of 10: five entries keep the full
        // 150, while nine get 900 / 9 - 10 = 90.
        var width = Math.Min(150f, 900f / themes.Count - 10);
        for (var i = 0; i < themes.Count; i++)
        {
            var t = themes[i];
            var id = t?.Id ?? 0;
            var chosen = c.Record.ThemeID == id;
            var locked = t is not null && c.IsLocked(t);
            // Centres the row on zero. With nine entries of width 90, the first is at -4 * 100 =
            // -400 and the last at 400.
            var x = (i - (themes.Count - 1) / 2f) * (width + 10);
            // The chosen theme stands in a sunny ring.
            if (chosen) ShellArt.Card(ShellArt.Centered(_themeRow!, "Chosen", x, 0, width + 10, 130), theme.Sun, theme.Gold, 2, shadow: false).HitTarget = false;
            var slot = ShellArt.Centered(_themeRow!, "Theme" + id.ToString(CultureInfo.InvariantCulture), x, 0, width, 120);
            var (button, caption) = ShellArt.Button(slot, t?.Name ?? "Plain", t?.Wall ?? Color.FromHex("#F5F0E1"));
            button.Clicked += () => ChooseTheme(id);
            caption.Size = 22;
            caption.Object.Get<UiRect>()!.Insets(0, 0, 0, 60);
            if (!locked) continue;
            var shade = ShellArt.Centered(slot, "Locked", 0, 0, width, 120);
            // The shade and the level tag are not hit targets, so a tap on a locked theme still
            // reaches the button beneath and goes through ChooseTheme.
            ShellArt.Card(shade, theme.Shade, theme.Shade, 0, UiTheme.Current.ControlRadius, shadow: false).HitTarget = false;
            var need = ShellArt.Centered(shade, "Needs", 0, -28, width - 16, 34);
            ShellArt.Card(need, theme.Night, theme.Night, 0, 12, shadow: false).HitTarget = false;
            ShellArt.Text(need, "Level " + t!.UnlockLevel.ToString(CultureInfo.InvariantCulture), 20, Color.White);
        }

        Clear(_mottoList!);
        // A null id marks the teacher's own motto, which has no place in the table.
        var rows = new List<(string Text, byte? Id)>();
        // The teacher's own motto stays on show until a listed one is chosen.
        if (c.Record.CustomMotto is { Length: > 0 } own && c.ShownMotto == own) rows.Add((own, null));
        // Takes the first mottos of the chosen kind in table order until the rows are full. The
        // table holds at most 255, so the id fits the byte cast.
        for (var id = 0; id < settings.MottoCount && rows.Count < MottoRows; id++)
        {
            if (settings.Mottos[id].Type == _kind) rows.Add((settings.Mottos[id].Text, (byte)id));
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var (text, id) = rows[i];
            // A listed motto needs both text and id to match, so of two entries with the same text
            // only the recorded one gets the tick.
            var shown = text == c.ShownMotto && (id is null || id == c.Record.MottoID);
            // Places rows from the top down at 46, 0 and -46.
            var row = ShellArt.Centered(_mottoList!, id is { } n ? "Motto" + n.ToString(CultureInfo.InvariantCulture) : "OwnMotto", 0, (1 - i) * 46, 860, 42);
            var (button, caption) = ShellArt.Button(row, (shown ? "\u2713 " : "") + text, shown ? theme.Sun : Color.White);
            caption.Size = 22;
            // The teacher's own row gets no handler, since ChooseMotto needs a table id.
            if (id is { } motto) button.Clicked += () => ChooseMotto(motto);
        }
    }

    private static void Clear(SceneObject parent)
    {
        // Collects the children into a list first, so the loop does not look them up by index
        // while it is destroying them.
        var children = Enumerable.Range(0, parent.Xform.ChildCount).Select(i => parent.Xform.Child(i).Object).ToList();
        foreach (var child in children)
        {
            // Out of sight at once: the old rows go at the frame's end.
            child.SetActive(false);
            child.Destroy();
        }
    }
}
