/*
 * Starts the service with FirstVisitTutorial on and off, creates a student and a teacher directly
 * through the host, and reads the state each has under qel.vlm.quest. No record may exist when the
 * option is on; AccountService.TutorialDoneRecord must be there when it is off.
 */
using Velmora.LocalService.Accounts;

namespace Velmora.LocalService.Tests.Endpoints;

/// <summary>New accounts come to their first visit only where the service is told so.</summary>
public sealed class FirstVisitTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_new_account_starts_at_its_first_visit_or_with_every_tutorial_step_done(bool firstVisit)
    {
        await using var service = await ServiceFixture.StartAsync(o => o.FirstVisitTutorial = firstVisit);

        var student = service.Host.Accounts.CreateStudent("newkid", "first-visit-1", "Nia", "N")!;
        var teacher = service.Host.Accounts.CreateAccount("newteacher", "first-visit-1", "teacher")!;

        foreach (var account in new[] { student, teacher })
        {
            var stored = service.Host.Store.GetUserState(account.Id, "qel.vlm.quest", 2);
            Assert.Equal(firstVisit ? null : AccountService.TutorialDoneRecord, stored);
        }
    }
}
