using System.Globalization;
using Qel.App;
using Qel.Core;
using Qel.Velmora.Platform;
using Qel.Zentrel.Models;
using Velmora.Engine;
using Velmora.Engine.UI;
using Message = Qel.UI.Message;
using Qel.Core.Vorn;

namespace Qel.Velmora.UI;

/// <summary>
/// The account half of the options popup: the account name and id, grade, subject and the maths camp
/// focus where the session allows changing them, the parent e-mail, logging out (asked first) and
/// account deletion. A choice is shown as made only once the service accepts it; a refusal puts the
/// dropdown back on the last accepted value.
/// </summary>
public sealed class PlayerOptionsPopup : Component
{
    public const string AppleIdLogin = "Apple ID Login";

    public const string DeleteBody = "Are you sure you want to delete your\nVelmora account?\n\nYou will lose all progress and data.\n\n\n" +
        "<color=#000000>Please type \"delete\" below so our support team can delete your account; it will then be deleted soon.</color>";

    private static readonly Message ChangeFocusConfirmation = new("Change Focus?", "Changing focus will restart today's progress.");
    public static readonly Message SwitchAccountsConfirmation = new("Switch Accounts?", "Are you sure you want to log out?");

    private readonly List<string> _gradeOptions = [];
    private readonly List<string> _standardOptions = [];
    private FluencyFocusType[] _focusTypes = [];
    private int _selectedGrade = -1;
    private int _selectedStandard = -1;
    private int _selectedTollardFocus;
    private bool _listening;

    public UiLabel? AccountName { get; set; }
    public UiLabel? UserId { get; set; }
    public UiDropdown? GradeSelector { get; set; }
    public SceneObject? GradeArrowSelector { get; set; }
    public SceneObject? LockGradeSelector { get; set; }
    public UiDropdown? SubjectSelector { get; set; }
    public SceneObject? SubjectArrowSelector { get; set; }
    public SceneObject? LockSubjectSelector { get; set; }
    public UiDropdown? TollardFocusSelector { get; set; }
    public SceneObject? FocusArrowSelector { get; set; }
    public SceneObject? LockFocusSelector { get; set; }
    public SceneObject? TollardSelectObj { get; set; }
    public VelmoraButton? ParentEmailButton { get; set; }
    public VelmoraButton? DeleteUserButton { get; set; }
    public SceneObject? DeleteUserObj { get; set; }
    public VelmoraButton? LogoutButton { get; set; }
    public bool OverrideAdjustableContent { get; set; }
    public bool CanAdjustContentDuringOverride { get; set; }

    /// <summary>The service and session facts; the gateway's unless set before creation.</summary>
    private IPlayerOptionsCalls? _calls;

    /// <summary>The session facts and calls: the host's own when it has them on its services, else the gateway's.</summary>
    public IPlayerOptionsCalls Calls => _calls ??= GameContext.For(Object.Host).Seam<IPlayerOptionsCalls>(() => new GatewayPlayerOptionsCalls());

    /// <summary>Whether the player may use the maths camp, so has a focus to choose: the fluency focus list holds an entry.</summary>
    public bool HasAccessToTollard => Calls.FluencyFocusList?.Entries is { Length: > 0 };

    public IReadOnlyList<string> GradeOptions => _gradeOptions;

    public IReadOnlyList<FluencyFocusType> FocusTypes => _focusTypes;

    public int SelectedTollardFocus => _selectedTollardFocus;

    /// <summary>The dropdown label of a focus: the operation signs in the camp's colour, then the range.</summary>
    public static string FocusLabel(FluencyFocusType type) => type switch
    {
        FluencyFocusType.ADD10 => Signs("+\u2212") + "  0 to 10",
        FluencyFocusType.ADD9 => Signs("+\u2212") + "  0 to 9",
        FluencyFocusType.MUL10 => Signs("\u00D7\u00F7") + "  0 to 10",
        FluencyFocusType.MUL12 => Signs("\u00D7\u00F7") + "  0 to 12",
        FluencyFocusType.MUL9 => Signs("\u00D7\u00F7") + "  0 to 9",
        FluencyFocusType.ADD5 => Signs("+\u2212") + "  0 to 5",
        _ => type.ToString(),
    };

    /// <summary>The name shown for an account: sign-in ids of the Apple form read as "Apple ID Login".</summary>
    public static string DisplayName(string? name)
    {
        if (name is { Length: 44 } && name[6] == '.' && name[^5] == '.') return AppleIdLogin;
        return name ?? "";
    }

    /// <summary>The label of a service grade value: "1" is kindergarten "K", "2" to "9" are grades 1 to 8; others have none.</summary>
    public static string? GradeLabel(string? value) => value switch
    {
        "1" => "K",
        { Length: 1 } when value[0] is >= '2' and <= '9' => ((char)(value[0] - 1)).ToString(),
        _ => null,
    };

    public bool CanAdjustContent()
    {
        if (OverrideAdjustableContent) return CanAdjustContentDuringOverride;
        if (Calls.HasAssignmentId || Calls.IsTollardFlow) return false;
        return !Calls.IsFocusedSession;
    }

    protected override void Started()
    {
        // Read once the popup's calls are in place, which a caller may set after creation.
        _focusTypes = Calls.Add0To5Support
            ? [FluencyFocusType.ADD10, FluencyFocusType.ADD9, FluencyFocusType.ADD5, FluencyFocusType.MUL10, FluencyFocusType.MUL12, FluencyFocusType.MUL9]
            : [FluencyFocusType.ADD10, FluencyFocusType.ADD9, FluencyFocusType.MUL10, FluencyFocusType.MUL12, FluencyFocusType.MUL9];
        var a = CanAdjustContent();
        Calls.GetUsername(this, name =>
        {
            if (AccountName != null) AccountName.Text = DisplayName(name);
        }, ex => Log.Exception(ex));
        if (UserId != null) UserId.Text = string.Format(CultureInfo.InvariantCulture, "({0})", Calls.UserId);

        if (GradeSelector != null)
        {
            GradeSelector.Clear();
            GetGradeLevel();
            GradeSelector.Changed += OnGradeSelected;
            Lockable(GradeSelector, GradeArrowSelector, LockGradeSelector, a);
        }

        if (SubjectSelector != null)
        {
            SubjectSelector.Clear();
            GetSubjects();
            SubjectSelector.Changed += OnSubjectSelected;
            Lockable(SubjectSelector, SubjectArrowSelector, LockSubjectSelector, a);
        }

        _listening = true;
        if (TollardFocusSelector != null && TollardSelectObj != null)
        {
            TollardFocusSelector.Clear();
            GetTollardFocuses();
            TollardFocusSelector.Changed += OnTollardFocusSelected;
            var b = a && Calls.FluencyFocusList?.Entries is { Length: 1 } list && list[0].InstructorUser?.Id == OwnId;
            Lockable(TollardFocusSelector, FocusArrowSelector, LockFocusSelector, b);
            TollardSelectObj.SetActive(true);
        }

        if (ParentEmailButton != null)
        {
            ParentEmailButton.OnClick.Add(OpenParentEmailPopup);
            ParentEmailButton.IsInteractable = true;
        }

        if (DeleteUserButton != null)
        {
            DeleteUserButton.OnClick.Add(DeleteVelmoraPlayer);
            DeleteUserButton.IsInteractable = a;
        }

        DeleteUserObj?.SetActive(a && !Qel.App.AppInfo.IsWebGL);
        LogoutButton?.OnClick.Add(OnLogout);
    }

    protected override void Destroyed()
    {
        if (!_listening) return;
        if (GradeSelector.IsAlive()) GradeSelector!.Changed -= OnGradeSelected;
        if (SubjectSelector.IsAlive()) SubjectSelector!.Changed -= OnSubjectSelected;
        if (TollardFocusSelector.IsAlive()) TollardFocusSelector!.Changed -= OnTollardFocusSelected;
    }

    // Grade values without a label are left out of both lists, so the labels and the values sent stay paired.
    public void GetGradeLevel() => Calls.GetGradeLevel(this, reply =>
    {
        _gradeOptions.Clear();
        var labels = new List<string>();
        foreach (var value in reply?.AvailableGradeLevels ?? [])
        {
            if (GradeLabel(value) is not { } label) continue;
            _gradeOptions.Add(value);
            labels.Add(label);
        }

        GradeSelector?.Add(labels);
        _selectedGrade = _gradeOptions.IndexOf(reply?.CurrentGradeLevel ?? "");
        GradeSelector?.SetValueSilently(_selectedGrade);
    }, ex => Log.Exception(ex));

    public void OnGradeSelected(int index)
    {
        if ((uint)index >= (uint)_gradeOptions.Count) return;
        Calls.SetGradeLevel(this, _gradeOptions[index], reply =>
        {
            Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).PlayerOptionsChanged(Qel.Duzaviz.PlayerOptions.Grade, index);
            _selectedGrade = index;
            Log.Info("Changed grade to: " + reply?.CurrentGradeLevel);
        }, ex =>
        {
            GradeSelector?.SetValueSilently(_selectedGrade);
            Log.Error("Error changing grade: " + ex.Message);
        });
    }

    public void GetSubjects() => Calls.GetSubjectArea(this, reply =>
    {
        _standardOptions.Clear();
        var labels = new List<string>();
        var entries = reply ?? [];
        for (var i = 0; i < entries.Length; i++)
        {
            _standardOptions.Add(entries[i].StandardId ?? "");
            labels.Add(TitleCase(entries[i].Label));
            if (entries[i].IsSelected) _selectedStandard = i;
        }

        SubjectSelector?.Add(labels);
        SubjectSelector?.SetValueSilently(_selectedStandard);
    }, ex => Log.Exception(ex));

    public void OnSubjectSelected(int index)
    {
        if ((uint)index >= (uint)_standardOptions.Count) return;
        Calls.SetSubjectArea(this, _standardOptions[index], _ =>
        {
            _selectedStandard = index;
            Qel.Duzaviz.VidiruzOradorova.Of(Object.Host).PlayerOptionsChanged(Qel.Duzaviz.PlayerOptions.Subject, index);
        }, ex =>
        {
            SubjectSelector?.SetValueSilently(_selectedStandard);
            Log.Error("Error changing subject: " + ex.Message);
        });
    }

    public void GetTollardFocuses()
    {
        if (!HasAccessToTollard) return;
        var own = Calls.FluencyFocusList?.Entries?.FirstOrDefault(f => f.InstructorUser?.Id == OwnId)?.Focus ?? FluencyFocusType.ADD10;
        TollardFocusSelector?.Add(_focusTypes.Select(FocusLabel));
        _selectedTollardFocus = Math.Max(0, Array.IndexOf(_focusTypes, own));
        TollardFocusSelector?.SetValueSilently(_selectedTollardFocus);
    }

    public void OnTollardFocusSelected(int index)
    {
        if ((uint)index >= (uint)_focusTypes.Length) return;
        if (VelmoraScenes.IsCampScene(LoadingManager.Of(Object.Host).ActiveScene))
        {
            PopupManager.Of(Object.Host)?.ShowConfirmation(ChangeFocusConfirmation, () => ChangeFocus(index, restartCamp: true), RestoreFocus, true);
            return;
        }

        ChangeFocus(index, restartCamp: false);
    }

    /// <summary>
    /// Kept for the template's pointer binding; the "manually set" flag is now saved when a focus is
    /// accepted, not when the dropdown is merely opened.
    /// </summary>
    public void TollardFocusSelectionClicked()
    {
    }

    public void OpenParentEmailPopup() => PopupManager.Of(Object.Host)?.ShowParentEmail(false, null);

    public void OnLogout() => PopupManager.Of(Object.Host)?.ShowConfirmation(SwitchAccountsConfirmation, PlatformConnection.GatewayOf(Object.Host).Logout, null, false);

    public void DeleteVelmoraPlayer() => PopupManager.Of(Object.Host)?.ShowConfirmDelete("Delete Account", DeleteBody, false);

    private string OwnId => Calls.UserId.ToString(CultureInfo.InvariantCulture);

    // The dropdown keeps showing the accepted focus until the service takes the new one.
    private void ChangeFocus(int index, bool restartCamp)
    {
        RestoreFocus();
        Calls.SetSelfFluencyFocus(this, _focusTypes[index], () =>
        {
            _selectedTollardFocus = index;
            TollardFocusSelector?.SetValueSilently(index);
            Log.Info("Tollard self focus successfully changed");
            MarkFocusManuallySet();
            if (restartCamp) LoadingManager.Of(Object.Host).LoadSceneAsync((VelmoraScene)19, null);
        }, error => Log.Error(error));
    }

    private void RestoreFocus() => TollardFocusSelector?.SetValueSilently(_selectedTollardFocus);

    private void MarkFocusManuallySet()
    {
        var settings = Calls.UserSettings ?? new UserSettings();
        if (settings.selfFluencyFocusManullySet) return;
        settings.selfFluencyFocusManullySet = true;
        Calls.SaveUserSettings(this, settings, ok => Log.Info(string.Format(CultureInfo.InvariantCulture, "User settings saved: {0}", ok)), error => Log.Error(error));
    }

    private static void Lockable(UiDropdown dropdown, SceneObject? arrow, SceneObject? padlock, bool editable)
    {
        dropdown.Interactable = editable;
        dropdown.Caption?.Object.SetActive(editable);
        arrow?.SetActive(editable);
        padlock?.SetActive(!editable);
    }

    private static string TitleCase(string? label)
    {
        var lower = (label ?? "").ToLowerInvariant();
        return lower.Length == 0 ? lower : char.ToUpperInvariant(lower[0]) + lower[1..];
    }

    // The signs' teal is deep enough to read on the white choice box (4.5:1 or more).
    private static string Signs(string signs) => "<size=150%><color=#1D7F8A>" + signs + "</color></size>";
}
