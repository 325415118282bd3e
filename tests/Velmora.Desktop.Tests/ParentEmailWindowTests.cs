using Qel.Overworld;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// A child links a grown-up's e-mail from the options with real clicks and keys: a mistyped
/// address is refused in the window, a good one is sent, and opening the window again shows the
/// address waiting for the grown-up's click.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ParentEmailWindowTests : WorldWalkTest
{
    private const ulong Shift = 0xffe1;

    public ParentEmailWindowTests()
        : base("parent-email")
    {
    }

    private ParentEmailPopup? Window => Host!.Scenes.FindAll<ParentEmailPopup>().SingleOrDefault();

    private void Type(string text)
    {
        foreach (var c in text)
        {
            if (c == '@')
            {
                X.Key(Shift, true);
                Tap(0x32);
                X.Key(Shift, false);
            }
            else
            {
                Tap(c);
            }
        }
    }

    private void OpenFromOptions()
    {
        Tap(Escape);
        Paced(30);
        RealClick("ParentEmail");
        Until(() => Window is { Showing: "entry" or "unverified" or "verified" }, "the parent e-mail window");
        Paced(20);
    }

    [Fact]
    public void A_mistyped_address_is_refused_and_a_good_one_waits_for_the_grown_up()
    {
        SignInToTown("pem" + Guid.NewGuid().ToString("N")[..6], "parent7pass", "parent");
        OpenFromOptions();
        Assert.Equal("entry", Window!.Showing);
        RealClickAt(Named("EmailField").Get<UiRect>()!.ScreenRect.Center);
        // The field takes one at sign only; an address that ends with it is still not an address.
        Type("mum@@");
        Paced(10);
        RealClick("Submit");
        Until(() => Window?.ErrorShown == ParentEmailRules.InvalidAddress, "the refusal");
        Shot("1-refused");

        // Back in the field, the refusal goes as soon as the child types on, and the whole address is sent.
        RealClickAt(Named("EmailField").Get<UiRect>()!.ScreenRect.Center);
        Tap(0xff57);
        Type("e");
        Paced(5);
        Assert.Equal("", Window!.ErrorShown);
        Type("xample.org");
        Paced(10);
        RealClick("Submit");
        Until(() => Window is null, "the window closing once sent");
        CloseWindow();

        OpenFromOptions();
        Until(() => Window is { Showing: "unverified" }, "the address waiting");
        Assert.StartsWith("We sent a link to mum@example.org", Window!.Text, StringComparison.Ordinal);
        Shot("2-waiting");
    }
}
