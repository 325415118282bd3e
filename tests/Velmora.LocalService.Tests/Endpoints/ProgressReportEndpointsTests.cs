namespace Velmora.LocalService.Tests.Endpoints;

public sealed class ProgressReportEndpointsTests : OnePlayerService
{
    [Fact]
    public async Task Units_list_the_learning_path_with_the_current_topic_and_named_units()
    {
        var standard = await Client.PostAsync("/zentrel/velmora/get_learning_progression_standard_units", new { ApiRequirement = "0.0.1", Type = "standard_units", StandardId = "math" });
        var units = await Client.PostAsync("/zentrel/velmora/get_learning_progression_units", new { ApiRequirement = "0.0.1", Type = "learning_units", LoIds = new[] { 4094u, 999u } });

        var entries = standard.Data!["Entries"]!;
        Assert.Equal(3, entries.Count());
        Assert.Equal((4093u, true), (entries[0]!.Value<uint>("SuId"), entries[0]!.Value<bool>("IsCurrent")));
        Assert.Equal([4094u], units.Data!["Entries"]!.Select(e => e.Value<uint>("LoId")));
    }

    [Theory]
    [InlineData("/zentrel/velmora/send_learning_progression_email", "{\"StandardUnitId\":4093}", null)]
    [InlineData("/zentrel/velmora/send_learning_progression_email", "{\"StandardUnitId\":1}", "unit_not_found")]
    [InlineData("/zentrel/velmora/send_domain_learning_progression_email", "{\"LearningObjectiveId\":\"4101\"}", null)]
    [InlineData("/zentrel/velmora/send_domain_learning_progression_email", "{\"LearningObjectiveId\":\"x'; --\"}", "topic_not_found")]
    [InlineData("/zentrel/velmora/tts", "{\"Text\":\"\",\"Lang\":\"en\"}", "invalid_text")]
    [InlineData("/zentrel/velmora/tts", "{\"Text\":\"   \",\"Lang\":\"en\"}", "invalid_text")]
    public async Task Mails_are_acknowledged_only_for_known_units_and_speech_needs_text(string path, string body, string? error)
    {
        var reply = await Client.PostAsync(path, body);

        Assert.Equal(error is null, reply.Success);
        Assert.Equal(error, reply.Error);
    }

    [Fact]
    public async Task Without_the_speech_program_spoken_text_is_refused_as_unavailable()
    {
        await using var service = await ServiceWithContentAsync(o => o.SpeechProgram = "/nonexistent/espeak-ng");

        var reply = await service.Client.PostAsync("/zentrel/velmora/tts", new { ApiRequirement = "0.0.1", Text = "seven", Lang = "en" });

        Assert.Equal("tts_unavailable", reply.Error);
    }

    [Fact]
    public async Task Spoken_text_is_real_speech_as_mp3_cached_by_text_and_voice()
    {
        Assert.True(Speech.SpeechSynthesizer.FindProgram("espeak-ng") is not null && Speech.SpeechSynthesizer.FindProgram("lame") is not null,
            "espeak-ng and lame are needed (./test installs them).");
        await using var service = await ServiceWithContentAsync();
        var client = service.Client;
        async Task<string?> Speak(object body) => (await client.PostAsync("/zentrel/velmora/tts", body)).Data?.Value<string>("File");

        var first = await Speak(new { ApiRequirement = "0.0.1", Text = "Seven times eight is fifty-six.", Lang = "en", LangCode = "en-US" });
        var again = await Speak(new { ApiRequirement = "0.0.1", Text = "Seven times eight is fifty-six.", Lang = "en" });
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
        Assert.InRange(clip.Length, 1f, 10f);
        Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 3000);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(service.Host.BaseAddress + "/content/speech/..%2Fservice.db")).StatusCode);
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
        var clock = new ManualClock();
        await using var service = await ServiceWithContentAsync(o => o.Clock = clock);
        using var other = new ServiceClient(service.Host.BaseAddress);
        await other.RegisterAsync("noor");

        for (var i = 0; i < Speech.SpeechSynthesizer.NewClipsPerMinute; i++)
        {
            Assert.True((await SpeakAsync(service.Client, "Line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture))).Success);
        }

        var overTheMinute = await SpeakAsync(service.Client, "One line too many");
        var cached = await SpeakAsync(service.Client, "Line 0");
        var otherPlayer = await SpeakAsync(other, "One line too many");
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
        const long bound = 100_000;
        await using var service = await ServiceWithContentAsync(o => o.SpeechCacheBytes = bound);
        var files = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var reply = await SpeakAsync(service.Client, "Clip number " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": seven plus eight is fifteen, well done.");
            files.Add(reply.Data!.Value<string>("File")!);
        }

        var cache = new DirectoryInfo(Path.Combine(service.Folder, "speech")).GetFiles("*.mp3");
        using var http = new HttpClient();
        Assert.InRange(cache.Sum(f => f.Length), 1, bound);
        Assert.InRange(cache.Length, 2, 11);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(files[0])).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(files[^1])).StatusCode);
    }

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

        Assert.Equal(withClip.Host.BaseAddress + "/content/tts/sample.mp3", spoken.Data!.Value<string>("File"));
        Assert.Equal("invalid_text", tooLong.Error);
    }

    internal static Task<ContentService> ServiceWithContentAsync(params (string Name, string Text)[] files) => ServiceWithContentAsync(null, files);

    internal static async Task<ContentService> ServiceWithContentAsync(Action<LocalServiceOptions>? configure, params (string Name, string Text)[] files)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            await File.WriteAllTextAsync(Path.Combine(folder, name), text);
        }

        Directory.CreateDirectory(folder);
        var options = new LocalServiceOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "service.db"),
            ContentPath = folder,
            PasswordIterations = 100_000,
            TestMode = true,
        };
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
            Client.Dispose();
            await Host.DisposeAsync();
            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
