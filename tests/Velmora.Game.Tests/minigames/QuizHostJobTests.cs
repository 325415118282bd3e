/*
 * Builds a town from the content files and checks the job of the villager who hosts the quiz. The
 * job picks a conversation, hands it to the villager's InteractionConversation as the next one,
 * and is told through ConversationDone how it ended. Town must prepare dialogue, villager content
 * and job registration before it builds the manager, and the remaining tests change one of those
 * inputs.
 */
using Qel.App;
using Qel.Rorezeda;
using Qel.Villagers;
using Velmora.Engine;
using Velmora.Game.Tests.Core.Engine;

namespace Velmora.Game.Tests.Minigames;

/// <summary>The quiz show's host as a villager of the town's own content: his offer, his goodbyes by how far the child got, and the world's seam he comes through.</summary>
public sealed class QuizHostJobTests : VornTestBase
{
    private static string Content(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "world", file));

    /// <summary>
    /// Conversations are loaded before the villagers that refer to them, and the job is registered
    /// before Build, which is when villagers get their jobs. With register off, the hosted villager
    /// falls back to another job.
    /// </summary>
    private VillagerManager Town(bool register = true)
    {
        DialogAssets.Of(Host).Use(ConversationContent.Parse(Content("conversations.json")));
        VillagerAssets.Of(Host).Use(VillagerContent.Parse(Content("villagers.json")), null, null);
        if (register) JobRorezedaHost.Register(Host);
        DialogDisplay.Build(new SceneObject("Dialogue"));
        var manager = VillagerManager.Build(Host, VelmoraScene.RuvaroDiviVived, new Velmora.Game.Tests.World.VillagerJobTests.Battles())!;
        Host.Step();
        return manager;
    }

    /// <summary>
    /// GetVillager may give null, hence the null checks. Single makes the test fail if the content
    /// has no such host or more than one.
    /// </summary>
    private static Villager HostVillager(VillagerManager town) =>
        Enumerable.Range(0, town.VillagerCount).Select(town.GetVillager).Single(v => v?.JobData?.Kind == JobKind.Hosted && v.JobData.JobMaterials.Hosted == Qel.Rorezeda.JobRorezedaHost.JobName)!;

    // The goodbye by the round left in (already one lower after a loss): the record's talks 2 to 6.
    [Theory]
    [InlineData(false, -1, 2)]
    [InlineData(false, 0, 3)]
    [InlineData(false, 2, 3)]
    [InlineData(false, 3, 4)]
    [InlineData(false, 5, 4)]
    [InlineData(false, 6, 5)]
    [InlineData(false, 9, 5)]
    [InlineData(true, 9, 6)]
    public void The_hosts_goodbye_follows_how_far_the_child_got(bool finished, int round, int talk)
    {
        var villager = HostVillager(Town());
        var job = Assert.IsType<JobRorezedaHost>(villager.CurrentJob);
        // The talk number indexes the villager's own conversations: rounds below 0 give 2, 0 to 2
        // give 3, 3 to 5 give 4, and from 6 on 5. A finished game gives 6.
        Assert.Equal(villager.JobData!.JobMaterials.Conversations[talk], job.FarewellConversation(finished, round));
    }

    [Fact]
    public void A_no_to_the_offer_leaves_him_offering_and_a_goodbye_however_it_ends_brings_the_offer_back()
    {
        var villager = HostVillager(Town());
        var job = (JobRorezedaHost)villager.CurrentJob!;
        var talk = villager.Object.Get<InteractionConversation>()!;
        job.SelectConversation();
        Assert.Equal(job.PlayConversation, talk.NextConversation);
        job.ConversationDone(false);
        Assert.Equal(job.PlayConversation, job.CurrentConversation);

        // The prize is unfinished at round 4, so the goodbye is talk 4, and it carries a coins
        // variable for its text.
        job.StartExitDialog(new QuizShowSession.Prize(Guid.NewGuid(), false, 4, 3, 0));
        Assert.True(job.Exiting);
        Assert.Equal(job.FarewellConversation(false, 4), talk.NextConversation);
        Assert.Contains(talk.CustomVariables!, v => v.Name == "coins");
        // False was a no to the offer above; here it still ends the goodbye and restores the
        // offer.
        job.ConversationDone(false);
        Assert.False(job.Exiting);
        Assert.Equal(job.PlayConversation, job.CurrentConversation);
    }

    [Fact]
    public void Without_the_quiz_in_the_run_the_host_only_says_his_first_line()
    {
        var villager = HostVillager(Town(register: false));
        // Without the registration the same record yields a plain JobSpeaker, so the town still
        // loads.
        Assert.IsType<JobSpeaker>(villager.CurrentJob);
    }

    [Fact]
    public void A_hosted_job_without_its_name_is_refused_at_load()
    {
        DialogAssets.Of(Host).Use(ConversationContent.Parse(Content("conversations.json")));
        // The replacement needs this exact spelling in the content file; if the file is
        // reformatted, nothing is removed and the expected exception does not come.
        var text = Content("villagers.json").Replace("\"hosted\": \"quizHost\",", "", StringComparison.Ordinal);
        var e = Assert.Throws<InvalidDataException>(() => VillagerAssets.Of(Host).Use(VillagerContent.Parse(text), null, null));
        Assert.Contains("needs hosted and conversations", e.Message, StringComparison.Ordinal);
    }
}
