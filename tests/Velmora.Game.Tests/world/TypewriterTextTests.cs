using Qel.Audio;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Tests.World;

/// <summary>A label that types itself out, and one that shows a dialogue line by id with its speech.</summary>
public sealed class TypewriterTextTests
{
    [Fact]
    public void The_first_letter_comes_after_the_delay_then_one_each_step_never_two_a_frame_and_finish_shows_all()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        var o = new SceneObject("Sign");
        var label = o.Add<UiLabel>();
        label.Text = "Hi\\nthere";
        var typing = o.Add<TypewriterText>();
        typing.InitialDelay = 1;
        typing.CharacterAdvanceTime = 0.75f;
        Assert.Equal("Hi\nthere", typing.FullText);
        Assert.Equal(0, label.VisibleLimit);
        // The typewriter took its text at creation, with the delay then in force (none): set again.
        typing.Type(typing.FullText);
        var finished = 0;
        typing.Finished += () => finished++;

        void Advance(float seconds) => host.StepFrames((int)MathF.Round(seconds / 0.05f), 0.05f);
        Advance(0.95f);
        Assert.Equal(0, typing.CharacterCount);
        Advance(0.1f); // 1.05 s
        Assert.Equal(1, typing.CharacterCount);
        Advance(0.65f); // 1.7 s
        Assert.Equal(1, typing.CharacterCount);
        Advance(0.1f); // 1.8 s
        Assert.Equal(2, typing.CharacterCount);

        Assert.Equal("Hi", typing.ShownText);

        // However short the step, one letter a frame.
        var quick = new SceneObject("Quick").Add<TypewriterText>();
        quick.CharacterAdvanceTime = 0.001f;
        quick.Type("abcdef");
        host.StepFrames(2, 0.05f);
        Assert.Equal(2, quick.CharacterCount);
        // The talk panel keeps pace instead: a slow frame shows every letter due in it.
        var paced = new SceneObject("Paced").Add<TypewriterText>();
        paced.CharacterAdvanceTime = 0.01f;
        paced.KeepsPace = true;
        paced.Type("abcdefghijklmnop");
        host.StepFrames(1, 0.05f);
        Assert.InRange(paced.CharacterCount, 4, 6);

        typing.FinishNow();
        Assert.False(typing.IsTyping);
        Assert.Equal(int.MaxValue, label.VisibleLimit);
        host.StepFrames(3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_line_by_id_shows_in_the_label_and_leaves_a_speech_button_another_owner_took_alone()
    {
        using var host = new TestHost();
        host.MakeCurrent();
        DialogAssets.Of(host).Use(ConversationContent.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", "conversations.json"))));
        var speech = new SceneObject("Hear").Add<TextToSpeechControl>();
        var o = new SceneObject("Board");
        o.SetActive(false);
        var label = o.Add<UiLabel>();
        var line = o.Add<TranslatedTextMesh>();
        line.DialogLineId = 11;
        line.TtsControl = speech;
        o.SetActive(true);
        Assert.Equal("I like to count the ducks by the fountain. Today there are seven!", label.Text);

        speech.SetTextToSpeechText("Someone else's words");
        o.SetActive(false);
        Assert.Equal("Someone else's words", speech.HeldText);

        // Its own words it takes back when it goes.
        o.SetActive(true);
        o.SetActive(false);
        Assert.Null(speech.HeldText);
        Assert.Null(speech.HeldUrl);
    }
}
