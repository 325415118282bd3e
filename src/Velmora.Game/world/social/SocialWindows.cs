/*
 * Builds the friends, player profile and leaderboard windows and handles the key that opens the
 * first. Each window registers a filler under its Kind; the filler puts a stretched object into
 * the window's content area, adds the component and calls Init or Show, which lays out the widgets
 * and then asks the service for data. Replies come back through ReferenceCallback into methods
 * that update those widgets, and late answers are compared with the current choice before they are
 * shown. The windows share the store behind the gateway, which holds the player's code, session
 * teacher and confirmed friends, and they open one another through PopupManager.
 */
using System.Numerics;
using Qel.App;
using Qel.Core;
using Qel.Core.Vorn;
using Qel.Velmora.Platform;
using Qel.Velmora.UI;
using Qel.Zentrel.Models;
using Qel.Zentrel.Models.Buddies;
using Qel.Zentrel.Models.Leaderboard;
using Velmora.Engine;
using Velmora.Engine.Text;
using Velmora.Engine.UI;

namespace Qel.Overworld;

/// <summary>Building blocks the social windows share: rows of peer text with rich text off, and buttons.</summary>
internal static class SocialArt
{
    /// <summary>
    /// The text goes through PeerText.Clean here, but just this once. Code that later assigns Text
    /// on the label has to clean the new value itself, as CreateClassmate and SetEntries do; Rich
    /// stays off on the label.
    /// </summary>
    public static UiLabel PeerLabel(SceneObject parent, string name, string? text, int limit, float x, float y, float w, float h, float size, Color colour, TextAlign align = TextAlign.Left)
    {
        var label = ShellArt.Text(ShellArt.Centered(parent, name, x, y, w, h), PeerText.Clean(text, limit), size, colour, align);
        label.Rich = false;
        return label;
    }

    /// <summary>
    /// The x and y given are the button's centre within its parent. List rows pass a height of 48
    /// so that the button fits inside the 56 high row.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, string text, float x, float y, float w, Color colour, Action onClick, float h = 56)
    {
        var box = ShellArt.Centered(parent, name, x, y, w, h);
        var (button, caption) = ShellArt.Button(box, text, colour);
        caption.Size = 24;
        button.Clicked += onClick;
        return button;
    }
}

/// <summary>
/// The friends window: the player's own code, a field to add a friend by code, the invites other
/// players sent (alerts) and the friends list, read page by page from the service. A click on an
/// entry opens that player's profile; a button opens the leaderboard.
/// </summary>
public sealed class BuddyListDisplay : Component
{
    public const string Kind = "BuddyListPopup";
    /// <summary>
    /// Distance from one row's centre to the next. Row draws each row 8 lower than this, so 56 high
    /// with a gap of 8.
    /// </summary>
    private const float RowHeight = 64;

    // Friends and alerts apart: a received invite that becomes a friendship keeps its invite id, and
    // taking its alert away must not take the new friend's entry with it.
    private readonly Dictionary<long, SceneObject> _inviteObjs = [];
    /// <summary>
    /// Alert rows keyed by invite id. HideAlert deactivates a row but leaves its key, so a page
    /// read again that still lists the invite does not build a second row.
    /// </summary>
    private readonly Dictionary<int, SceneObject> _alertObjs = [];
    /// <summary>
    /// Maps a player to the invite id of the alert that waits from that player. HideAlert takes
    /// entries out, and when the count reaches zero the header and the badge go too.
    /// </summary>
    private readonly Dictionary<long, int> _alertsUserInviteIds = [];
    private readonly Dictionary<long, SceneObject> _classmateObjs = [];
    // Deactivated classmate rows, in their former order, for the next class shown.
    private readonly List<SceneObject> _pooledClassmates = [];
    /// <summary>
    /// Runs in the same order as the dropdown's options, so the index the dropdown reports picks
    /// the teacher directly.
    /// </summary>
    private long[] _associatedTeacherUserIds = [];
    private long? _teacherUserId;
    private UiLabel? _classHeader;
    /// <summary>
    /// Held in a field so that Init adds and Destroyed takes away the same delegate. Without the
    /// removal the shared event would go on calling a closed window.
    /// </summary>
    private readonly Action<BuddyInviteInfo?> _inviteUpdated;
    private SceneObject? _list;
    private UiLabel? _hint;
    private UiLabel? _alertsHeader;
    private UiLabel? _friendsHeader;
    /// <summary>
    /// The last page asked for. Refresh reads page 1 without touching this, so the place reached by
    /// scrolling is kept.
    /// </summary>
    private int _currentPage = 1;
    /// <summary>
    /// Page totals from the latest reply. They start at 1, so nothing beyond the first page is
    /// assumed before the service has answered.
    /// </summary>
    private int _alertPages = 1;
    private int _friendPages = 1;
    /// <summary>
    /// Counts the slots handed out by Row and does not go down. Hidden rows therefore keep their
    /// place, and new ones go below whatever was laid out before.
    /// </summary>
    private int _rows;
    /// <summary>
    /// The player whose details are being fetched, or -1 when no request is pending.
    /// </summary>
    private long _requestBuddyDetailsId = -1;
    private bool _focusPending;

    public BuddyListDisplay() => _inviteUpdated = OnInviteUpdated;

    public UiTextField? CodeInput { get; private set; }

    public UiButton? SubmitButton { get; private set; }

    public UiLabel? Status { get; private set; }

    public bool RequestingPagedResults { get; private set; }

    /// <summary>The teachers' classes to choose from; hidden while the player has none.</summary>
    public UiDropdown? TeacherDropdown { get; private set; }

    /// <summary>The teacher whose class is shown as classmates.</summary>
    public long? TeacherUserId => _teacherUserId;

    /// <summary>The shown classmates by the names their labels show.</summary>
    public IEnumerable<string> ClassmateNames => _classmateObjs.Values.Where(o => o.IsActive).Select(o => o.FindInChildren<UiLabel>(includeInactive: true)?.Text ?? "");

    /// <summary>The shown entries (friends and alerts) by the names their labels show.</summary>
    public IEnumerable<string> EntryNames => _inviteObjs.Values.Concat(_alertObjs.Values).Where(o => o.IsActive).Select(o => o.FindInChildren<UiLabel>(includeInactive: true)?.Text ?? "");

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register(Kind, (seam, _) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("Buddies", area);
        o.Add<UiRect>().Stretch();
        o.Add<BuddyListDisplay>().Init();
    });

    public void Init()
    {
        var ink = UiTheme.Current.Ink;
        var code = PlatformConnection.GatewayOf(Object.Host).Api?.Store.BuddyCode;
        ShellArt.Text(ShellArt.Centered(Object, "OwnCode", -200, 200, 400, 40), "Your code: " + (string.IsNullOrEmpty(code) ? "..." : code), 26, ink, TextAlign.Left);
        CodeInput = ShellArt.Field(ShellArt.Centered(Object, "CodeInput", -150, 140, 300, 56), "Friend's code", TextFieldKind.Alphanumeric, 16);
        // Sends the code when the edit ended with Enter. Ending it in another way leaves the text
        // in the field for the Add button.
        CodeInput.EditEnded += text =>
        {
            if (Keys.Pressed(Key.Enter)) AddFriendFromCode(text);
        };
        SubmitButton = SocialArt.Button(Object, "AddByCode", "Add", 70, 140, 120, UiTheme.Current.Leaf, SubmitFriendAdd);
        Status = ShellArt.Text(ShellArt.Centered(Object, "CodeStatus", -120, 92, 460, 34), "", 22, ink, TextAlign.Left);
        SocialArt.Button(Object, "Leaderboard", "Leaderboard", 250, 200, 220, UiTheme.Current.Sun, ShowLeaderboard);
        TeacherDropdown = TeacherChoice();
        var list = new SceneObject("BuddyEntries", Object);
        var rect = list.Add<UiRect>();
        // Anchored at the window's centre and hung from its own top edge: the top lies 64 above
        // the centre and, with a height of 320, the list reaches down to -256.
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Offset = new Vector3(0, 64, 0);
        rect.ExtraSize = new Vector2(760, 320);
        list.Add<UiClip>();
        _list = list;
        _focusPending = true;
        // Asked for after the widgets are made, because CreateBuddies lays its rows under _list
        // and fills TeacherDropdown, so both have to exist when the reply arrives.
        PlatformConnection.GatewayOf(Object.Host).GetBuddyInvites(_currentPage, BuddyRules.PageSize, new ReferenceCallback<GetInvitesResponseData?>(this, CreateBuddies));
        Qel.Zentrel.Client.Buddies.Api.OnInviteUpdated += _inviteUpdated;
    }

    // Another player's request may come while the window is open: the first page is read again now
    // and then (in real time, a window may pause the game), and what is new joins the list (what is
    // shown already stays as it is).
    protected override void Started() => Run(RefreshWhileOpen());

    /// <summary>
    /// Waits before it reads, since Init has just asked for the same page. The first repeat comes 4
    /// seconds after the start.
    /// </summary>
    private System.Collections.IEnumerator RefreshWhileOpen()
    {
        while (true)
        {
            yield return Wait.RealSeconds(RefreshSeconds);
            Refresh();
        }
    }

    /// <summary>How often the open window reads the first page again.</summary>
    public const float RefreshSeconds = 4;

    private void Refresh()
    {
        // No refresh starts while a further page is on its way, because CreateBuddies lowers
        // RequestingPagedResults on whichever reply it is given.
        if (RequestingPagedResults) return;
        PlatformConnection.GatewayOf(Object.Host).GetBuddyInvites(1, BuddyRules.PageSize, new ReferenceCallback<GetInvitesResponseData?>(this, reply =>
        {
            // A failed refresh leaves the list and the page totals as they are; the next round
            // tries again.
            if (reply is null) return;
            CreateBuddies(reply);
            // Raises the badge when alerts still wait after the merge. Lowering it is left to
            // HideAlert, which does so with the last alert.
            if (_alertsUserInviteIds.Count > 0) Qel.Duzaviz.DuzavizHUD.Of(Object.Host)?.SetBadge(Qel.Duzaviz.DuzavizHUDItemType.Buddies, true);
        }));
    }

    protected override void Destroyed() => Qel.Zentrel.Client.Buddies.Api.OnInviteUpdated -= _inviteUpdated;

    // The field takes the keys from the window's first frame on, so the key that opened it is not typed into it.
    protected override void Tick()
    {
        // Runs once. The flag is lowered before the focus is set, so later frames do not pull the
        // focus back from where the player has moved it.
        if (!_focusPending || CodeInput is null) return;
        _focusPending = false;
        UiFocus.Set(CodeInput);
    }

    public void SubmitFriendAdd() => AddFriendFromCode(CodeInput?.Text);

    /// <summary>
    /// Prefers the class shown here and falls back to the session's teacher. Both may be missing;
    /// the leaderboard then still opens and shows its no-class text for groupings that need a
    /// teacher.
    /// </summary>
    public void ShowLeaderboard() => PopupManager.Of(Object.Host)?.ShowLeaderboard(_teacherUserId ?? PlatformConnection.GatewayOf(Object.Host).Api?.Store.SessionTeacherUserId, false, null);

    // The class chooser beside the code field: "Name (code)" per teacher, shown once a reply names the player's classes.
    private UiDropdown TeacherChoice()
    {
        var box = ShellArt.Centered(Object, "TeacherChoice", 265, 140, 230, 56);
        ShellArt.Card(box, UiTheme.Current.Field, UiTheme.Current.Border, 3, UiTheme.Current.ControlRadius, shadow: false);
        var dropdown = box.Add<UiDropdown>();
        dropdown.RowHeight = 56;
        dropdown.FontSize = 22;
        var caption = ShellArt.Text(box, "", 22, UiTheme.Current.Ink, TextAlign.Left);
        // The options carry teachers' names from the service, so rich text is off here as it is in
        // PeerLabel.
        caption.Rich = false;
        caption.Object.Get<UiRect>()!.Insets(12, 0, 12, 0);
        dropdown.Caption = caption;
        dropdown.Changed += SelectTeacherUserId;
        box.SetActive(false);
        return dropdown;
    }

    /// <summary>Shows the class of the teacher chosen in the dropdown; the same class or an index out of range changes nothing.</summary>
    public void SelectTeacherUserId(int index)
    {
        if (index < 0 || index >= _associatedTeacherUserIds.Length) return;
        var teacher = _associatedTeacherUserIds[index];
        if (teacher == _teacherUserId) return;
        // Set before the request goes out, so the reply below can be compared with the choice that
        // holds when it arrives.
        _teacherUserId = teacher;
        // A focused session keeps the teacher it was started for.
        if (!VelmoraClientConfig.Of(Object.Host).IsFocusedSession && PlatformConnection.GatewayOf(Object.Host).Api?.Store is { } store) store.SessionTeacherUserId = teacher;
        PlatformConnection.GatewayOf(Object.Host).GetClassmateInvites(teacher, new ReferenceCallback<GetClassmateInvitesResponseData?>(this, reply =>
        {
            // Choosing class A and then B leaves two requests open. The field is B by then, so A's
            // late answer is dropped. A null reply for the current class counts as an empty class.
            if (_teacherUserId == teacher) ClearAndCreateClassmates(reply?.Classmates ?? []);
        }));
    }

    /// <summary>
    /// Swaps the shown class without destroying rows: old rows go to the end of the pool and
    /// CreateClassmate takes from its front. Going from 5 classmates to 3 reuses three rows and
    /// leaves two hidden; going from 5 to 7 reuses five and adds two at the list's end.
    /// </summary>
    private void ClearAndCreateClassmates(BuddyInviteInfo[] classmates)
    {
        foreach (var row in _classmateObjs.Values)
        {
            row.SetActive(false);
            _pooledClassmates.Add(row);
        }

        // Emptied before the new class is built. A player in both classes would otherwise be found
        // here and shown in a row that also lies in the pool, ready to be given to someone else.
        _classmateObjs.Clear();
        foreach (var classmate in classmates) CreateClassmate(classmate);
        // Header puts its label into a row of its own, so the label's parent is what has to be
        // shown or hidden, not the label.
        _classHeader?.Object.Parent?.SetActive(_classmateObjs.Count > 0);
    }

    /// <summary>
    /// Finds the player's row, takes one from the pool or builds a new one, in that order, and then
    /// writes the player's data into it. A call for a player already shown just refreshes the row.
    /// </summary>
    private void CreateClassmate(BuddyInviteInfo? invite)
    {
        if (invite is null) return;
        var id = invite.AvatarUserId;
        if (!_classmateObjs.TryGetValue(id, out var row))
        {
            if (_pooledClassmates.Count > 0)
            {
                row = _pooledClassmates[0];
                _pooledClassmates.RemoveAt(0);
            }
            else
            {
                // Made before the first classmate row, because slots are given out in order of
                // creation and the header has to stand above its rows.
                _classHeader ??= Header(BuddyRules.ClassHeader);
                row = Row("classmate");
                ShellArt.Card(row, UiTheme.Current.Cream, UiTheme.Current.Sea, 2, shadow: false);
                SocialArt.PeerLabel(row, "Name", "", PeerText.NameLimit, -200, 0, 320, 48, 26, UiTheme.Current.Ink);
                ShellArt.Text(ShellArt.Centered(row, "State", 90, 0, 260, 48), "", 22, UiTheme.Current.Shade, TextAlign.Left);
                // Looks the player up at the moment of the click. Capturing the id here would open
                // the wrong profile once the row has been reused for another class.
                SocialArt.Button(row, "Open", "Profile", 300, 0, 130, UiTheme.Current.Sky, () => ShowFriendDetails(row.Get<ClassmateRow>()!.UserId), 48);
                row.Add<ClassmateRow>();
            }

            _classmateObjs[id] = row;
        }

        // From here on the steps are the same for a found, a pooled and a new row, so whatever
        // depends on the player must be set below and not in the branch that builds the row.
        row.Name = "classmate_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row.Get<ClassmateRow>()!.UserId = id;
        // The name is reached as the first label found in the row, as in ClassmateNames, so Name
        // has to stay the first child that is made.
        row.FindInChildren<UiLabel>(includeInactive: true)!.Text = PeerText.Clean(invite.AvatarName, PeerText.NameLimit);
        var state = row.Xform.FindPath("State")?.Object.FindInChildren<UiLabel>(includeInactive: true);
        if (state != null) state.Text = invite.ReceivedInviteStatus == ReceivedInviteStatus.ACCEPTED ? "Friends" : "Classmate";
        row.SetActive(true);
    }

    /// <summary>The player a classmate row stands for now (rows are reused from class to class).</summary>
    private sealed class ClassmateRow : Component
    {
        public long UserId { get; set; }
    }

    /// <summary>
    /// Checks the code locally, sends it and shows the outcome in Status. A reply with an invite
    /// adds or updates the friend's row; a refusal or a failure changes nothing but the status line
    /// and the button.
    /// </summary>
    public void AddFriendFromCode(string? code)
    {
        if (Status is null || SubmitButton is null) return;
        // A code refused here, judged also against the player's own code, shows its reason at once
        // and costs no request.
        if (BuddyRules.LocalRefusal(code, PlatformConnection.GatewayOf(Object.Host).Api?.Store.BuddyCode) is { } refusal)
        {
            Status.Text = refusal;
            return;
        }

        // Disabled while the request is open; both the reply and the error path have to switch it
        // on again, or the window could not add another friend by button.
        SubmitButton.Interactable = false;
        Status.Text = "Pending...";
        PlatformConnection.GatewayOf(Object.Host).AddBuddyFromCode(BuddyRules.Sendable(code!), new ReferenceCallback<SendInviteResponseData?>(this, reply =>
        {
            SubmitButton.Interactable = true;
            // A reply that carries no invite is treated as a failure without a message, so the
            // status comes from StatusFor(null).
            if (reply?.BuddyInviteInfo is not { } invite)
            {
                Status.Text = BuddyRules.StatusFor(null);
                return;
            }

            CreateFriend(invite);
            // The player just added may be one whose own request was waiting as an alert; that
            // alert is settled now.
            HideAlert(invite.AvatarUserId);
            Status.Text = BuddyRules.SentStatus(invite);
            // Cleared after a success alone, so a code that failed stays in the field to be
            // corrected.
            CodeInput?.SetTextSilently("");
        }), error =>
        {
            // The error handler is a plain lambda and not a ReferenceCallback, so it checks for
            // itself that the window still exists before it touches the widgets.
            if (!this.IsAlive()) return;
            SubmitButton.Interactable = true;
            Status.Text = BuddyRules.StatusFor(error);
        });
    }

    /// <summary>Builds the alerts and friends of one page of the service's reply, below what is already there.</summary>
    public void CreateBuddies(GetInvitesResponseData? data)
    {
        // Lowered before the null check, so that a page that failed to arrive does not block
        // paging for good.
        RequestingPagedResults = false;
        if (data is null) return;
        // A reply without this section counts as one page, which gives the scroll nothing further
        // to ask for.
        _alertPages = data.Received?.TotalPages ?? 1;
        _friendPages = data.Requested?.TotalPages ?? 1;
        var alerts = data.Received?.Entries ?? [];
        var pending = alerts.Where(Qel.Zentrel.Client.Buddies.Api.IsWaitingForMe).ToList();
        if (pending.Count > 0)
        {
            // The header is made just once and before the alert rows, so it takes the slot above
            // them; on later pages it is merely shown again.
            _alertsHeader ??= Header(BuddyRules.AlertsHeader);
            _alertsHeader.Object.Parent?.SetActive(true);
        }
        foreach (var invite in pending) CreateAlert(invite);
        // Friends come from two sources: the requests this player sent, and the received invites
        // that were accepted. A player who is in both gets one row, because CreateFriend goes by
        // player.
        var friends = (data.Requested?.Entries ?? []).Concat(alerts.Where(a => a.UserInviteStatus == UserInviteStatus.ACCEPTED)).ToList();
        // The hint needs an empty page, a total of zero and no row built so far. The total matters
        // because a page may bring no entries while the service still counts some.
        if (friends.Count == 0 && (data.Requested?.TotalEntries ?? 0) == 0 && _inviteObjs.Count == 0 && _alertObjs.Count == 0) _hint ??= Header(BuddyRules.AddFriendsHeader + "  Type a friend's code above.");
        foreach (var invite in friends) CreateFriend(invite);

        // The class: built once (a later page with as many classmates leaves it and the chooser alone).
        if (data.Classmates is not { Length: > 0 } classmates || _classmateObjs.Count == classmates.Length) return;
        foreach (var classmate in classmates) CreateClassmate(classmate);
        // Taken over even when the chooser stays hidden, so ShowLeaderboard knows the class shown
        // here.
        _teacherUserId = data.CurrentTeacherUserId;
        var box = TeacherDropdown?.Object;
        // The chooser needs a list of teachers and a current one to select. If either is missing
        // it is hidden, while the classmates built above stay.
        if (TeacherDropdown is null || data.Teachers is not { Length: > 0 } teachers || data.CurrentTeacherUserId is not { } current)
        {
            box?.SetActive(false);
            return;
        }

        TeacherDropdown.Clear();
        TeacherDropdown.Add(teachers.Select(t => PeerText.Clean(t.Name, PeerText.NameLimit) + " (" + t.Code + ")"));
        // Has to be replaced together with the options and in the same order, otherwise an index
        // from the dropdown would pick another teacher.
        _associatedTeacherUserIds = [.. teachers.Select(t => t.UserId)];
        // The reply that named this teacher also brought the class, so the dropdown is only
        // brought into line and nothing has to be fetched.
        TeacherDropdown.SetValueSilently(BuddyRules.TeacherIndex(_associatedTeacherUserIds, current));
        box!.SetActive(true);
    }

    /// <summary>Scrolled to the end of the list: the next page, unless one is coming or none is left.</summary>
    public void OnScrolledToEnd()
    {
        if (!BuddyRules.WantsNextPage(_currentPage, RequestingPagedResults, _alertPages, _friendPages)) return;
        RequestingPagedResults = true;
        // Raised before the request and taken back if no reply comes. With page 1 of 3 shown, a
        // scroll asks for page 2; if that yields null the counter returns to 1 and the next scroll
        // asks for 2 again.
        _currentPage++;
        PlatformConnection.GatewayOf(Object.Host).GetBuddyInvites(_currentPage, BuddyRules.PageSize, new ReferenceCallback<GetInvitesResponseData?>(this, reply =>
        {
            // A page that did not come leaves paging open, so the next scroll asks again.
            if (reply is null) _currentPage--;
            // Called for a null reply as well, because this is where RequestingPagedResults is
            // lowered.
            CreateBuddies(reply);
        }));
    }

    /// <summary>
    /// A header takes up a slot in the list just like an entry, so creating one moves what follows
    /// down by 64.
    /// </summary>
    private UiLabel Header(string text)
    {
        var label = ShellArt.Text(Row("Header"), text, 24, UiTheme.Current.Sea, TextAlign.Left);
        return label;
    }

    /// <summary>
    /// Lays out the next free slot, measured from the top of the list. Slot 0 has its centre at
    /// -32, slot 1 at -96 and slot 2 at -160, so five rows fill the 320 high list. The _list field
    /// must be set before the first call.
    /// </summary>
    private SceneObject Row(string name)
    {
        var o = ShellArt.Centered(_list!, name, 0, 0, 740, RowHeight - 8);
        var rect = o.Get<UiRect>()!;
        rect.AnchorLo = rect.AnchorHi = new Vector2(0.5f, 1f);
        rect.Offset = new Vector3(0, -RowHeight / 2 - _rows * RowHeight, 0);
        _rows++;
        return o;
    }

    /// <summary>
    /// Builds the friend's row on the first call for a player and updates its state on later ones,
    /// so replies, refreshes and invite events can all pass through here repeatedly.
    /// </summary>
    private void CreateFriend(BuddyInviteInfo invite)
    {
        // By player: the invite id the service reports is the one the other sent, absent for a request of mine.
        var key = invite.AvatarUserId;
        // The hint is hidden but keeps its slot, so the rows below it do not move.
        _hint?.Object.Parent?.SetActive(false);
        if (!_inviteObjs.TryGetValue(key, out var row))
        {
            _friendsHeader ??= Header(BuddyRules.FriendsHeader);
            row = Row("invite_" + key);
            ShellArt.Card(row, UiTheme.Current.Cream, UiTheme.Current.Border, 2, shadow: false);
            SocialArt.PeerLabel(row, "Name", invite.AvatarName, PeerText.NameLimit, -200, 0, 320, 48, 26, UiTheme.Current.Ink);
            ShellArt.Text(ShellArt.Centered(row, "State", 90, 0, 260, 48), "", 22, UiTheme.Current.Shade, TextAlign.Left);
            var id = invite.AvatarUserId;
            SocialArt.Button(row, "Open", "Profile", 300, 0, 130, UiTheme.Current.Sky, () => ShowFriendDetails(id), 48);
            _inviteObjs[key] = row;
        }

        // Brings back a row that was hidden when the friendship was removed.
        row.SetActive(true);
        var state = row.Xform.FindPath("State")?.Object.FindInChildren<UiLabel>(includeInactive: true);
        if (state != null) state.Text = BuddyRules.EntryStatus(invite);
        // Remembers the friendship in the store once the received invite is accepted. The profile
        // window takes the id out again after a removal.
        if (invite.ReceivedInviteStatus == ReceivedInviteStatus.ACCEPTED) PlatformConnection.GatewayOf(Object.Host).Api?.Store.AddConfirmedBuddyId(invite.AvatarUserId);
    }

    private void CreateAlert(BuddyInviteInfo invite)
    {
        // Without an invite id there is nothing IgnoreInvite could send, so no alert is built. A
        // known id is skipped, which lets the first page be read again and again without doubling
        // rows.
        if (invite.InviteId is not { } inviteId || _alertObjs.ContainsKey(inviteId)) return;
        var row = Row("invite_" + inviteId);
        ShellArt.Card(row, new Color(1f, 0.93f, 0.8f), UiTheme.Current.Sun, 2, shadow: false);
        SocialArt.PeerLabel(row, "Name", invite.AvatarName, PeerText.NameLimit, -200, 0, 320, 48, 26, UiTheme.Current.Ink);
        var id = invite.AvatarUserId;
        SocialArt.Button(row, "Open", "Profile", 170, 0, 130, UiTheme.Current.Sky, () => ShowFriendDetails(id), 48);
        SocialArt.Button(row, "Ignore", "Ignore", 310, 0, 120, UiTheme.Current.Berry, () => IgnoreInvite(inviteId), 48);
        _alertObjs[inviteId] = row;
        _alertsUserInviteIds[id] = inviteId;
    }

    /// <summary>
    /// The alert stays until the service confirms, and is then hidden by the player id in the
    /// answer. On failure the error is logged and the row remains, so Ignore can be pressed again.
    /// </summary>
    public void IgnoreInvite(int inviteId) =>
        PlatformConnection.GatewayOf(Object.Host).IgnoreBuddyInvite(inviteId, new ReferenceCallback<BuddyInviteInfo?>(this, info =>
        {
            if (info != null) HideAlert(info.AvatarUserId);
        }), e => Log.Error("[Buddies] Ignoring an invite failed: " + e));

    /// <summary>
    /// Hides the player's alert and, with the last one, the header, the store's flag and the badge.
    /// With two alerts the first call stops at a count of 1, and the second clears the rest.
    /// </summary>
    public void HideAlert(long userId)
    {
        // A player without a waiting alert ends the call here, so callers need not check first.
        if (!_alertsUserInviteIds.Remove(userId, out var inviteId)) return;
        if (_alertObjs.TryGetValue(inviteId, out var row)) row.SetActive(false);
        if (_alertsUserInviteIds.Count > 0) return;
        _alertsHeader?.Object.Parent?.SetActive(false);
        if (PlatformConnection.GatewayOf(Object.Host).Api?.Store is { } store) store.HasBuddyAlerts = false;
        Qel.Duzaviz.DuzavizHUD.Of(Object.Host)?.SetBadge(Qel.Duzaviz.DuzavizHUDItemType.Buddies, false);
    }

    /// <summary>
    /// Applies a change reported while the window is open, without reading a page. A status not
    /// named in the switch changes nothing, nor does a removal for a player who has no friend row.
    /// </summary>
    private void OnInviteUpdated(BuddyInviteInfo? invite)
    {
        if (invite is null || !this.IsAlive()) return;
        switch (invite.UserInviteStatus)
        {
            case UserInviteStatus.SENT:
                CreateFriend(invite);
                break;
            case UserInviteStatus.ACCEPTED:
                CreateFriend(invite);
                HideAlert(invite.AvatarUserId);
                break;
            case UserInviteStatus.REMOVED when _inviteObjs.TryGetValue(invite.AvatarUserId, out var row):
                // Hidden and not taken out of the dictionary, so the slot stays reserved for this
                // player.
                row.SetActive(false);
                break;
        }
    }

    /// <summary>Fetches the player's details and opens the profile; a failure lets the same entry be clicked again.</summary>
    public void ShowFriendDetails(long userId)
    {
        // Repeated clicks on one entry make one request while it is pending. A click on another
        // entry replaces the id, and the first player's reply is then dropped below.
        if (_requestBuddyDetailsId == userId) return;
        _requestBuddyDetailsId = userId;
        PlatformConnection.GatewayOf(Object.Host).GetBuddyPlayerDetails(userId, new ReferenceCallback<Qel.Zentrel.Models.PlayerDetails.GetBuddyPlayerDetailResponse?>(this, reply =>
        {
            if (reply is null || reply.UserId != _requestBuddyDetailsId) return;
            // Reset before the profile opens, so the same entry can be opened again afterwards.
            _requestBuddyDetailsId = -1;
            var name = reply.BuddyInviteInfo?.AvatarName ?? "A player";
            PopupManager.Of(Object.Host)?.ShowPlayerProfile(new PlayerArgument(reply.UserId, PeerText.Clean(name, PeerText.NameLimit), BuddyProfileSquad.Encode(reply.Duzavizs), reply.Inventory, reply.PlayerLevel, reply.PlayerXp), false, null, reply.BuddyInviteInfo, reply.House?.Encoded, reply.Location);
        }), e =>
        {
            Log.Error("[Buddies] A player's details could not be loaded: " + e);
            // Clears the mark if it still belongs to this request; a late failure for one player
            // must not release the request made since for another.
            if (this.IsAlive() && _requestBuddyDetailsId == userId) _requestBuddyDetailsId = -1;
        });
    }
}

/// <summary>
/// The profile window of a player: the name, the level when the town game has told it, and the
/// friendship panel, which shows the state and the one action it allows (add, or remove and withdraw).
/// The player's own profile shows the player's buddy code.
/// </summary>
public sealed class PlayerProfilePopup : Component
{
    public const string Kind = "PlayerProfilePopup";

    private long _userId;
    private string? _name;
    private UiLabel? _status;
    private UiLabel? _nameLabel;
    private UiButton? _action;
    private UiLabel? _actionCaption;
    private BuddyInviteInfo? _invite;
    /// <summary>
    /// What a press of the action button does now: true removes or withdraws, false adds.
    /// SetBuddyStatus sets it together with the caption, so the two agree.
    /// </summary>
    private bool _removes;
    private BuddyVisitPanel? _visits;

    public BuddyInviteInfo? Invite => _invite;

    public string StatusText => _status?.Text ?? "";

    /// <summary>How much of the level bar is filled, 0 to 1 (none shown: 0).</summary>
    public float LevelFill { get; private set; }

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<PlayerProfileWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var o = new SceneObject("Profile", area);
        o.Add<UiRect>().Stretch();
        o.Add<PlayerProfilePopup>().Show(window.Player, window.Invite, window.HouseEncoding, window.Location);
    });

    /// <summary>The friend's visit buttons; none on the player's own profile.</summary>
    public BuddyVisitPanel? Visits => _visits;

    /// <summary>
    /// Fills the window once, either as the player's own profile or as someone else's. For others
    /// it ends by showing the friendship it was given or, without one, by asking the service for
    /// it.
    /// </summary>
    public void Show(PlayerArgument player, BuddyInviteInfo? invite, string? houseEncoding = null, PlayerLocation? location = null)
    {
        _userId = player.UserId;
        _name = player.Name;
        var ink = UiTheme.Current.Ink;
        if (_userId == PlatformConnection.GatewayOf(Object.Host).GetUserId())
        {
            Qel.Adventure.PlayerProfileStandIn.FillOwn(Object);
            var code = PlatformConnection.GatewayOf(Object.Host).Api?.Store.BuddyCode;
            if (!string.IsNullOrEmpty(code)) ShellArt.Text(ShellArt.Centered(Object, "OwnCode", 0, -48, 640, 40), "Your buddy code: " + code, 28, UiTheme.Current.Sea);
            Object.Add<OwnProfileSwitches>().Build(-205);
            // The child's own portrait on the left, with the buttons that change the name and the title.
            if (Qel.Avatar.LocalPlayer.GetSharedObject() is { } me) Qel.Adventure.AvatarPortrait.Build(Object, me.Object, -330, 35);
            // Leaves before the status line and the action button are made; SetBuddyStatus checks
            // for both and does nothing on the player's own profile.
            return;
        }

        // The portrait on the left, the rest in a column on the right.
        const float X = 110;
        // Found when the player is present in a loaded scene, otherwise null; the steps below then
        // rely on the details passed in.
        var remote = Scenes.FindAll<Qel.Adventure.RemotePlayer>().FirstOrDefault(p => p.UserId == _userId && p.IsAlive());
        BuddyProfilePortrait.Build(Object, remote?.Object, player.Look, -330, 20);
        // The fallback is written to the label alone. The _name field stays empty, which lets
        // SetBuddyStatus put in the name the service gives.
        _nameLabel = SocialArt.PeerLabel(Object, "PlayerName", string.IsNullOrEmpty(player.Name) ? "A player" : player.Name, PeerText.NameLimit, X, 170, 600, 56, 40, ink, TextAlign.Center);

        var listener = remote?.DataListener;
        // A level of 0 from the listener counts as not yet known. A listener at 0 with
        // player.Level 7 gives 7; if neither is known the result is 0 and the level and its bar
        // are left out.
        var levelNumber = listener is { Level: > 0 } ? listener.Level : player.Level ?? 0;
        if (levelNumber > 0)
        {
            ShellArt.Text(ShellArt.Centered(Object, "Level", X, 110, 600, 40), "Level " + levelNumber, 28, UiTheme.Current.Sea);
            // The town game's latest word when the player is in this town, else the details the profile was opened with.
            var progress = listener is { Level: > 0 } ? listener.Progress
                : Qel.Adventure.PlayerLevelController.Of(Object.Host)?.Settings?.LevelBarFill(levelNumber, player.Xp ?? 0) ?? 0;
            LevelFill = progress;
            var bar = ShellArt.Centered(Object, "LevelBar", X, 70, 400, 22);
            ShellArt.Card(bar, UiTheme.Current.Field, UiTheme.Current.Border, 2, shadow: false);
            // The fill is placed by its centre, so it has to move as it grows to keep its left end
            // at -200. At a progress of 0.25 it is 100 wide with its centre at -150 and reaches
            // from -200 to -100.
            var fill = ShellArt.Centered(bar, "Fill", -200 + 200 * progress, 0, 400 * progress, 18);
            ShellArt.Card(fill, UiTheme.Current.Leaf, UiTheme.Current.Leaf, 0, shadow: false);
        }

        // The squad the player battles with, from the town game's record or the friend's details.
        BuddyProfileSquad.Build(Object, player.SquadEncoded ?? listener?.SquadEncoded, X, 10);
        _status = ShellArt.Text(ShellArt.Centered(Object, "FriendStatus", X, -58, 640, 48), "", 26, ink);
        _status.Wrap = true;
        _visits = Object.Add<BuddyVisitPanel>();
        _visits.Build(_userId, player.Name, houseEncoding, location, X, -132);
        _action = SocialArt.Button(Object, "FriendAction", "Add Friend", X, -212, 280, UiTheme.Current.Leaf, OnAction, 64);
        _actionCaption = _action.Object.FindInChildren<UiLabel>(includeInactive: true);
        // Hidden until SetBuddyStatus knows which action applies. If the friendship cannot be
        // read, the button stays hidden.
        _action.Object.SetActive(false);
        Object.Host.Services.Get<IProfileBattleInvite>()?.Attach(Object, _userId, _name, invite, location, () => PopupManager.Of(Object.Host)?.CloseAll());
        if (invite != null)
        {
            SetBuddyStatus(invite);
        }
        else
        {
            PlatformConnection.GatewayOf(Object.Host).GetBuddyStatus(_userId, new ReferenceCallback<BuddyInfoResponseData?>(this, reply => SetBuddyStatus(reply?.BuddyInviteInfo)),
                e => Log.Error("[Buddies] A player's friendship could not be read: " + e));
        }
    }

    /// <summary>
    /// The one place where the friendship reaches the widgets: status line, visit buttons, caption
    /// and the meaning of the button. Null is a valid value and is passed on to ProfileState and
    /// the visit panel.
    /// </summary>
    public void SetBuddyStatus(BuddyInviteInfo? info)
    {
        if (_status is null || _action is null) return;
        _invite = info;
        // A player who wears no name items is known by the name the service gives.
        if (string.IsNullOrEmpty(_name) && info?.AvatarName is { Length: > 0 } given && _nameLabel != null)
        {
            _name = PeerText.Clean(given, PeerText.NameLimit);
            _nameLabel.Text = _name;
        }

        var (status, action, removes) = BuddyRules.ProfileState(info, _name);
        _status.Text = status;
        _visits?.SetStatus(info);
        _removes = removes;
        if (_actionCaption != null) _actionCaption.Text = action;
        _action.Object.SetActive(true);
        // Ends the lock OnAction set when the button was pressed.
        _action.Interactable = true;
    }

    /// <summary>
    /// Disables the button, asks for confirmation and then sends the request. The button comes back
    /// through SetBuddyStatus after a reply, through Failed after an error, or through Reenable,
    /// the dialog's other callback.
    /// </summary>
    private void OnAction()
    {
        if (_action is null) return;
        var id = _userId;
        var name = string.IsNullOrEmpty(_name) ? "this player" : _name;
        _action.Interactable = false;
        if (_removes)
        {
            PopupManager.Of(Object.Host)?.ShowConfirmation("Remove Friend?", "Are you sure you want to remove " + name + " from your Friends List?", () =>
                PlatformConnection.GatewayOf(Object.Host).RemoveBuddy(id, new ReferenceCallback<BuddyInfoResponseData?>(this, reply =>
                {
                    PlatformConnection.GatewayOf(Object.Host).Api?.Store.RemoveConfirmedBuddyId(id);
                    // The reply's invite is passed on even when it is null, since no invite is a
                    // possible state after a removal.
                    SetBuddyStatus(reply?.BuddyInviteInfo);
                }), Failed), Reenable, launchFromMouse: false);
        }
        else
        {
            PopupManager.Of(Object.Host)?.ShowConfirmation("Add Friend?", "Are you sure you want to add " + name + " to your Friends List?", () =>
                PlatformConnection.GatewayOf(Object.Host).AddBuddy(id, new ReferenceCallback<SendInviteResponseData?>(this, reply => SetBuddyStatus(reply?.BuddyInviteInfo ?? _invite)), Failed), Reenable, launchFromMouse: false);
        }
    }

    /// <summary>
    /// May be called by the dialog after this window is gone, so the button is checked first.
    /// </summary>
    private void Reenable()
    {
        if (_action != null && _action.IsAlive()) _action.Interactable = true;
    }

    private void Failed(string error)
    {
        // Logged before the check, so a failure leaves a trace even when the window has been
        // closed meanwhile.
        Log.Error("[Buddies] " + error);
        if (!this.IsAlive() || _status is null) return;
        _status.Text = BuddyRules.StatusFor(error);
        Reenable();
    }
}

/// <summary>
/// The leaderboard window: players ranked by knowledge points for a time and a group of players.
/// Every change of either asks once; only the answer to the current choice is shown. A failed
/// request says so and offers to try again.
/// </summary>
public sealed class LeaderboardDisplay : Component
{
    public const string Kind = "LeaderboardPopup";
    public const int RowCount = 8;

    /// <summary>
    /// The widgets of the RowCount rows, made once in Show and refilled with each reply.
    /// </summary>
    private readonly List<(UiLabel Rank, UiLabel Name, UiLabel Score, SceneObject Badge, SceneObject Row)> _rows = [];
    private UiLabel? _alert;
    private UiLabel? _reset;
    private UiButton? _retry;
    private SceneObject? _highlight;
    private readonly List<UiButton> _groupButtons = [];
    private readonly List<UiLabel> _groupCaptions = [];
    private readonly List<UiButton> _intervalButtons = [];
    private readonly List<UiButton> _tabButtons = [];

    public LeaderboardInterval Interval { get; private set; } = LeaderboardInterval.today;

    public LeaderboardGrouping Grouping { get; private set; } = LeaderboardGrouping.friends;

    public bool IsPlayerTab { get; private set; } = true;

    public long? TeacherUserId { get; private set; }

    /// <summary>
    /// Counts requests really sent. A choice that stops for want of a teacher does not add to it.
    /// </summary>
    public int Requests { get; private set; }

    public string AlertText => _alert != null && _alert.Object.Parent!.IsActive ? _alert.Text : "";

    /// <summary>
    /// Rows without an entry are shown too, so a short list yields "..." for the places left over.
    /// </summary>
    public IEnumerable<string> RowNames => _rows.Where(r => r.Row.IsActive).Select(r => r.Name.Text);

    public static void RegisterFiller(GameHost host) => PopupWindowFillers.Of(host).Register<LeaderboardWindow>(Kind, (seam, window) =>
    {
        if (seam.ContentArea is not { } area) return;
        var teacher = window.TeacherUserId;
        var o = new SceneObject("Leaderboard", area);
        o.Add<UiRect>().Stretch();
        o.Add<LeaderboardDisplay>().Show(teacher);
    });

    /// <summary>
    /// Builds the widgets first and asks last, because RequestEntries marks the buttons and hides
    /// the rows that have to exist by then. TeacherUserId is set here and kept as long as the
    /// window is open.
    /// </summary>
    public void Show(long? teacherUserId)
    {
        TeacherUserId = teacherUserId;
        var theme = UiTheme.Current;
        for (var i = 0; i < LeaderboardRules.IntervalOptions.Length; i++)
        {
            // A copy for the lambda. The loop variable itself is shared, so without the copy each
            // button would pass the value it holds after the loop.
            var index = i;
            var interval = SocialArt.Button(Object, "Interval" + i, LeaderboardRules.IntervalOptions[i], -368 + i * 184, 210, 178, theme.Sky, () => SetInterval(index), 48);
            interval.Object.FindInChildren<UiLabel>(includeInactive: true)!.Size = 18;
            _intervalButtons.Add(interval);
        }

        _tabButtons.Add(SocialArt.Button(Object, "PlayersTab", "Players", -320, 150, 150, theme.Sea, SelectPlayersTab, 48));
        _tabButtons.Add(SocialArt.Button(Object, "ClassTab", "Class", -160, 150, 150, theme.Sea, SelectClassTab, 48));
        // Both option lists need at least three entries, because SelectTab writes them into these
        // same three captions.
        for (var i = 0; i < 3; i++)
        {
            var index = i;
            var button = SocialArt.Button(Object, "Group" + i, LeaderboardRules.PlayerGroupOptions[i], 20 + i * 160, 150, 150, theme.Leaf, () => SetGrouping(index), 48);
            _groupButtons.Add(button);
            _groupCaptions.Add(button.Object.FindInChildren<UiLabel>(includeInactive: true)!);
        }

        _reset = ShellArt.Text(ShellArt.Centered(Object, "ResetText", 0, 108, 600, 30), LeaderboardRules.ResetText(Interval), 20, theme.Shade);
        _highlight = ShellArt.Centered(Object, "PlayerHighlight", 0, 0, 720, 40);
        ShellArt.Card(_highlight, new Color(1f, 0.85f, 0.3f, 0.55f), theme.Sun, 2, shadow: false);
        _highlight.SetActive(false);
        for (var i = 0; i < RowCount; i++)
        {
            // Rows are 40 apart and 38 high: the first has its centre at 70, the second at 30 and
            // the eighth at -210.
            var row = ShellArt.Centered(Object, "Row" + i, 0, 70 - i * 40, 700, 38);
            var badge = ShellArt.Centered(row, "Badge", -320, 0, 30, 30);
            ShellArt.Card(badge, theme.Gold, theme.Sun, 2, 15, shadow: false);
            var rank = ShellArt.Text(ShellArt.Centered(row, "Rank", -260, 0, 60, 36), "...", 24, theme.Ink);
            var name = SocialArt.PeerLabel(row, "Name", "...", PeerText.NameLimit, -40, 0, 360, 36, 24, theme.Ink);
            var score = ShellArt.Text(ShellArt.Centered(row, "Score", 260, 0, 160, 36), "...", 24, theme.Ink, TextAlign.Right);
            _rows.Add((rank, name, score, badge, row));
        }

        _alert = ShellArt.Text(ShellArt.Centered(Object, "Alert", 0, -20, 700, 80), "", 28, theme.Ink);
        _alert.Wrap = true;
        _retry = SocialArt.Button(Object, "Retry", "Try Again", 0, -110, 220, theme.Sun, RequestEntries);
        _retry.Object.SetActive(false);
        MarkChoices();
        RequestEntries();
    }

    /// <summary>Whether the button of that interval, tab or grouping is drawn as the chosen one.</summary>
    public bool IsMarked(string buttonName) =>
        _intervalButtons.Concat(_tabButtons).Concat(_groupButtons).FirstOrDefault(b => b.Object.Name == buttonName)?.Target is UiImage { Shape.Border: >= ChosenRim };

    /// <summary>
    /// Serves as the drawn width and as the sign IsMarked looks for. The rim of a button not chosen
    /// is 3 and must stay below this.
    /// </summary>
    private const float ChosenRim = 5;

    // The chosen interval, tab and grouping stand out in their full colour with a dark rim; the
    // others are paler, so a child sees at once which list is shown.
    private void MarkChoices()
    {
        // Relies on the buttons having been added in the order of the enum's values, as
        // SetInterval does when it casts the index back.
        for (var i = 0; i < _intervalButtons.Count; i++) Mark(_intervalButtons[i], i == (int)Interval, UiTheme.Current.Sky);
        // Button 0 is the Players tab. With the class tab chosen, button 0 gives true == false and
        // is pale, and button 1 gives false == false and is marked.
        for (var i = 0; i < _tabButtons.Count; i++) Mark(_tabButtons[i], (i == 0) == IsPlayerTab, UiTheme.Current.Sea);
        for (var i = 0; i < _groupButtons.Count; i++) Mark(_groupButtons[i], LeaderboardRules.Grouping(IsPlayerTab, i) == Grouping, UiTheme.Current.Leaf);
    }

    private static void Mark(UiButton button, bool chosen, Color colour)
    {
        if (button.Target is not UiImage face || face.Shape is not { } shape) return;
        face.Color = chosen ? colour : Color.Lerp(colour, Color.White, 0.55f);
        // The with expression works on a copy, so the shape the button had before is not altered
        // itself.
        face.Shape = shape with { Border = chosen ? ChosenRim : 3, BorderColor = chosen ? UiTheme.Current.Ink : Color.Lerp(colour, Color.Black, 0.25f) };
        if (button.Object.FindInChildren<UiLabel>(includeInactive: true) is { } caption) caption.Color = chosen ? Color.White : UiTheme.Current.Ink;
    }

    public void SelectPlayersTab() => SelectTab(true);

    public void SelectClassTab() => SelectTab(false);

    private void SelectTab(bool players)
    {
        if (IsPlayerTab == players) return;
        // Set before SetGrouping is called, which reads the tab to tell what index 0 stands for.
        IsPlayerTab = players;
        var options = players ? LeaderboardRules.PlayerGroupOptions : LeaderboardRules.ClassGroupOptions;
        for (var i = 0; i < _groupCaptions.Count; i++) _groupCaptions[i].Text = options[i];
        SetGrouping(0);
    }

    /// <summary>
    /// The same index means a grouping of the tab that is open. Choosing the one already shown asks
    /// nothing.
    /// </summary>
    public void SetGrouping(int index)
    {
        var grouping = LeaderboardRules.Grouping(IsPlayerTab, index);
        if (grouping == Grouping) return;
        Grouping = grouping;
        RequestEntries();
    }

    public void SetInterval(int index)
    {
        // The index is cast straight to the enum, so IntervalOptions has to list its texts in the
        // order of the LeaderboardInterval values.
        var interval = (LeaderboardInterval)index;
        if (interval == Interval) return;
        Interval = interval;
        if (_reset != null) _reset.Text = LeaderboardRules.ResetText(interval);
        RequestEntries();
    }

    /// <summary>
    /// Empties the view and asks for the current choice; also the handler of the Try Again button.
    /// The choice must be stored in Interval and Grouping before the call.
    /// </summary>
    public void RequestEntries()
    {
        MarkChoices();
        _highlight?.SetActive(false);
        _retry?.Object.SetActive(false);
        foreach (var r in _rows) r.Row.SetActive(false);
        // Ends without a request when the grouping needs a class and none is known; the rows stay
        // hidden and the text explains why.
        if (LeaderboardRules.RequiresTeacher(Grouping) && TeacherUserId is null)
        {
            SetAlertText(LeaderboardRules.NoClass);
            return;
        }

        SetAlertText(LeaderboardRules.Requesting);
        Requests++;
        // Copies of the choice for the error handler, which compares them with the current one. If
        // the player has moved on from today to another interval, today's failure is logged but
        // not shown.
        var (interval, grouping) = (Interval, Grouping);
        PlatformConnection.GatewayOf(Object.Host).GetLeaderboard(interval, grouping, TeacherUserId,
            new ReferenceCallback<(LeaderboardEntry[]? Entries, LeaderboardInterval Interval, LeaderboardGrouping Grouping)>(this, SetEntries), error =>
            {
                Log.Error(error);
                if (!this.IsAlive() || interval != Interval || grouping != Grouping) return;
                SetAlertText(LeaderboardRules.Failed);
                _retry?.Object.SetActive(true);
            });
    }

    /// <summary>
    /// An empty text hides the box around the label as well, which is how SetEntries clears the
    /// message.
    /// </summary>
    public void SetAlertText(string text)
    {
        if (_alert is null) return;
        _alert.Text = text;
        _alert.Object.Parent!.SetActive(text.Length > 0);
    }

    public void SetEntries((LeaderboardEntry[]? Entries, LeaderboardInterval Interval, LeaderboardGrouping Grouping) reply)
    {
        // The reply names the choice it answers, so one that comes after a change is dropped here;
        // the newer request fills the rows.
        if (reply.Interval != Interval || reply.Grouping != Grouping) return;
        if (reply.Entries is not { Length: > 0 } entries)
        {
            SetAlertText(LeaderboardRules.NoEntries);
            return;
        }

        SetAlertText("");
        // Goes through the rows, not the entries. With 5 entries, rows 0 to 4 are filled and 5 to
        // 7 show "..."; with 12, the first 8 are shown and the rest is left out.
        for (var i = 0; i < _rows.Count; i++)
        {
            var (rank, name, score, badge, row) = _rows[i];
            row.SetActive(true);
            if (i < entries.Length)
            {
                badge.SetActive(LeaderboardRules.HasBadge(entries[i].Rank));
                rank.Text = entries[i].Rank.ToString(System.Globalization.CultureInfo.CurrentCulture);
                name.Text = PeerText.Clean(entries[i].Name, PeerText.NameLimit);
                score.Text = LeaderboardRules.Points(entries[i].Kp) + " KP";
            }
            else
            {
                badge.SetActive(false);
                rank.Text = name.Text = score.Text = "...";
            }
        }

        var at = LeaderboardRules.HighlightIndex(entries);
        // An index below zero or past the last row means there is no row to mark; RequestEntries
        // has already hidden the highlight, so nothing more is needed.
        if (_highlight != null && at >= 0 && at < _rows.Count)
        {
            // The highlight and the rows have the same parent and are centred the same way, so the
            // row's offset can be taken over as it is.
            _highlight.Get<UiRect>()!.Offset = _rows[at].Row.Get<UiRect>()!.Offset;
            _highlight.SetActive(true);
            _highlight.Xform.SiblingIndex = 0;
        }
    }
}

/// <summary>
/// The F key opens the friends window when no other window is open, as the menu's Buddies button
/// does; not while the child is typing into a field (a teacher's code may hold an F).
/// </summary>
public sealed class BuddiesKey : Component
{
    protected override void Tick()
    {
        // A missing manager passes the first popup test, and the call at the end then does
        // nothing. The search through the text fields comes last, so it is made just in a frame in
        // which F was pressed and no window is open.
        if (Keys.Pressed(Key.F) && PopupManager.Of(Object.Host) is not { HasOpenPopup: true } && !Object.Host.Scenes.FindAll<global::Velmora.Engine.UI.UiTextField>().Any(f => f.IsEditing)) PopupManager.Of(Object.Host)?.ShowBuddyList(null, launchFromMouse: false);
    }
}
