/*
 * Signs in to a local service, builds a speech button with its audio player and checks requests,
 * clip addresses and playback notices. Setting a text either waits for a press or speaks at once,
 * depending on a shared read-aloud value; the request then gives the button an address, and the
 * clip loads from it. Replies arrive over several frames, so the tests step the host until a
 * condition holds. The request counter shows when a text was reused and not asked for again.
 */
using Qel.App;
using Qel.Audio;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Velmora.Engine;
using Velmora.Game.Tests.App.Gateway;
using Velmora.LocalService.Speech;

namespace Velmora.Game.Tests.Ui;

/// <summary>
/// The speech button against the local service's real speech (espeak-ng): one request per text, the
/// reply of a replaced text dropped, Spanish spoken with a Spanish voice, a refused text giving the
/// button back, and the speech player telling the mixer when it plays.
/// </summary>
public sealed class TextToSpeechTests() : GatewayFixture
{
    /// <summary>
    /// The button is built only after login has finished and the town is active, because its
    /// requests go through the signed-in connection.
    /// </summary>
    private TextToSpeechControl SignedInButton()
    {
        RegisterAccount("speaker", "speaker1pass");
        RegisterLoginScene();
        Boot(new Velmora.Game.App.AppStart { ServiceHost = Service.BaseAddress, DeepLink = "velmora://open?user=speaker&pass=speaker1pass" });
        StepUntil(() => LoadingManager.ActiveScene == VelmoraScene.RuvaroDiviVived && PlatformConnection.HasLoggedIn(), "the town");
        var o = new SceneObject("Speech test");
        var audio = new SceneObject("Speech audio", o).Add<TextToSpeechAudio>();
        var button = TextToSpeechControl.Build(o, 0, 0);
        button.Audio = audio;
        Host.Step();
        return button;
    }

    /// <summary>
    /// The clip's name is computed from voice and text, so a test can work out the expected address
    /// itself and tell from it which voice was used.
    /// </summary>
    private string Spoken(string voice, string text) => Service.BaseAddress + "/content/speech/" + SpeechSynthesizer.ClipName(voice, text);

    [Fact]
    public void A_text_is_spoken_once_and_played_again_from_its_address_and_a_replaced_texts_late_reply_is_dropped()
    {
        var button = SignedInButton();
        // Read-aloud is set explicitly, as the value is shared. With it off, setting a text makes
        // no request until the button is pressed.
        SharedValueManager.SetSharedValue<bool?>(TextToSpeechControl.cAUTO_TTS_ENABLED_NAME, false);
        button.SetTextToSpeechText("Seven plus five is twelve.");
        Assert.Equal(0, button.Requests);
        button.ButtonClicked();
        Assert.True(button.IsLoading);
        StepUntil(() => button.HeldUrl is not null, "the spoken text's address");
        Assert.Equal(Spoken("en-us", "Seven plus five is twelve."), button.HeldUrl);
        StepUntil(() => !button.IsLoading, "the clip loaded");
        button.SetTextToSpeechText("Seven plus five is twelve.");
        button.ButtonClicked();
        // Setting the same text again keeps the held address, so the second press plays it without
        // a new request.
        Assert.Equal(1, button.Requests);

        // A second text set while the first is still being spoken: only the second is held.
        button.SetTextToSpeechText("Apples are red.");
        button.ButtonClicked();
        button.SetTextToSpeechText("Pears are green.");
        button.ButtonClicked();
        StepUntil(() => button.HeldUrl is not null, "the second text's address");
        // Runs on after the second address has arrived, giving a late reply for the first text
        // time to overwrite it if it were not dropped.
        Host.StepFrames(30);
        Assert.Equal(Spoken("en-us", "Pears are green."), button.HeldUrl);
    }

    [Fact]
    public void A_spanish_line_is_spoken_in_spanish_and_a_refused_text_gives_the_button_back_to_be_pressed_again()
    {
        var button = SignedInButton();
        SharedValueManager.SetSharedValue<bool?>(TextToSpeechControl.cAUTO_TTS_ENABLED_NAME, true);
        button.SetTextToSpeechLine("", "¡Hola, amigo!", "es", "es-ES");
        Assert.True(button.IsLoading, "The read-aloud option did not speak the line by itself.");
        StepUntil(() => button.HeldUrl is not null, "the Spanish line's address");
        Assert.Equal(Spoken(SpeechSynthesizer.VoiceFor("es-ES", "es"), "¡Hola, amigo!"), button.HeldUrl);

        // At 600 characters the text is refused by the service, which must end the loading state
        // without leaving an address.
        var tooLong = new string('a', 600);
        button.SetTextToSpeechText(tooLong);
        Assert.True(button.IsLoading);
        StepUntil(() => !button.IsLoading, "the button back after the refusal");
        Assert.Null(button.HeldUrl);
        button.ButtonClicked();
        // The three requests are the Spanish line and the long text, both sent by read-aloud, and
        // the press after the refusal.
        Assert.Equal(3, button.Requests);
    }

    [Fact]
    public void The_speech_player_tells_the_mixer_once_when_speech_starts_and_once_when_it_stops()
    {
        var button = SignedInButton();
        var heard = new List<bool?>();
        SharedValueManager.RegisterListener<bool?>(AudioManager.cTEXT_TO_SPEECH_ACTIVE_SHARED, heard.Add, false);
        button.SetTextToSpeechText("Hi.");
        button.ButtonClicked();
        StepUntil(() => heard.Contains(true), "speech playing");
        StepUntil(() => heard.Count >= 2, "speech ended", 30);
        // A few more frames would reveal a repeated notice, so the exact pair below means one
        // start and one stop.
        Host.StepFrames(20);
        Assert.Equal([true, false], heard);
    }
}
