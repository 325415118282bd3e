using Qel.Villagers;

namespace Velmora.Game.Tests.World;

/// <summary>Reads a talk to its end as a child would: each line shown whole, then Next, or the given answer to a question.</summary>
public static class Talks
{
    public static void ToTheEnd(InteractionConversation talk, bool yes)
    {
        for (var i = 0; i < 50 && talk.IsInteracting; i++)
        {
            var display = DialogDisplay.Of(talk.Object.Host)!;
            display.StopTyping();
            if (display.ContinueRoot!.IsActive) display.Continue();
            else if (yes) display.RespondYes();
            else display.RespondNo();
        }
        Assert.False(talk.IsInteracting, "The talk did not end.");
    }
}
