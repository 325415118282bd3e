using System.Diagnostics;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Qel.App;
using Velmora.Game.App;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The service run alone from its own build output, as its README starts it (its own process on a
/// free port, no content folder), with the game pointed at it: a child who signs up there comes to
/// the character creator, and the town market sells to them at the catalogue's price. Screens go to
/// artifacts/screenshots/standalone.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class StandaloneServiceWindowTests : WorldWalkTest
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private Process? _service;

    public StandaloneServiceWindowTests()
        : base("standalone")
    {
    }

    // The service project's own build folder, a sibling of this test project's under the artifacts.
    private static string BuildOutput()
    {
        var ours = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var dll = Path.Combine(ours.Parent!.Parent!.FullName, "Velmora.LocalService", ours.Name, "Velmora.LocalService.dll");
        Assert.True(File.Exists(dll), "The service's build output is missing: " + dll);
        return dll;
    }

    private async Task<string> StartServiceProcessAsync()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Dir };
        foreach (var arg in new[] { BuildOutput(), "--port", "0", "--data", Path.Combine(Dir, "alone.db") }) start.ArgumentList.Add(arg);
        _service = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _service.OutputDataReceived += (_, e) =>
        {
            const string marker = "listening on ";
            if (e.Data is null) listening.TrySetException(new InvalidOperationException("The service ended before it listened."));
            else if (e.Data.IndexOf(marker, StringComparison.Ordinal) is var at and >= 0) listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
        };
        _service.BeginOutputReadLine();
        _service.BeginErrorReadLine();
        return await listening.Task.WaitAsync(Patience);
    }

    private static async Task<JObject> PostAsync(HttpClient http, string address, string path, object body)
    {
        using var content = new StringContent(JsonConvert.SerializeObject(body), Encoding.UTF8, "application/json");
        using var reply = await http.PostAsync(address + "/api/services" + path, content);
        return JObject.Parse(await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_child_signed_up_with_the_service_run_alone_makes_a_character_and_buys_at_the_market()
    {
        RequireDisplay();
        var address = await StartServiceProcessAsync();
        using (var http = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer() }))
        {
            var signedUp = await PostAsync(http, address, "/auth/register_student", new
            {
                ApiRequirement = "0.1", RememberMe = false, DeviceId = Guid.NewGuid().ToString(),
                Fields = new { Username = "solo", Password = "alone-pass-4", PasswordConfirmation = "alone-pass-4", FirstName = "Sol", LastInitial = "A" },
            });
            Assert.True(signedUp.Value<bool>("Success"), signedUp.ToString());

            // The town market's sand shorts (40) with the catalogue built into the service.
            await PostAsync(http, address, "/zentrel/player/adjust_currency2", new { ApiRequirement = "0.2", CurrencyType = 2, CurrentValue = 50, DeltaValue = 50 });
            var shorts = new Qel.Zentrel.Models.Inventory.InventoryContainer();
            shorts.AddItemToBackpack((Qel.Zentrel.Models.Inventory.ItemType)0x3004, 1);
            var bought = await PostAsync(http, address, "/zentrel/inventory/purchase_then_save", new
            {
                ApiRequirement = "0.2", Inventory = new { Encoded = shorts.Encode(), Version = 4, Revision = 1 }, CurrencyType = 2, CurrentValue = 50, DeltaValue = -40,
                Annotations = new { Trade = new { Merchant = "town-stall", Item = 0x3004, Amount = 1, Sale = false } },
            });
            Assert.True(bought.Value<bool>("Success"), bought.ToString());
            Assert.Equal(10, bought["Data"]!.Value<int>("NewValue"));
        }

        var host = StartGame("standalone");
        VelmoraApp.Install(host, new AppStart { ServiceHost = address, DeepLink = "velmora://open?user=solo&pass=alone-pass-4" });
        Until(() => Ready(VelmoraScene.AcademyIntro), "the character creator");
        Clickable("Affirmative", "the creator's greeting");
        Paced(30);
        Shot("1-creator");

        // Through the creator with its own choices: the look, the name and the grade, then the academy.
        RealClick("Affirmative");
        Clickable("Done", "the appearance editor");
        RealClick("Done");
        Clickable("Next First name", "the name set-up");
        RealClick("Done");
        Clickable("Grade 3", "the grade choice");
        RealClick("Grade 3");
        Until(() => Ready(VelmoraScene.Academy), "the academy after the creator");
        // The look the creator made is saved on the service run alone (free choices, nothing bought).
        Until(() => !Player.Get<Qel.Adventure.Inventory>()!.IsDirty, "the saved look");
        Paced(30);
        Shot("2-academy");
    }

    private void Clickable(string name, string what) =>
        Until(() => Host!.Scenes.FindAll<Velmora.Engine.UI.UiSelectable>().Any(s => s.Object.Name == name && s.IsInteractable)
            || Host.Scenes.FindAll<Qel.Velmora.UI.VelmoraButton>().Any(b => b.Object.Name == name && b.IsEnabledInTree && b.IsInteractable), what);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing || _service is null) return;
        if (!_service.HasExited)
        {
            _service.Kill(entireProcessTree: true);
            _service.WaitForExit();
        }

        _service.Dispose();
    }
}
