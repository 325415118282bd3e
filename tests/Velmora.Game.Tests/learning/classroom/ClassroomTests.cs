/*
 * Tests the classroom table and the screen logic that lets a teacher pick a theme and motto.
 * ClassroomSettings parses the JSON, turns points into a class level and resolves a stored record
 * into what is shown; ClassroomCustomizer sits on top and holds the record being edited, the
 * current message and whether saving is offered. The customizer treats levelled themes as locked
 * until KnowledgePoints supplies the class's points. Most tests share one parsed table, while the
 * parsing tests bring their own JSON or read the shipped file.
 */
using Qel.Classroom;
using Qel.Zentrel.Models.Classroom;

namespace Velmora.Game.Tests.Learning.Classroom;

public sealed class ClassroomTests
{
    /// <summary>
    /// The levels are step sizes, not running totals: 100 points lead from level 1 to 2 and a
    /// further 200 to level 3. Themes are listed out of level order and their ids differ from their
    /// positions, so a mix-up of id, position and order shows. Mottos have no id and are addressed
    /// by position from 0.
    /// </summary>
    private const string Table = """
        {
          "levels": [100, 200],
          "themes": [
            { "id": 3, "name": "Space", "unlockLevel": 2, "wall": "#3B3F8F", "trim": "#F4C542", "picture": "rocket" },
            { "id": 1, "name": "Garden", "unlockLevel": 1, "wall": "#8CCB6A", "trim": "#3E8E41", "picture": "flower" },
            { "id": 4, "name": "Sea", "unlockLevel": 2, "wall": "#6EC6E8", "trim": "#1F6FA8", "picture": "wave" },
            { "id": 2, "name": "Castle", "unlockLevel": 3, "wall": "#B7A6D9", "trim": "#6A4C93", "picture": "crown" },
            { "id": 5, "name": "Room", "unlockLevel": 0, "wall": "#FFFFFF", "trim": "#000000", "picture": "" }
          ],
          "mottos": [
            { "text": "We learn together!", "type": "Motto" },
            { "text": "Be curious.", "type": "Quote" },
            { "text": "Why was 6 afraid of 7?", "type": "Joke" }
          ]
        }
        """;

    private static readonly ClassroomSettings Settings = ClassroomSettings.Parse(Table);

    /// <summary>
    /// Progress is the share of the current step: 299 points leave 199 of 200, or 0.995. At 300 the
    /// table is used up, so the level stays at 3 and progress at 1 however many points follow.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(50, 1, 0.5f)]
    [InlineData(100, 2, 0f)]
    [InlineData(299, 2, 0.995f)]
    [InlineData(300, 3, 1f)]
    [InlineData(5000, 3, 1f)]
    public void The_class_level_walks_the_table_and_ends_one_past_it_full(long xp, int level, float progress)
    {
        var (l, p) = Settings.GetLevel(xp);

        Assert.Equal(level, l);
        Assert.Equal(progress, p, 3);
    }

    /// <summary>
    /// 25 points x 8 students is 200; the first step takes 100, and the other 100 are half of the
    /// next 200.
    /// </summary>
    [Fact]
    public void The_class_level_counts_the_teachers_points_for_every_student() =>
        Assert.Equal((2, 0.5f), Settings.ClassLevelOf(25, 8));

    /// <summary>
    /// Space and Sea both unlock at level 2 and must stay in table order, so the sort has to be
    /// stable.
    /// </summary>
    [Fact]
    public void Themes_go_by_unlock_level_and_keep_the_tables_order_within_a_level() =>
        Assert.Equal(["Room", "Garden", "Space", "Sea", "Castle"], Settings.ThemesByUnlockLevel().Select(t => t.Name));

    [Fact]
    public void A_locked_theme_stays_unchosen_and_names_the_level_it_needs_until_the_points_are_known()
    {
        var customizer = new ClassroomCustomizer(Settings, null);

        // Even a level 1 theme is refused here, because no points have been supplied yet.
        Assert.False(customizer.ChooseTheme(1));
        Assert.Equal("Class Level Not High Enough", customizer.Message!.Value.Title);
        Assert.StartsWith("Reach Class Level 1 to unlock this classroom theme.", customizer.Message.Value.Body, StringComparison.Ordinal);
        Assert.False(customizer.SaveShown);

        // This makes class level 2: Space (id 3) opens, while Castle (id 2) needs level 3 and
        // stays locked.
        customizer.KnowledgePoints(25, 8);
        Assert.True(customizer.ChooseTheme(3));
        // The message about the locked theme goes once a theme is chosen.
        Assert.Null(customizer.Message);
        // False here means no change, since the theme is already chosen; on the next line it means
        // locked.
        Assert.False(customizer.ChooseTheme(3));
        Assert.False(customizer.ChooseTheme(2));
        Assert.Equal((byte)3, customizer.Record.ThemeID);
        Assert.True(customizer.SaveShown);
        // The room's own look is always there to go back to.
        Assert.True(customizer.ChooseTheme(0));
    }

    [Fact]
    public void The_points_failing_to_arrive_keeps_every_levelled_theme_locked_and_says_so()
    {
        var customizer = new ClassroomCustomizer(Settings, null);

        customizer.KnowledgePointsFailed();

        Assert.Equal((ClassroomCustomizer.KpErrorTitle, ClassroomCustomizer.KpErrorBody), customizer.Message);
        // The filter leaves out Room, whose unlock level of 0 needs no points.
        Assert.All(Settings.Themes.Where(t => t.UnlockLevel >= 1), t => Assert.True(customizer.IsLocked(t)));
    }

    [Fact]
    public void A_custom_motto_shows_until_a_listed_one_is_chosen()
    {
        var customizer = new ClassroomCustomizer(Settings, new ClassroomCustomization { MottoID = 1, CustomMotto = "Ms Bee's bees buzz!" });

        Assert.Equal("Ms Bee's bees buzz!", customizer.ShownMotto);
        Assert.Equal("Ms Bee's bees buzz!", Settings.Resolve(customizer.Record).Motto);
        // Motto 1 is already the id in the record, yet choosing it counts as a change because the
        // custom text was covering it. Repeating the choice changes nothing and returns false.
        Assert.True(customizer.ChooseMotto(1));
        Assert.Equal("Be curious.", customizer.ShownMotto);
        Assert.False(customizer.ChooseMotto(1));
    }

    [Theory]
    // Ids the table does not have read as the room's own look and the first motto, never a crash.
    [InlineData(9, 200, null, "We learn together!")]
    [InlineData(0, 2, null, "Why was 6 afraid of 7?")]
    [InlineData(4, 0, "Sea", "We learn together!")]
    public void A_stored_record_with_unknown_ids_reads_as_the_defaults(byte theme, byte motto, string? themeName, string mottoText)
    {
        var record = new ClassroomCustomization { ThemeID = theme, MottoID = motto };

        var (shown, text) = Settings.Resolve(record);
        var customizer = new ClassroomCustomizer(Settings, record);

        Assert.Equal((themeName, mottoText), (shown?.Name, text));
        // The customizer replaces an unknown theme id with 0, so the bad id does not stay in the
        // record it edits.
        Assert.Equal(shown?.Id ?? 0, customizer.Record.ThemeID);
        Assert.True(customizer.Record.MottoID < Settings.MottoCount);
    }

    [Fact]
    public void The_save_button_hides_only_once_the_service_stored_the_record()
    {
        var customizer = new ClassroomCustomizer(Settings, null);
        customizer.ChooseMotto(2);

        // A failed save keeps the button so that the teacher can try again, and puts up the error
        // message.
        customizer.Saved(stored: false);
        Assert.True(customizer.SaveShown);
        Assert.Equal(ClassroomCustomizer.SaveErrorTitle, customizer.Message!.Value.Title);

        customizer.Saved(stored: true);
        Assert.False(customizer.SaveShown);
    }

    /// <summary>
    /// Each row breaks one rule and must be refused with a message naming it. Theme id 0 is not
    /// allowed because it stands for the room's own look in a record. A single level entry reaches
    /// only level 2, so a theme unlocking at 5 could never open.
    /// </summary>
    [Theory]
    [InlineData("""{"levels":[],"themes":[],"mottos":[{"text":"a","type":"Motto"}]}""", "1 to 254 levels")]
    [InlineData("""{"levels":[10],"themes":[{"id":0,"name":"x","unlockLevel":1,"wall":"#000000","trim":"#000000"}],"mottos":[{"text":"a","type":"Motto"}]}""", "id is not 1 to 255")]
    [InlineData("""{"levels":[10],"themes":[{"id":1,"name":"x","unlockLevel":5,"wall":"#000000","trim":"#000000"}],"mottos":[{"text":"a","type":"Motto"}]}""", "unlocks at a level")]
    [InlineData("""{"levels":[10],"themes":[],"mottos":[{"text":"a","type":"Pun"}]}""", "no known type")]
    [InlineData("""{"levels":[10],"themes":[{"id":1,"name":"x","unlockLevel":1,"wall":"red","trim":"#000000"}],"mottos":[{"text":"a","type":"Motto"}]}""", "no colour")]
    public void A_broken_table_is_refused_with_what_is_wrong(string json, string fault) =>
        Assert.Contains(fault, Assert.Throws<InvalidDataException>(() => ClassroomSettings.Parse(json)).Message, StringComparison.Ordinal);

    [Fact]
    public void The_shipped_table_reads()
    {
        var shipped = ClassroomSettings.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "learning", "classroom.json")));

        Assert.NotEmpty(shipped.Themes);
        // The class level can end one past the table, and at least one shipped theme must be kept
        // for that last level.
        Assert.Contains(shipped.Themes, t => t.UnlockLevel > shipped.MaxLevel);
        // Distinct and Order make this a comparison of sets: each motto type must occur at least
        // once, wherever it stands in the file.
        Assert.Equal(Enum.GetValues<MottoType>(), shipped.Mottos.Select(m => m.Type).Distinct().Order());
    }

    /// <summary>
    /// Spaces around the name are trimmed before the ending is added; a missing or blank name gives
    /// an empty text rather than a bare "'s Class".
    /// </summary>
    [Theory]
    [InlineData("Ms Bee", "Ms Bee's Class")]
    [InlineData("  Mr Owl ", "Mr Owl's Class")]
    [InlineData(null, "")]
    [InlineData(" ", "")]
    public void The_class_is_named_for_its_teacher(string? teacher, string name) => Assert.Equal(name, ClassroomSettings.ClassName(teacher));
}
