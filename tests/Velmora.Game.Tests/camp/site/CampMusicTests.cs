using Qel.Tollard.Site;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.Tests.Camp.Site;

/// <summary>
/// The camp's two made tunes loop on the music channel: each is heard, and its end meets its start in
/// silence, so the loop has no click where a note was cut; the scene switches between them as the
/// child goes from listening to typing.
/// </summary>
public sealed class CampMusicTests
{
    public static TheoryData<string, float> Tunes => new() { { "ambient", 12f }, { "typing", 8f } };

    [Theory]
    [MemberData(nameof(Tunes))]
    public void Each_tune_is_heard_and_loops_without_a_click_at_its_seam(string tune, float seconds)
    {
        var clip = tune == "ambient" ? CampMusic.AmbientTune() : CampMusic.TypingTune();
        Assert.Equal(seconds, clip.Length, 2);
        var peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > 8000, $"the {tune} tune is too quiet to hear ({peak})");
        // The last tenth of a second and the first sample: near silence on both sides of the seam.
        var tail = clip.Samples[^(clip.Frequency / 10)..].Max(s => Math.Abs((int)s));
        Assert.True(tail < peak / 20, $"the {tune} tune ends on a cut note ({tail} of {peak})");
        Assert.True(Math.Abs((int)clip.Samples[0]) < peak / 20);
    }

    [Fact]
    public void The_music_changes_tune_with_the_step_on_the_music_channel()
    {
        using var host = new TestHost();
        var music = CampMusic.Build(new SceneObject("Camp"));
        Assert.Equal(MixerGroup.Music, music.Player!.Group);
        Assert.True(music.Player.Loop);
        music.Play(typing: false);
        var ambient = music.Player.Clip;
        music.Play(typing: true);
        Assert.NotSame(ambient, music.Player.Clip);
        Assert.Equal("camp typing tune", music.Player.Clip!.Name);
        Assert.True(music.PlayingTyping);
    }
}
