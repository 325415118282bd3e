/*
 * Checks a child's learning report and what hangs on it: units and progress per grade, certificate
 * mails to a parent, the command that verifies a parent, and spoken text. Most tests use the
 * service and signed-in player of OnePlayerService and seed progress into the store before asking
 * the endpoints. Tests that need special options or content files build their own service with
 * ServiceWithContentAsync, whose ContentService removes everything again on disposal. The speech
 * tests that make real clips need espeak-ng and lame installed.
 */
using Newtonsoft.Json.Linq;

namespace Velmora.LocalService.Tests.Endpoints;

public sealed class ProgressReportEndpointsTests : OnePlayerService
{
    private Task<Reply> UnitsAsync(object grade, string standard = "math") =>
        Client.PostAsync("/zentrel/velmora/get_learning_progression_standard_units", new { ApiRequirement = "0.0.1", Type = "standard_units", StandardId = standard, GradeLevel = grade });

    /// <summary>
    /// Takes answered before right, while the stored row takes right before answered; swapping them
    /// would quietly seed the wrong progress. A mastered topic is stamped with the real time,
    /// others with null.
    /// </summary>
    private void Seed(string objective, int answered, int right, bool mastered = false) =>
        Service.Host.Store.SaveTopicProgress(UserId, new Velmora.LocalService.Storage.TopicProgressRow(objective, right, answered, mastered ? DateTimeOffset.UtcNow : null));

    [Fact]
    public async Task Every_grade_from_k_to_8_has_its_units_in_order_with_the_childs_progress_from_graded_answers()
    {
        // Objective 4093 makes up grade 1's first unit, so mastering it brings that unit's
        // progress to 1.
        Seed("4093", 15, 12, mastered: true);
        Seed("4094", 9, 5);

        var grades = new List<JToken>();
        // Grade 0 is kindergarten. Grades are added from 0 upwards, so an index in the list is the
        // grade itself.
        for (var grade = 0; grade <= 8; grade++) grades.Add((await UnitsAsync(grade)).Data!["Entries"]!);
        var one = grades[1];
        var two = grades[2];
        var objectives = await Client.PostAsync("/zentrel/velmora/get_learning_progression_units", new { ApiRequirement = "0.0.1", Type = "learning_units", StandardUnitId = 1102u });

        Assert.All(grades, g => Assert.InRange(g.Count(), 1, 10));
        // Order restarts at 1 within a grade and follows the order of the reply.
        Assert.Equal([1, 2, 3], one.Select(e => e.Value<int>("Order")));
        Assert.Equal(("Adding within 20", 1f), (one[0]!.Value<string>("Name"), one[0]!.Value<float>("Progress")));
        // 9 of the 15 answers, 5 of the 10 right ones: half way, the lesser share.
        Assert.Equal(0.5f, two[0]!.Value<float>("Progress"), 3);
        // The child's current topic (the first not mastered) is in grade 2's first unit; nothing is a teacher's focus.
        Assert.Equal([true, false, false], two.Select(e => e.Value<bool>("IsCurrent")));
        Assert.DoesNotContain(grades.SelectMany(g => g), e => e.Value<bool>("Focused"));
        Assert.Equal(["Tens and ones", "Bigger or smaller"], objectives.Data!["Entries"]!.Select(e => e.Value<string>("Lo")));
    }

    /// <summary>
    /// A null error marks the accepted case. The others each break one thing: a grade just past
    /// either end, or a standard that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("math", 9, "invalid_grade")]
    [InlineData("math", -1, "invalid_grade")]
    [InlineData("art", 1, "standard_not_found")]
    [InlineData("math_fluency", 8, null)]
    public async Task A_grade_outside_k_to_8_or_an_unknown_standard_is_refused(string standard, int grade, string? error) =>
        Assert.Equal(error, (await UnitsAsync(grade, standard)).Error);

    [Fact]
    public async Task The_table_of_standards_is_checked_when_read()
    {
        var good = Velmora.LocalService.Learning.Standards.Shipped;
        // Compared as a sequence, so the shipped table must cover K to 8 without a gap and in
        // ascending order.
        Assert.Equal(Enumerable.Range(0, 9), good.Find("math")!.Units.Select(u => u.Grade).Distinct());

        // Each of these two tables breaks a single rule, an objective id used twice and a grade of
        // 9, so the message checked below can come from that rule alone.
        const string twice = """{"standards":[{"ids":["m"],"label":"M","grades":[{"grade":1,"units":[{"id":1,"name":"A","picture":"add","objectives":[{"id":7,"name":"x","say":"y"},{"id":7,"name":"x","say":"y"}]}]}]}]}""";
        const string grade9 = """{"standards":[{"ids":["m"],"label":"M","grades":[{"grade":9,"units":[{"id":1,"name":"A","picture":"add","objectives":[{"id":7,"name":"x","say":"y"}]}]}]}]}""";
        Assert.Contains("objective 7 is given twice", Assert.Throws<InvalidDataException>(() => Velmora.LocalService.Learning.Standards.Parse(twice)).Message, StringComparison.Ordinal);
        Assert.Contains("outside K to 8", Assert.Throws<InvalidDataException>(() => Velmora.LocalService.Learning.Standards.Parse(grade9)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 4093 is the mastered topic, which also completes unit 1101, so a mail for either is
    /// accepted. Unit 1201 and topic 4101 lack the progress, and unit 1 and the quoted id match
    /// nothing; they get the same error as unfinished work. Without a parent even a completed unit
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("/zentrel/velmora/send_learning_progression_email", "{\"StandardUnitId\":1101}", false, true, null)]
    [InlineData("/zentrel/velmora/send_learning_progression_email", "{\"StandardUnitId\":1101}", false, false, "no_parent")]
    [InlineData("/zentrel/velmora/send_learning_progression_email", "{\"StandardUnitId\":1201}", false, true, "unit_not_completed")]
    [InlineData("/zentrel/velmora/send_learning_progression_email", "{\"StandardUnitId\":1}", false, true, "unit_not_completed")]
    [InlineData("/zentrel/velmora/send_domain_learning_progression_email", "{\"LearningObjectiveId\":\"4093\"}", false, true, null)]
    [InlineData("/zentrel/velmora/send_domain_learning_progression_email", "{\"LearningObjectiveId\":\"4101\"}", false, true, "topic_not_mastered")]
    [InlineData("/zentrel/velmora/send_domain_learning_progression_email", "{\"LearningObjectiveId\":\"x'; --\"}", false, true, "topic_not_mastered")]
    [InlineData("/zentrel/velmora/tts", "{\"Text\":\"\",\"Lang\":\"en\"}", true, true, "invalid_text")]
    [InlineData("/zentrel/velmora/tts", "{\"Text\":\"   \",\"Lang\":\"en\"}", true, true, "invalid_text")]
    public async Task Certificate_mails_go_only_for_what_the_child_completed_to_a_parent_on_record_and_speech_needs_text(string path, string body, bool speech, bool parent, string? error)
    {
        Seed("4093", 15, 12, mastered: true);
        // The stored address is linked but not verified, which is why an accepted mail is later
        // found unsent.
        if (parent) Service.Host.Store.StoreParentLink(UserId, "mum@example.org", DateTimeOffset.UtcNow);

        var reply = await Client.PostAsync(path, body);

        // Success and error must agree: a reply succeeds exactly when the row expects no error.
        Assert.Equal(error is null, reply.Success);
        Assert.Equal(error, reply.Error);
        // Speech rows and refusals have no mail to look up.
        if (speech || error is not null) return;
        // Recorded with the player; the address is not confirmed yet, so it waits rather than counting as sent.
        var mails = JObject.Parse(Service.Host.Store.GetUserState(UserId, "qel.vlm.learning.mails", 1)!)["Mails"]!;
        Assert.Equal(("mum@example.org", false), (mails[0]!.Value<string>("Parent"), mails[0]!.Value<bool>("Sent")));
    }

    /// <summary>
    /// Runs the command in this process, with the service's address put before the given arguments.
    /// Output and errors are joined, so a caller can search the text without knowing which stream
    /// it went to.
    /// </summary>
    private static async Task<(int Code, string Said)> VerifyAsync(string service, params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await ParentCommand.RunAsync(["verify", "--service", service, .. args], output, errors);
        return (code, output + errors.ToString());
    }

    [Fact]
    public async Task The_parent_command_verifies_a_link_so_the_waiting_and_later_certificate_mails_are_sent()
    {
        Seed("4093", 15, 12, mastered: true);
        // The child gives the address with capitals while the command below uses lower case; they
        // must still match.
        await Client.PostAsync("/zentrel/velmora/send_parent_link", new { Email = "Mum@Example.org" });
        var address = Service.Host.BaseAddress;
        string[] mum = ["--username", "mum.mila", "--password", "garden gate", "--child", "mila"];

        var noLink = await VerifyAsync(address, [.. mum, "--email", "dad@example.org"]);
        // Leaves out the password and the child, which counts as bad arguments rather than a
        // refusal.
        var missing = await VerifyAsync(address, "--username", "mum.mila", "--email", "mum@example.org");
        // With test mode off, the complete arguments are refused as well.
        await using var normal = await ServiceFixture.StartAsync(o => o.TestMode = false);
        var normalService = await VerifyAsync(normal.Host.BaseAddress, [.. mum, "--email", "mum@example.org"]);
        // Asked for before verification, so it succeeds but waits. It has to come before the next
        // call, which reports one waiting mail sent.
        var before = await Client.PostAsync("/zentrel/velmora/send_learning_progression_email", new { StandardUnitId = 1101u });
        var verified = await VerifyAsync(address, [.. mum, "--email", "mum@example.org"]);
        // The account exists by now, so a different password for the same username must be
        // refused.
        var wrongPassword = await VerifyAsync(address, "--username", "mum.mila", "--password", "not my pass", "--child", "mila", "--email", "mum@example.org");
        var parents = await Client.PostAsync("/zentrel/velmora/get_parents_data", new { });
        var after = await Client.PostAsync("/zentrel/velmora/send_learning_progression_email", new { StandardUnitId = 1101u });

        Assert.Equal((TeacherCommand.Refused, TeacherCommand.BadArguments, TeacherCommand.Refused), (noLink.Code, missing.Code, normalService.Code));
        Assert.Contains("no parent link", noLink.Said, StringComparison.Ordinal);
        Assert.Equal(TeacherCommand.Done, verified.Code);
        Assert.Contains("1 waiting certificate mail(s) sent", verified.Said, StringComparison.Ordinal);
        Assert.Equal(TeacherCommand.Refused, wrongPassword.Code);
        Assert.True(before.Success && after.Success);
        var parent = Service.Host.Store.FindAccountByUsername("mum.mila")!;
        // The verified parent has an account with the parent role, and the child's list of parents
        // points to that account's id.
        Assert.Equal(("parent", parent.Id), (parent.Role, parents.Data!["Parents"]![0]!.Value<long>("UserId")));
        var mails = JObject.Parse(Service.Host.Store.GetUserState(UserId, "qel.vlm.learning.mails", 1)!)["Mails"]!;
        // The one that waited went once the address was confirmed; the later one went at once.
        Assert.Equal([true, true], mails.Select(m => m.Value<bool>("Sent")));
    }

    [Fact]
    public async Task Without_the_speech_program_spoken_text_is_refused_as_unavailable()
    {
        // The program's path doesn't exist and the content folder has no sample clip either, so
        // there is nothing left to answer with.
        await using var service = await ServiceWithContentAsync(o => o.SpeechProgram = "/nonexistent/espeak-ng");

        var reply = await service.Client.PostAsync("/zentrel/velmora/tts", new { ApiRequirement = "0.0.1", Text = "seven", Lang = "en" });

        Assert.Equal("tts_unavailable", reply.Error);
    }

    [Fact]
    public async Task Spoken_text_is_real_speech_as_mp3_cached_by_text_and_voice()
    {
        // Missing programs fail the test instead of skipping it, so a machine without them can't
        // pass unnoticed.
        Assert.True(Speech.SpeechSynthesizer.FindProgram("espeak-ng") is not null && Speech.SpeechSynthesizer.FindProgram("lame") is not null,
            "espeak-ng and lame are needed (./test installs them).");
        await using var service = await ServiceWithContentAsync();
        var client = service.Client;
        // Gives null when a reply has no data, so a refusal shows up in the assertions rather than
        // as an exception here.
        async Task<string?> Speak(object body) => (await client.PostAsync("/zentrel/velmora/tts", body)).Data?.Value<string>("File");

        var first = await Speak(new { ApiRequirement = "0.0.1", Text = "Seven times eight is fifty-six.", Lang = "en", LangCode = "en-US" });
        // Leaves out LangCode, yet "en" resolves to the same voice as "en-US", so the same file
        // must come back.
        var again = await Speak(new { ApiRequirement = "0.0.1", Text = "Seven times eight is fifty-six.", Lang = "en" });
        // The words are unchanged; the Spanish voice alone must lead to another file.
        var spanish = await Speak(new { ApiRequirement = "0.0.1", Text = "Seven times eight is fifty-six.", Lang = "es" });
        // Text that looks like an option is only ever words on standard input.
        var optionLike = await Speak(new { ApiRequirement = "0.0.1", Text = "--version; rm -rf / $(reboot)", Lang = "en" });
        var tooLong = await client.PostAsync("/zentrel/velmora/tts", new { ApiRequirement = "0.0.1", Text = new string('a', 501), Lang = "en" });
        var empty = await client.PostAsync("/zentrel/velmora/tts", new { ApiRequirement = "0.0.1", Text = "", Lang = "en" });
        Assert.Equal(("invalid_text", "invalid_text"), (tooLong.Error, empty.Error));

        Assert.NotNull(first);
        Assert.StartsWith(service.Host.BaseAddress + "/content/speech/", first, StringComparison.Ordinal);
        Assert.Equal(first, again);
        Assert.NotEqual(first, spanish);
        Assert.NotNull(optionLike);
        using var http = new HttpClient();
        using var audio = await http.GetAsync(first);
        Assert.Equal("audio/mpeg", audio.Content.Headers.ContentType?.MediaType);
        var clip = Velmora.Engine.Audio.SoundClips.Decode(await audio.Content.ReadAsByteArrayAsync(), "spoken");
        // The bounds are wide, because the exact length depends on the installed speech program.
        Assert.InRange(clip.Length, 1f, 10f);
        // Requires some clearly audible samples, as a silent file would also decode and have a
        // length. The cast widens the sample first, because Math.Abs throws for the smallest
        // 16-bit value.
        Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 3000);
        // The database lies one folder above the clips, so this encoded path would reach it if the
        // service followed it.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(service.Host.BaseAddress + "/content/speech/..%2Fservice.db")).StatusCode);
        // Three clips for the English, Spanish and option-like requests; the repeat reused the
        // first file and the two refused texts left none.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(service.Folder, "speech"), "*.mp3").Length);
    }

    private static void NeedSpeechPrograms() =>
        Assert.True(Speech.SpeechSynthesizer.FindProgram("espeak-ng") is not null && Speech.SpeechSynthesizer.FindProgram("lame") is not null,
            "espeak-ng and lame are needed (./test installs them).");

    private static async Task<Reply> SpeakAsync(ServiceClient client, string text) =>
        await client.PostAsync("/zentrel/velmora/tts", new { ApiRequirement = "0.0.1", Text = text, Lang = "en" });

    [Fact]
    public async Task Each_player_makes_a_few_new_clips_a_minute_and_cached_ones_stay_free()
    {
        NeedSpeechPrograms();
        // Handed to the service through its options, so the test can pass the minute without
        // waiting for it.
        var clock = new ManualClock();
        await using var service = await ServiceWithContentAsync(o => o.Clock = clock);
        // A second player on the same service, to show that the allowance is counted per player.
        using var other = new ServiceClient(service.Host.BaseAddress);
        await other.RegisterAsync("noor");

        // Uses up the allowance exactly. Every line differs, because a repeated text would come
        // from the cache and not count.
        for (var i = 0; i < Speech.SpeechSynthesizer.NewClipsPerMinute; i++)
        {
            Assert.True((await SpeakAsync(service.Client, "Line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).Success);
        }

        var overTheMinute = await SpeakAsync(service.Client, "One line too many");
        var cached = await SpeakAsync(service.Client, "Line 0");
        var otherPlayer = await SpeakAsync(other, "One line too many");
        // 61 s puts all the earlier clips more than a minute back.
        clock.Advance(TimeSpan.FromSeconds(61));
        var aMinuteLater = await SpeakAsync(service.Client, "The next line");

        Assert.Equal((false, "speech_limit"), (overTheMinute.Success, overTheMinute.Error));
        Assert.Contains("minute", overTheMinute.Message, StringComparison.Ordinal);
        Assert.True(cached.Success);
        Assert.True(otherPlayer.Success);
        Assert.True(aMinuteLater.Success);
    }

    [Fact]
    public async Task The_speech_cache_keeps_within_its_size_and_the_oldest_clips_go()
    {
        NeedSpeechPrograms();
        // In bytes, and small enough that twelve clips don't fit, so some have to be removed.
        const long bound = 100_000;
        await using var service = await ServiceWithContentAsync(o => o.SpeechCacheBytes = bound);
        var files = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            // The number makes each text different, so each request creates a new file instead of
            // hitting the cache.
            var reply = await SpeakAsync(service.Client, "Clip number " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": seven plus eight is fifteen, well done.");
            files.Add(reply.Data!.Value<string>("File")!);
        }

        var cache = new DirectoryInfo(Path.Combine(service.Folder, "speech")).GetFiles("*.mp3");
        using var http = new HttpClient();
        Assert.InRange(cache.Sum(f => f.Length), 1, bound);
        // Of twelve clips at least one must be gone, and more than one must remain: clearing the
        // whole cache for each new clip would fail here.
        Assert.InRange(cache.Length, 2, 11);
        // The first clip made must be gone and the last must still be served; the player has just
        // been given that address.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(files[0])).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(files[^1])).StatusCode);
    }

    /// <summary>
    /// A known langCode wins, then lang, then American English. "pt_BR" shows that an underscore
    /// and capitals are accepted, and "es" alone means the Latin American voice while "es-ES" means
    /// the one from Spain. With "xx-YY" and "klingon" neither is known, so the answer is en-us.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en", "en-us")]
    [InlineData(null, "es", "es-419")]
    [InlineData("es-ES", "es", "es")]
    [InlineData("pt_BR", null, "pt-br")]
    [InlineData(null, null, "en-us")]
    [InlineData("xx-YY", "klingon", "en-us")]
    public void The_voice_is_the_requested_language_and_english_otherwise(string? langCode, string? lang, string voice) =>
        Assert.Equal(voice, Speech.SpeechSynthesizer.VoiceFor(langCode, lang));

    [Fact]
    public async Task Spoken_text_points_at_the_sample_clip_when_the_content_folder_has_one_and_refuses_long_text()
    {
        // Without a speech program the content's sample clip stands in.
        await using var withClip = await ServiceWithContentAsync(o => o.SpeechProgram = "/nonexistent/espeak-ng", ("tts/sample.mp3", "ID3"));
        var client = withClip.Client;

        var spoken = await client.PostAsync("/zentrel/velmora/tts", new { ApiRequirement = "0.0.1", Text = "seven", Lang = "en", LangCode = "en-US" });
        var tooLong = await client.PostAsync("/zentrel/velmora/tts", new { ApiRequirement = "0.0.1", Text = new string('a', 501), Lang = "en" });

        // The address mirrors the file's place in the content folder. The clip holds just the text
        // "ID3", so the test checks where the reply points and not the sound.
        Assert.Equal(withClip.Host.BaseAddress + "/content/tts/sample.mp3", spoken.Data!.Value<string>("File"));
        // Long text is refused even though the sample clip could have answered.
        Assert.Equal("invalid_text", tooLong.Error);
    }

    /// <summary>
    /// For tests that need files but no special options; the null picks the other overload.
    /// </summary>
    internal static Task<ContentService> ServiceWithContentAsync(params (string Name, string Text)[] files) => ServiceWithContentAsync(null, files);

    /// <summary>
    /// Starts a service on a folder of its own, with the given files as its content and one
    /// registered player. The caller owns the result and must dispose it to stop the service and
    /// remove the folder.
    /// </summary>
    internal static async Task<ContentService> ServiceWithContentAsync(Action<LocalServiceOptions>? configure, params (string Name, string Text)[] files)
    {
        // The random name keeps services running at the same time out of each other's database and
        // clips.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, text) in files)
        {
            // A name may include a subfolder, as "tts/sample.mp3" does, and writing the file would
            // fail without it.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            await File.WriteAllTextAsync(Path.Combine(folder, name), text);
        }

        // Needed when no files are given, since the loop then creates nothing and the database has
        // no folder; it does no harm if the folder exists.
        Directory.CreateDirectory(folder);
        // Port 0 lets the system choose a free port, so the real address is known only from
        // host.BaseAddress after the start. The database sits in the content folder and is removed
        // with it.
        var options = new LocalServiceOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "service.db"),
            ContentPath = folder,
            PasswordIterations = 100_000,
            TestMode = true,
        };
        // Runs after the defaults are set, so a test can override any of them, and before the
        // start, when the host is given the options.
        configure?.Invoke(options);
        var host = await LocalServiceHost.StartAsync(options);
        var client = new ServiceClient(host.BaseAddress);
        await client.RegisterAsync("mila");
        return new ContentService(host, client, folder);
    }

    internal sealed record ContentService(LocalServiceHost Host, ServiceClient Client, string Folder) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The client goes first, then the host, and the folder last, because the host works
            // with the database inside it.
            Client.Dispose();
            await Host.DisposeAsync();
            try
            {
                // A file still in use raises an IOException, which is ignored: a leftover
                // temporary folder should not fail a test that passed.
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
