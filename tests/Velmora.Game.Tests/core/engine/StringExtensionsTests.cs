/*
 * Exercises string, date, list and rounding helpers, then picture downloads against a loopback
 * server. Text tests pass lines through ParseLine, with names taken from sources installed in the
 * current game context. Download tests install a decoder there, start a request, step the host
 * until the server has seen it, and only then release the reply. Results come back through later
 * host steps, so a test must keep stepping until its callback or routine has finished. Cleanup
 * resets the context and stops the server.
 */
using Qel;
using Qel.Core;
using Qel.Core.Vorn;
using Velmora.Engine;
using Velmora.TestSupport;

namespace Velmora.Game.Tests.Core.Engine;

public sealed class StringExtensionsTests : VornTestBase
{
    /// <summary>
    /// One object plays the three name sources. It knows villager 12 alone, so another id such as
    /// 13 returns null and exercises the fallback text.
    /// </summary>
    private sealed class Names : IVillagerNameSource, ISpeakerNameSource, IAvatarNameSource
    {
        public string? GetVillagerName(ushort villagerId) => villagerId == 12 ? "Orla" : null;

        public string? CurrentSpeaker { get; set; }

        public string? LocalAvatarName { get; set; }
    }

    /// <summary>
    /// The base Dispose calls this before it disposes the host, so the game context is still there
    /// to be reset.
    /// </summary>
    protected override void Cleanup()
    {
        GameContext.Current.Get<DialogueNameSources>().Villagers = null;
        GameContext.Current.Get<DialogueNameSources>().Speaker = null;
        GameContext.Current.Get<DialogueNameSources>().Avatar = null;
        GameContext.Current.Get<ImageCoders>().Decoder = null;
        _server.Dispose();
    }

    /// <summary>
    /// Holds a request open until the test answers it by index, which lets a test act between
    /// request and reply.
    /// </summary>
    private readonly HeldFileServer _server = new();

    private static void InstallNames(string? avatar = "Mira", string? speaker = "Bram")
    {
        var names = new Names { LocalAvatarName = avatar, CurrentSpeaker = speaker };
        GameContext.Current.Get<DialogueNameSources>().Villagers = names;
        GameContext.Current.Get<DialogueNameSources>().Speaker = names;
        GameContext.Current.Get<DialogueNameSources>().Avatar = names;
    }

    /// <summary>
    /// The rows fix the edge cases: keys match in either case, and an id that is missing, not a
    /// number or above the ushort limit of 65535 (70000) becomes "a friend". Text after a second
    /// equals sign is dropped, an unknown variable leaves nothing behind, and a reference without
    /// its end mark stays as written, even after an earlier one was replaced.
    /// </summary>
    [Theory]
    [InlineData("Hello <<AVATAR_NAME>>!", "Hello Mira!")]
    [InlineData("<<npc_name=12>> waves", "Orla waves")]
    [InlineData("<<NPC_NAME=13>> waves", "a friend waves")]
    [InlineData("<<NPC_NAME>> and <<NPC_NAME=abc>> and <<NPC_NAME=70000>>", "a friend and a friend and a friend")]
    [InlineData("<<SPEAKER_NAME>>: hi <<PLAYER_LEVEL>>.", "Bram: hi .")]
    [InlineData("<<NPC_NAME=12=ignored>>", "Orla")]
    [InlineData("no references", "no references")]
    [InlineData("open <<AVATAR_NAME but no end", "open <<AVATAR_NAME but no end")]
    [InlineData("<<AVATAR_NAME>> then <<SPEAKER_NAME", "Mira then <<SPEAKER_NAME")]
    [InlineData("a <<FOO>>b", "a b")]
    public void ParseLine_table(string line, string expected)
    {
        InstallNames();
        Assert.Equal(expected, line.ParseLine("<<", ">>", false));
    }

    [Fact]
    public void Missing_names_fall_back_and_unknown_variables_are_logged()
    {
        // InstallNames is not called here, so the fallbacks show: "Player" for the avatar, "a
        // friend" for the speaker.
        Assert.Equal("Hello Player!", "Hello <<AVATAR_NAME>>!".ParseLine("<<", ">>", false));
        Assert.Equal("a friend", "<<SPEAKER_NAME>>".ParseLine("<<", ">>", false));
        Assert.Equal("x", "x<<FOO>>".ParseLine("<<", ">>", false));
        Assert.True(Logger.Has("error", "DIALOG VARIABLE NOT FOUND: FOO"));
    }

    [Fact]
    public void Custom_variables_win_and_static_replacements_empty_the_rest()
    {
        InstallNames();
        var custom = new StringDictionary();
        custom.SetString("AVATAR_NAME", "Custom");
        custom.SetString("score", "12");
        // The dictionary is asked before the built-in names: "Custom" wins although the installed
        // avatar is Mira.
        Assert.Equal("Custom has 12", "<<AVATAR_NAME>> has <<score>>".ParseLine("<<", ">>", custom, false));
        // With the last argument true, a name missing from the dictionary becomes empty text; the
        // installed speaker Bram is not used.
        Assert.Equal("Custom meets ", "<<AVATAR_NAME>> meets <<SPEAKER_NAME>>".ParseLine("<<", ">>", custom, true));
        Assert.Equal("Hi Mira", "Hi <AVATAR_NAME>".ParseLine("<", ">", false));
        Assert.Equal("unchanged <<x>>", "unchanged <<x>>".ParseLine("", ">>", false));
    }

    [Theory]
    [InlineData("3/14/2026 4:05 PM", "yyyy-MM-dd HH:mm", "2026-03-14 16:05")]
    [InlineData("not a date", "yyyy", "not a date")]
    public void Date_formatting(string text, string format, string expected)
    {
        Assert.Equal(expected, text.TryDateTimeFormat(format));
        // Expected equals the input just in the row that can't be parsed, so this line demands the
        // warning there and its absence in the other row.
        Assert.Equal(expected == text, Logger.Has("warning", "Can not parse date time string: " + text));
    }

    [Fact]
    public void List_helpers()
    {
        // 25 items in tens give two full chunks and a last one of 5; the last is not padded.
        var chunks = Enumerable.Range(0, 25).ToArray().ChunkArray(10).Select(c => c.Length).ToArray();
        Assert.Equal(new[] { 10, 10, 5 }, chunks);
        Assert.Empty(Array.Empty<int>().ChunkArray(10));

        var list = new List<int> { 3, 9, 1, 7 };
        // Sorts the list in place; nothing is returned to compare.
        list.SortByDescending(x => x);
        Assert.Equal(new[] { 9, 7, 3, 1 }, list);

        var shuffled = Enumerable.Range(0, 20).ToArray().Shuffle(new Random(5));
        // Sorting first makes this a check of content, not order: 0 to 19 must each still be there
        // exactly once.
        Assert.Equal(Enumerable.Range(0, 20), shuffled.OrderBy(x => x));
    }

    /// <summary>
    /// The value is divided, rounded and multiplied back: 7.5 / 5 = 1.5 goes to 2 and gives 10,
    /// -1.5 goes to -2, and 7.4 / 5 = 1.48 goes to 1. The last row, about 3.5 tenths, is compared
    /// to five decimals because 0.1 has no exact float form.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 10f)]
    [InlineData(-7.5f, 5f, -10f)]
    [InlineData(7.4f, 5f, 5f)]
    [InlineData(0.35f, 0.1f, 0.4f)]
    public void RoundToNearestMultiple_table(float value, float multiple, float expected) =>
        Assert.Equal(expected, value.RoundToNearestMultiple(multiple), 5);

    /// <summary>
    /// Float division by zero yields infinity or NaN in C# and does not throw, so this exception
    /// has to be raised explicitly by the helper.
    /// </summary>
    [Fact]
    public void RoundToNearestMultiple_of_zero_throws() =>
        Assert.Throws<DivideByZeroException>(() => 1f.RoundToNearestMultiple(0f));

    /// <summary>
    /// Reads a two-byte reply as width and height and builds a blank picture with 4 bytes per
    /// pixel; [4, 4] gives 64 bytes. A reply of another length decodes to null. Sides are limited
    /// to 255, as each is one byte.
    /// </summary>
    private sealed class SizeDecoder : IImageDecoder
    {
        public Texture? Decode(byte[] bytes) => bytes.Length == 2 ? new Texture(bytes[0], bytes[1], new byte[bytes[0] * bytes[1] * 4]) : null;
    }

    // Asks for the next picture and answers it from the loopback server (null answers "404 Not Found").
    private void Download(string path, ReferenceCallback<Texture?> onComplete, byte[]? answer, bool compress = false)
    {
        GameContext.Current.Get<ImageCoders>().Decoder = new SizeDecoder();
        // Taken before the request goes out: with n requests already recorded, the new one gets
        // index n, and the wait below is for a count of n + 1.
        var index = _server.Requests.Count;
        (_server.Address + path).GetTexture(onComplete, compress);
        // The host is stepped while waiting, and the reply is given only once the request has
        // arrived, since Answer needs its index to exist.
        Assert.True(_server.WaitFor(index + 1, () => Host.Step()), "The picture was not asked for.");
        _server.Answer(index, answer);
    }

    /// <summary>
    /// Both sides must be multiples of 4: 32 passes, while 30 on either side rules compression out
    /// even when it is asked for.
    /// </summary>
    [Theory]
    [InlineData(32, 32, true, true)]
    [InlineData(30, 30, true, false)]
    [InlineData(32, 30, true, false)]
    [InlineData(32, 32, false, false)]
    public void Only_textures_asked_to_be_compressed_in_whole_blocks_of_four_are_compressed(int w, int h, bool compress, bool compressed) =>
        Assert.Equal(compressed, StringExtensions.CompressesInPlace(new Texture(w, h, new byte[w * h * 4]), compress));

    [Theory]
    [InlineData(32, 32, true)]
    [InlineData(30, 30, true)]
    [InlineData(32, 32, false)]
    public void Downloaded_textures_arrive_on_the_main_thread_with_their_pixels(int w, int h, bool compress)
    {
        var owner = new SceneObject("Owner");
        // Read on the test's own thread, which is also the one that steps the host, and compared
        // with the thread the callback runs on.
        var main = Environment.CurrentManagedThreadId;
        Texture? got = null;
        var onMain = false;
        Download("/pic.png", new ReferenceCallback<Texture?>(owner, t =>
        {
            got = t;
            onMain = Environment.CurrentManagedThreadId == main;
        }), [(byte)w, (byte)h], compress);
        StepUntil(() => got != null);
        Assert.True(onMain);
        Assert.Equal((w, h), (got!.Width, got.Height));
        // One entry means the picture was fetched a single time, with no repeat.
        Assert.Equal(["/pic.png"], _server.Requests);
    }

    [Fact]
    public void Failed_downloads_call_nothing_and_an_empty_address_calls_with_null()
    {
        var owner = new SceneObject("Owner");
        var calls = new List<Texture?>();
        Download("/missing.png", new ReferenceCallback<Texture?>(owner, calls.Add), null);
        // A failed download makes no callback to wait for, so the end of the running routine is
        // the signal that it is over.
        StepUntil(() => GameContext.Current.Scheduler.Dispatcher!.RunningRoutineCount == 0);
        Assert.Single(_server.Requests);
        Assert.Empty(calls);

        "".GetTexture(new ReferenceCallback<Texture?>(owner, calls.Add), false);
        // No frame is stepped after the call, so the null must have been delivered before
        // GetTexture returned.
        Assert.Equal(new Texture?[] { null }, calls);
    }

    [Fact]
    public void A_download_for_a_destroyed_owner_is_dropped()
    {
        var owner = new SceneObject("Owner");
        var calls = 0;
        Download("/pic.png", new ReferenceCallback<Texture?>(owner, _ => calls++), [4, 4]);
        // No frame has been stepped since the server answered, so the owner is gone before the
        // reply can be delivered through one.
        owner.DestroyNow();
        StepUntil(() => GameContext.Current.Scheduler.Dispatcher!.RunningRoutineCount == 0);
        Assert.Equal(0, calls);
    }
}

/// <summary>
/// Follows a download one stage further, from texture to sprite to the image component that shows
/// it.
/// </summary>
public sealed class SpriteDownloadTests : VornTestBase
{
    private readonly HeldFileServer _server = new();

    private sealed class Decoder : IImageDecoder
    {
        /// <summary>
        /// The first two bytes are width and height, so the test sets the picture's size through
        /// its reply.
        /// </summary>
        public Texture? Decode(byte[] bytes) => new(bytes[0], bytes[1], new byte[bytes[0] * bytes[1] * 4]);
    }

    protected override void Cleanup()
    {
        GameContext.Current.Get<ImageCoders>().Decoder = null;
        _server.Dispose();
    }

    [Fact]
    public void A_downloaded_sprite_covers_the_texture_with_a_centred_pivot_and_lands_on_the_image()
    {
        GameContext.Current.Get<ImageCoders>().Decoder = new Decoder();
        var image = new SceneObject("Img").Add<Velmora.Engine.UI.UiImage>();
        (_server.Address + "/a.png").GetSprite(image, compress: false);
        Assert.True(_server.WaitFor(1, () => Host.Step()));
        // Width 8 and height 4 differ so that swapped sides would show in the region; the pivot is
        // a fraction of the size, so its centre is 0.5 on both axes.
        _server.Answer(0, [8, 4]);
        StepUntil(() => image.Sprite != null);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), image.Sprite!.Pivot);
        Assert.Equal(8, image.Sprite.Region.W);
        Assert.Equal(4, image.Sprite.Region.H);
    }
}
