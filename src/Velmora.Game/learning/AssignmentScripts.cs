using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Web;

namespace Qel.Assignments;

/// <summary>
/// What the game runs in the service's wrapper page for an assignment: the start-up script (a quit
/// button and popup over the assignment player, and the relay of the player's messages) and the
/// exact commands. Messages are relayed only from the wrapper's own frame and only when their
/// sender's origin is one of the game's sites, so a frame nested inside the player (a third-party
/// game) can neither complete a step nor stop one. Every value enters the script as a JSON literal.
/// </summary>
public static class AssignmentScripts
{
    public const string HideQuitButton = "ToggleQuitButton(false);";
    public const string ShowQuitButton = "ToggleQuitButton(true);";
    public const string DestroyInstance = MinigameScripts.DestroyInstanceScript;
    public const string ShrinkWrapper = MinigameScripts.ShrinkFrameScript;

    public const string MinigameIsReady = "MINI_GAME_IS_READY";
    public const string LoadStateRequest = "MINI_GAME_LOAD_STATE_REQUEST";
    public const string PlayerActivityIdRequest = "MINI_GAME_PLAYER_ACTIVITY_ID_REQUEST";
    public const string ProgressRequest = "MINI_GAME_PROGRESS_REQUEST";
    public const string ActivityLoaded = "ON_ACTIVITY_LOADED";
    public const string QuitActivity = "QUIT_ACTIVITY";
    public const string StageChange = MinigameScripts.StageChangeType;
    public const string PlatformError = MinigameScripts.PlatformErrorType;
    public const string Paused = "ASSIGNMENT_PAUSED";
    public const string Resumed = "ASSIGNMENT_RESUMED";
    public const string Stopped = "ASSIGNMENT_STOPPED";
    public const string Restarted = "ASSIGNMENT_RESTARTED";
    public const string Skipped = "ASSIGNMENT_ACTIVITY_SKIPPED";
    public const string DestroyedInstance = MinigameScripts.DestroyedType;

    /// <summary>The player's word on one answer the service graded (its payload's "isCorrect").</summary>
    public const string AnswerResult = MinigameScripts.AnswerResultType;

    /// <summary>The assignment player's address: ids are numbers, and the id is escaped into the path whatever it holds.</summary>
    public static string PlayerAddress(string playerHost, string assignmentId) =>
        playerHost.TrimEnd('/') + "/assignments/" + Uri.EscapeDataString(assignmentId) + "/play?velmora_embed=1";

    /// <summary>The older player of the player site, opened only in the system's browser.</summary>
    public static string LegacyAddress(string appHost, string assignmentId) =>
        appHost.TrimEnd('/') + "/join/assignments?assignment_id=" + Uri.EscapeDataString(assignmentId) + "&force_legacy_player=true";

    /// <summary>The start-up script for the player at <paramref name="url"/>; <paramref name="timed"/> relays only what a timed play in the world listens to.</summary>
    public static string Startup(string url, IEnumerable<string> origins, bool timed)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(origins);
        var config = new JObject
        {
            ["url"] = url,
            ["timed"] = timed,
            ["origins"] = new JArray(origins.Select(o => (object)o).ToArray()),
        };
        return StartupBody + "(" + ScriptText.Json(config) + ");";
    }

    /// <summary>A page's error data as text for the screen's error path.</summary>
    public static string Text(JToken? data) => data?.ToString(Newtonsoft.Json.Formatting.None) ?? "";

    /// <summary>A stage change's step id and whether it is completed, and its stage's scene and completion.</summary>
    public static (string? StepId, bool StepCompleted, string? Scene, bool StageCompleted) StageOf(JToken? data)
    {
        var step = (data as JObject)?["currentStep"] as JObject;
        var stage = (data as JObject)?["currentStage"] as JObject;
        var id = step?["id"] is { Type: JTokenType.String or JTokenType.Integer } t ? (string?)t.ToObject<string>() : null;
        return (id, step?["completed"] is { Type: JTokenType.Boolean } c && (bool)c,
            stage?["scene"] is { Type: JTokenType.String } s ? (string?)s : null,
            stage?["completed"] is { Type: JTokenType.Boolean } d && (bool)d);
    }

    // The overlay is the wrapper's own markup in the children's theme: a round quit button and a
    // friendly popup with two big buttons.
    private const string StartupBody = """
(function (config) {
  var frame = getIframe();
  var allowed = config.origins;
  function originOf(text) {
    try { var u = new URL(text); if (u.protocol !== 'http:' && u.protocol !== 'https:') { return null; }
      return u.protocol + '//' + u.hostname.toLowerCase() + ':' + (u.port || (u.protocol === 'https:' ? '443' : '80')); }
    catch (e) { return null; }
  }
  function send(type, data) { window.Vorn.call(JSON.stringify({ type: type, data: data === undefined ? null : data })); }
  window.ShrinkIFrameWrapper = function () { frame.style.position = 'absolute'; frame.style.width = '2px'; frame.style.height = '2px'; frame.style.left = '50%'; frame.style.top = '50%'; };
  window.ToggleInputBlocker = function (block) { frame.style.pointerEvents = block ? 'none' : 'auto'; };
  ['activity-style', 'activity-quit-button', 'activity-quit-popup'].forEach(function (id) { var old = document.getElementById(id); if (old) { old.remove(); } });
  var style = document.createElement('style');
  style.id = 'activity-style';
  style.textContent = "@font-face { font-family: 'Andika'; src: url('/fonts/andika-bold.ttf'); }"
    + " #activity-quit-button { position: absolute; top: 12px; right: 12px; width: 64px; height: 64px; border-radius: 32px; border: 4px solid #fff; background: #f07a3a; color: #fff; font: 34px/1 Andika, sans-serif; z-index: 1000; cursor: pointer; }"
    + " #activity-quit-popup { display: none; position: absolute; left: 0; top: 0; width: 100vw; height: 100vh; background: rgba(0,0,0,.5); z-index: 1001; align-items: center; justify-content: center; pointer-events: all; }"
    + " #activity-quit-popup-img { width: 55%; max-width: 800px; background: #fff8e6; border-radius: 28px; padding: 28px; text-align: center; font-family: Andika, sans-serif; color: #3b2f5c; z-index: 1002; }"
    + " #activity-quit-popup-img h2 { font-size: 40px; margin: 0 0 8px; } #activity-quit-popup-img p { font-size: 24px; margin: 0 0 22px; }"
    + " #activity-quit-popup-img button { min-width: 40%; min-height: 72px; margin: 0 2%; border: 0; border-radius: 20px; font: 28px Andika, sans-serif; color: #fff; cursor: pointer; }";
  document.head.appendChild(style);
  var quitButton = document.createElement('button');
  quitButton.id = 'activity-quit-button'; quitButton.textContent = '\u2715'; quitButton.setAttribute('aria-label', 'Quit');
  var scrim = document.createElement('div'); scrim.id = 'activity-quit-popup';
  var box = document.createElement('div'); box.id = 'activity-quit-popup-img';
  var h = document.createElement('h2'); h.textContent = 'Leave the quest?'; box.appendChild(h);
  var p = document.createElement('p'); p.textContent = 'You can come back to it later.'; box.appendChild(p);
  var stay = document.createElement('button'); stay.id = 'activity-quit-cancel'; stay.textContent = 'Keep going'; stay.style.background = '#4aa3df'; box.appendChild(stay);
  var leave = document.createElement('button'); leave.id = 'activity-quit-confirm'; leave.textContent = 'Leave'; leave.style.background = '#e8643c'; box.appendChild(leave);
  scrim.appendChild(box);
  document.body.appendChild(quitButton);
  document.body.appendChild(scrim);
  window.ShowActivityQuitPopup = function () { scrim.style.display = 'flex'; ToggleInputBlocker(true); };
  window.ToggleQuitButton = function (show) { quitButton.style.display = show ? 'block' : 'none'; };
  quitButton.addEventListener('click', window.ShowActivityQuitPopup);
  stay.addEventListener('click', function () { setTimeout(function () { ToggleInputBlocker(false); scrim.style.display = 'none'; postMessageIframe({ message: 'focus', payload: {} }, '*'); }, 0); });
  leave.addEventListener('click', function () { setTimeout(function () { ToggleInputBlocker(false); scrim.style.display = 'none'; send('QUIT_ACTIVITY'); }, 0); });
  var named = { 'stageChange': 'STAGE_CHANGE', 'graphQLErrors': 'PLATFORM_ERROR', 'vlm-assignment-paused': 'ASSIGNMENT_PAUSED', 'vlm-assignment-resumed': 'ASSIGNMENT_RESUMED',
    'vlm-assignment-stopped': 'ASSIGNMENT_STOPPED', 'vlm-assignment-restarted': 'ASSIGNMENT_RESTARTED', 'vlm-assignment-activity-skipped': 'ASSIGNMENT_ACTIVITY_SKIPPED' };
  var readiness = { 'gameIsReady': 'MINI_GAME_IS_READY', 'loadState': 'MINI_GAME_LOAD_STATE_REQUEST', 'getPlayerActivityId': 'MINI_GAME_PLAYER_ACTIVITY_ID_REQUEST', 'progress': 'MINI_GAME_PROGRESS_REQUEST' };
  window.onPostMessageReceived = function (event) {
    // Only the wrapper's own frame, and only from one of the game's sites.
    if (!event || event.source !== frame.contentWindow || allowed.indexOf(originOf(event.origin)) < 0) { window.activityDropped = (window.activityDropped || 0) + 1; return; }
    var d = event.data;
    if (!d || typeof d !== 'object') { return; }
    if (!config.timed) {
      var ready = readiness[d.message] || readiness[d.messageName];
      if (ready) { send(ready); return; }
      if (d.message === 'destroyedInstance') { console.log('destroyedInstance'); send('DESTROYED_INSTANCE'); return; }
      if (d.messageName === 'vlmEmbdAnswerResult') { send('ANSWER_RESULT', d.payload); return; }
    }
    var type = Object.prototype.hasOwnProperty.call(named, d.messageName) ? named[d.messageName] : null;
    if (type) { send(type, d.payload); }
  };
  window.onIframeLoaded = function () { send('ON_ACTIVITY_LOADED'); if (!config.timed) { postMessageIframe({ message: 'focus', payload: {} }, '*'); } };
  loadURL(config.url);
})
""";
}
