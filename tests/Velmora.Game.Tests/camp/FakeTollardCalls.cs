/*
 * Answers the camp manager's calls inside the call itself, so a test needs neither a service nor a
 * wait, and writes down what was asked for later assertions. The settable properties, such as the
 * sign-in state and the focus list, are the conditions a test arranges. Failure callbacks are
 * accepted but not invoked, so only the successful paths run through here.
 */
using Qel.Fluency;
using Qel.Tollard;
using Qel.App;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;

namespace Velmora.Game.Tests.Camp;

/// <summary>The camp's calls answered by the test at once, with every call written down.</summary>
internal sealed class FakeTollardCalls : ITollardCalls
{
    public bool IsSignedIn { get; set; } = true;

    public string UserId { get; set; } = "100";

    public FluencyFocusList? FocusList { get; set; }

    public string? Instructor { get; private set; }

    public bool HasValidInstructor => !string.IsNullOrEmpty(Instructor);

    public string WebPageInstructorId { get; set; } = "";

    public bool SelfFocusSetByHand { get; set; }

    public bool HasAssessedFacts { get; set; }

    public VelmoraScene ActiveScene { get; set; } = VelmoraScene.RuvaroDiviVived;

    public List<VelmoraScene> Loaded { get; } = [];

    public List<string> Critical { get; } = [];

    public List<(int Delta, string? Source)> Coins { get; } = [];

    public List<FluencyFocusType> SelfFocuses { get; } = [];

    public int SettingsSaved { get; private set; }

    public int Deletes { get; private set; }

    public int Left { get; private set; }

    public void SetInstructor(string? id) => Instructor = id;

    /// <summary>
    /// Records the scene and reports the change at once, but leaves ActiveScene as it was; a test
    /// that depends on the new scene has to set it.
    /// </summary>
    public void LoadScene(VelmoraScene scene, Action? onSceneChanged)
    {
        Loaded.Add(scene);
        onSceneChanged?.Invoke();
    }

    public void LeaveForStartScene() => Left++;

    /// <summary>
    /// Confirms at once, as if the player had pressed the button, so whatever follows the
    /// confirmation runs before this returns.
    /// </summary>
    public void ShowCriticalMessage(string title, string message, string confirm, Action onConfirm)
    {
        Critical.Add(title + "|" + message + "|" + confirm);
        onConfirm();
    }

    public void LoadFactStatuses(object owner, Action done) => done();

    public void StartArea(GameType type)
    {
    }

    public void AdjustCoins(int delta, string? source, Action<int> done, Action<string> failed)
    {
        Coins.Add((delta, source));
        // Hands back the change and not a running total: 10 and then 5 report 10 and 5.
        done(delta);
    }

    public void SetSelfFocus(object owner, FluencyFocusType focus, Action done, Action<string> failed)
    {
        SelfFocuses.Add(focus);
        done();
    }

    public void MarkSelfFocusSetByHand(object owner, Action<bool> done, Action<string> failed)
    {
        SettingsSaved++;
        SelfFocusSetByHand = true;
        done(true);
    }

    public void DeleteAllFluencyData(object owner, Action<string?> done, Action<string> failed)
    {
        Deletes++;
        done("deleted");
    }

    /// <summary>
    /// Has no remote values, so the caller's own fallback decides.
    /// </summary>
    public int RemoteInt(string key, int fallback) => fallback;

    public void CompleteArea()
    {
    }

    /// <summary>
    /// Puts all entries on one page and builds the names from the id, so "7" becomes first name
    /// "T7" and last name "L".
    /// </summary>
    public static FluencyFocusList List(params (string Id, FluencyFocusType Focus)[] entries) => new()
    {
        Entries = entries.Select(e => new FluencyFocus { Focus = e.Focus, InstructorUser = new InstructorUser { Id = e.Id, FirstName = "T" + e.Id, LastName = "L" } }).ToArray(),
        PageNumber = 1,
        TotalPages = 1,
        TotalEntries = entries.Length,
        PageSize = entries.Length,
    };
}
