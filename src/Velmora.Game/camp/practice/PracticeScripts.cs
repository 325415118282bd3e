using System.Globalization;
using Newtonsoft.Json.Linq;
using Qel.Web;

namespace Qel.Tollard.Practice;

/// <summary>
/// The scripts a practice game's wrapper page runs: the bridge that passes the practice game's own
/// messages to the game (only from the wrapper's frame and one of the game's sites), the helicopter
/// button with its progress ring, and the replies the game posts into the frame. Every value goes in
/// through <see cref="ScriptText"/>; numbers are written with a decimal point whatever the culture.
/// </summary>
public static class PracticeScripts
{
    public const string QuitType = MinigameScripts.QuitType;
    public const string LoadedType = MinigameScripts.LoadedType;
    public const string InitType = "FLUENCY_INIT";
    public const string ResultsType = "FLUENCY_RESULTS";
    public const string LoadStateType = "FLUENCY_LOAD_STATE";
    public const string SaveStateType = "FLUENCY_SAVE_STATE";
    public const string StartedType = "FLUENCY_STARTED_GAME";
    public const string CompletedType = "FLUENCY_COMPLETED_GAME";
    public const string QuitGameType = "FLUENCY_QUIT_GAME";
    public const string UpdateSettingsType = "FLUENCY_UPDATE_USER_SETTINGS";
    public const string SpeakTextType = "SPEAK_TEXT";
    public const string SpeakTextRawType = "SPEAK_TEXT_RAW";

    public const string ShowQuitPopupScript = "ShowMinigameQuitPopup()";

    /// <summary>The practice game's messages (the "message" field of what its frame posts) and the type each reaches the game as.</summary>
    public static readonly IReadOnlyList<(string Message, string Type)> Routes =
    [
        ("init", InitType),
        ("results", ResultsType),
        ("loadState", LoadStateType),
        ("saveState", SaveStateType),
        ("playStarted", StartedType),
        ("playCompleted", CompletedType),
        ("quitGame", QuitGameType),
        ("updateUserSettings", UpdateSettingsType),
        ("destroyedInstance", MinigameScripts.DestroyedType),
        ("speakText", SpeakTextType),
        ("speakTextRaw", SpeakTextRawType),
    ];

    /// <summary>Every type the game listens for, in the order the listeners are added.</summary>
    public static readonly IReadOnlyList<string> ListenedTypes =
        [QuitType, LoadedType, InitType, ResultsType, LoadStateType, SaveStateType, StartedType, CompletedType, QuitGameType, UpdateSettingsType, SpeakTextType, SpeakTextRawType];

    /// <summary>
    /// The bridge: replaces the wrapper's handler of the frame's messages. A message counts only when
    /// it comes from the wrapper's own frame and its sender's origin is one of <paramref name="origins"/>;
    /// others are counted in <c>window.practiceDropped</c> and go no further.
    /// </summary>
    public static string Bridge(IEnumerable<string> origins)
    {
        ArgumentNullException.ThrowIfNull(origins);
        var routes = new JObject();
        foreach (var (message, type) in Routes) routes[message] = type;
        var config = new JObject { ["origins"] = new JArray(origins.Select(o => (object)o).ToArray()), ["routes"] = routes };
        return BridgeBody + "(" + ScriptText.Json(config) + ");";
    }

    private const string BridgeBody = """
(function (config) {
  var frame = getIframe();
  function originOf(text) {
    try { var u = new URL(text); if (u.protocol !== 'http:' && u.protocol !== 'https:') { return null; }
      return u.protocol + '//' + u.hostname.toLowerCase() + ':' + (u.port || (u.protocol === 'https:' ? '443' : '80')); }
    catch (e) { return null; }
  }
  function drop(why) { window.practiceDropped = (window.practiceDropped || 0) + 1; console.log('Practice bridge dropped a message: ' + why); }
  window.onPostMessageReceived = function (event) {
    if (event.source !== frame.contentWindow) { drop('not the game frame'); return; }
    if (config.origins.indexOf(originOf(event.origin)) < 0) { drop('another site'); return; }
    var d = event.data;
    if (!d || typeof d !== 'object' || typeof d.message !== 'string' || !Object.prototype.hasOwnProperty.call(config.routes, d.message)) { return; }
    var type = config.routes[d.message];
    console.log('Practice message ' + d.message);
    if (type === 'DESTROYED_INSTANCE') { window.Vorn.call(JSON.stringify({ type: type, data: null })); return; }
    window.Vorn.call(JSON.stringify({ type: type, data: d.payload === undefined ? null : d.payload }));
  };
})
""";

    /// <summary>The helicopter button in place of the quit button, its ring filled to <paramref name="progress"/> (0 to 1), and the page's <c>adjustFill</c>.</summary>
    public static string HelicopterButton(float progress, string? imageDataUri)
    {
        var p = Math.Clamp(float.IsFinite(progress) ? progress : 0f, 0f, 1f);
        var config = new JObject
        {
            ["degrees"] = Number(p * 180f),
            ["clip"] = p > 0 ? 41 : 40,
            ["image"] = imageDataUri is { } uri && uri.StartsWith("data:image/", StringComparison.Ordinal) ? uri : "",
        };
        return HelicopterBody + "(" + ScriptText.Json(config) + ");";
    }

    private const string HelicopterBody = """
(function (config) {
  ['practice-style', 'minigame-quit-button'].forEach(function (id) { var old = document.getElementById(id); if (old) { old.remove(); } });
  var style = document.createElement('style');
  style.id = 'practice-style';
  style.textContent = '#minigame-quit-button { position: absolute; top: 13px; right: 13px; width: 80px; height: 80px; border-radius: 40px; border: 0; padding: 0; background: rgba(0,0,0,.5); z-index: 1001; cursor: pointer; }'
    + ' #minigame-quit-button .half { position: absolute; top: 0; width: 80px; height: 80px; clip: rect(0px, 80px, 80px, 40px); }'
    + ' #minigame-quit-button .fill { position: absolute; top: 0; left: 0; width: 80px; height: 80px; border-radius: 40px; background: #FFBB00; }'
    + ' #minigame-quit-button .disc { position: absolute; left: 10px; top: 10px; width: 60px; height: 60px; border-radius: 30px; background: #fff; z-index: 1002; background-size: 44px 44px; background-position: center; background-repeat: no-repeat; }';
  document.head.appendChild(style);
  var button = document.createElement('button');
  button.id = 'minigame-quit-button';
  button.setAttribute('aria-label', 'Back to the camp');
  // Two half masks: the first stays on the right half, the second turns with the progress, and each
  // one's fill turns by progress × 180, so together they draw one ring from the top, clockwise.
  var fills = [], turning = null;
  [0, 1].forEach(function (i) {
    var half = document.createElement('div');
    half.className = 'half';
    half.style.transform = 'rotate(' + (i === 1 ? config.degrees : 0) + 'deg)';
    var fill = document.createElement('div');
    fill.className = 'fill';
    fill.style.clip = 'rect(0px, ' + config.clip + 'px, 80px, 0px)';
    fill.style.transform = 'rotate(' + config.degrees + 'deg)';
    half.appendChild(fill);
    button.appendChild(half);
    fills.push(fill);
    if (i === 1) { turning = half; }
  });
  var disc = document.createElement('div');
  disc.className = 'disc';
  if (config.image) { disc.style.backgroundImage = 'url(' + config.image + ')'; }
  button.appendChild(disc);
  button.addEventListener('click', function () { ShowMinigameQuitPopup(); });
  document.body.appendChild(button);
  window.adjustFill = function (progress) {
    if (progress >= 1) { console.log('adjustFill ' + progress); }
    var target = Math.max(0, Math.min(1, progress)) * 180;
    fills.concat([turning]).forEach(function (fill) {
      var m = /matrix\(([^,]+),\s*([^,]+)/.exec(getComputedStyle(fill).transform || '');
      var from = m ? Math.atan2(Number(m[2]), Number(m[1])) * 180 / Math.PI : 0;
      if (from < 0) { from += 360; }
      if (fill !== turning) { fill.style.clip = 'rect(0px, ' + (target > 0 ? 41 : 40) + 'px, 80px, 0px)'; }
      fill.animate([{ transform: 'rotate(' + from + 'deg)' }, { transform: 'rotate(' + target + 'deg)' }], { duration: 1000, easing: 'ease-out' });
      fill.style.transform = 'rotate(' + target + 'deg)';
    });
    button.dataset.fill = String(target);
  };
  button.dataset.fill = String(config.degrees);
})
""";

    /// <summary>The ring's new fill, <c>adjustFill(p)</c>, with a decimal point.</summary>
    public static string AdjustFill(float progress) => "adjustFill(" + Number(progress) + ");";

    /// <summary>Posts a message of the fluency kit's host into the game's frame; <paramref name="payloadScript"/> is a script expression.</summary>
    public static string Post(string messageName, string payloadScript) =>
        "window.postMessageIframe({ messageName: " + ScriptText.Literal(messageName) + ", payload: " + payloadScript + " });";

    /// <summary>A message whose payload is the JSON text of <paramref name="value"/>.</summary>
    public static string PostJson(string messageName, JToken value) => Post(messageName, "JSON.stringify(" + ScriptText.Json(value) + ")");

    /// <summary>A message whose payload is <paramref name="text"/> exactly, as a string.</summary>
    public static string PostText(string messageName, string text) => Post(messageName, ScriptText.Literal(text));

    private static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
