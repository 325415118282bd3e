/*
 * Builds the JavaScript that runs in the wrapper page around a web game, and names the message
 * types that come back. Startup joins a fixed function with a JSON config of address, mode and
 * accepted origins. Once run, that function adds the overlay, defines the window helpers, filters
 * the game's posted messages by origin and forwards them through Vorn.call as a type with data. It
 * must run before the shrink, restore and show scripts, which call helpers it defines.
 * MinigameMode registers its listeners first, then runs it. The last reported progress lives in
 * window.minigameCompletion until a popup button sends it.
 */
using Newtonsoft.Json.Linq;

namespace Qel.Web;

/// <summary>How a web activity's messages are relayed and what its overlay offers.</summary>
public enum MinigameRelay
{
    /// <summary>The arcade's minigames: progress, the completion popup with replay, stage changes and page errors.</summary>
    Arcade,

    /// <summary>An embedded minigame: init, answer results and completion; the quit popup completes.</summary>
    Embedded,

    /// <summary>An assignment: init, answer results, stage changes and page errors; the quit popup completes.</summary>
    Assignment,
}

/// <summary>
/// The scripts the game runs in the activity wrapper page. The start-up script adds the quit button
/// and popups over the game's frame and relays the game's posted messages to the game, but only
/// those whose sender's origin is one of the game's sites: a frame of another site inside the
/// wrapper cannot report progress or answers. Every value goes in through <see cref="ScriptText"/>.
/// </summary>
public static class MinigameScripts
{
    /// <summary>
    /// The script body repeats these type names as literals, so a constant and its literal must
    /// change together or the listener hears nothing. This one comes from arcade popups only, with
    /// progress from 0 to 1: a game reporting 3 of 4 sends 0.75.
    /// </summary>
    public const string QuitType = "QUIT_MINIGAME";
    /// <summary>
    /// Sent by "Play again" with the finished run's progress, which MinigameMode adds to its total.
    /// The next start-up sets the page's progress back to 0, so each run is counted on its own.
    /// </summary>
    public const string ReloadType = "RELOAD_MINIGAME";
    /// <summary>
    /// Sent with null data in every mode when the page calls onIframeLoaded, without passing the
    /// origin filter. In MinigameMode it releases the loading token and stops the loading timeout.
    /// </summary>
    public const string LoadedType = "ON_MINIGAME_LOADED";
    /// <summary>
    /// Relayed in arcade and assignment modes, not in embedded. MinigameMode lets StageRule decide:
    /// step A unfinished plays on, then step B ends the play with this run's progress counted as 1.
    /// </summary>
    public const string StageChangeType = "STAGE_CHANGE";
    /// <summary>
    /// Made from a graphQLErrors message in arcade and assignment modes. MinigameMode answers by
    /// returning with the failure message and no coins.
    /// </summary>
    public const string PlatformErrorType = "PLATFORM_ERROR";
    /// <summary>
    /// Relayed in all three modes, because the script tests for it before it branches on the mode.
    /// </summary>
    public const string DestroyedType = "DESTROYED_INSTANCE";
    /// <summary>
    /// Reaches the game in embedded and assignment modes only; the arcade branch returns before
    /// this test.
    /// </summary>
    public const string InitType = "INIT";
    /// <summary>
    /// The payload is passed on as the page sent it. The bound on pay is in
    /// MinigameRewards.AnswerCoins, where 7 right answers at 100 make 700 and pay 500.
    /// </summary>
    public const string AnswerResultType = "ANSWER_RESULT";
    /// <summary>
    /// Has two senders: the quit popup's Leave button outside the arcade, with null data, and an
    /// embedded game's own complete message, with byGame true. An assignment's own complete message
    /// is not relayed.
    /// </summary>
    public const string CompleteType = "COMPLETE";

    /// <summary>
    /// Relies on postMessageIframe, which the start-up script also calls but does not define, so
    /// the wrapper page has to supply it.
    /// </summary>
    public const string DestroyInstanceScript = "postMessageIframe({message: 'destroyInstance', payload: {}}, '*');";
    /// <summary>
    /// Leaves the frame in the page at 2 by 2 pixels near the centre. The next start-up undoes this
    /// by removing the frame's style attribute.
    /// </summary>
    public const string ShrinkFrameScript = "ShrinkIFrameWrapper()";
    /// <summary>
    /// The start-up script defines this and its restoring counterpart as functions that only write
    /// to the console, so neither changes the layout.
    /// </summary>
    public const string ShrinkCanvasScript = "ShrinkVornCanvas()";
    public const string RestoreCanvasScript = "RestoreVornCanvas()";
    /// <summary>
    /// Undoes the opacity of 0 that start-up sets in embedded and assignment modes; arcade frames
    /// are not hidden there.
    /// </summary>
    public const string ShowFrameScript = "SetIFrameOpacity(1);";

    /// <summary>The start-up script for a game at <paramref name="url"/>, relaying as <paramref name="relay"/> says, from <paramref name="origins"/> only.</summary>
    public static string Startup(string url, MinigameRelay relay, IEnumerable<string> origins)
    {
        // Only null is refused. An empty address passes and goes to loadURL as it is.
        ArgumentNullException.ThrowIfNull(url);
        // An empty list is accepted, but then every posted message is dropped, while the loaded
        // signal still arrives.
        ArgumentNullException.ThrowIfNull(origins);
        // Origins are compared as exact text with scheme, lower-case host and a port that is
        // always written, so a default https origin must end in ":443" to match. Any relay value
        // other than Arcade or Embedded becomes "assignment".
        var config = new JObject
        {
            ["url"] = url,
            ["mode"] = relay switch { MinigameRelay.Arcade => "arcade", MinigameRelay.Embedded => "embedded", _ => "assignment" },
            ["origins"] = new JArray(origins.Select(o => (object)o).ToArray()),
        };
        // The body is a function in parentheses, so the appended argument list calls it at once.
        // Inside, the handlers are set before loadURL so that the load signal finds them, and the
        // opacity is set after the style attribute is removed, which would otherwise clear it.
        return StartupBody + "(" + ScriptText.Json(config) + ");";
    }

    /// <summary>The player's sound and reading options, posted into the game.</summary>
    public static string Settings(bool music, bool sound, bool autoSpeak) =>
        "var vlmSettings = " + ScriptText.Json(new JObject { ["musicOn"] = music, ["sfxOn"] = sound, ["autoSpeak"] = autoSpeak })
        + "; window.postMessageIframe({ message: 'velmoraSettingsResult', payload: JSON.stringify(vlmSettings) });";

    // The overlay is the wrapper's own markup: a round quit button in the corner and friendly popups
    // with big buttons, in the children's theme. A second run (a replay) replaces the first's.
    private const string StartupBody = """
(function (config) {
  var frame = getIframe();
  var allowed = config.origins;
  var embedded = config.mode !== 'arcade';
  function originOf(text) {
    try { var u = new URL(text); if (u.protocol !== 'http:' && u.protocol !== 'https:') { return null; }
      return u.protocol + '//' + u.hostname.toLowerCase() + ':' + (u.port || (u.protocol === 'https:' ? '443' : '80')); }
    catch (e) { return null; }
  }
  function send(type, data) { window.Vorn.call(JSON.stringify({ type: type, data: data === undefined ? null : data })); }
  window.GetVornCanvas = function () { return null; };
  window.FocusVornCanvas = function () { console.log('FocusVornCanvas'); };
  window.ShrinkVornCanvas = function () { console.log('ShrinkVornCanvas'); };
  window.RestoreVornCanvas = function () { console.log('RestoreVornCanvas'); };
  window.ShrinkIFrameWrapper = function () { console.log('ShrinkIFrameWrapper'); frame.style.position = 'absolute'; frame.style.width = '2px'; frame.style.height = '2px'; frame.style.left = '50%'; frame.style.top = '50%'; };
  window.SetIFrameOpacity = function (opacity) { frame.style.opacity = String(opacity); };
  window.ToggleInputBlocker = function (block) { console.log('ToggleInputBlocker'); frame.style.pointerEvents = block ? 'none' : 'auto'; };
  ['minigame-style', 'minigame-quit-button', 'minigame-quit-popup', 'minigame-complete-popup'].forEach(function (id) { var old = document.getElementById(id); if (old) { old.remove(); } });
  var style = document.createElement('style');
  style.id = 'minigame-style';
  style.textContent = "@font-face { font-family: 'Andika'; src: url('/fonts/andika-bold.ttf'); }"
    + " #minigame-quit-button { position: absolute; top: 12px; right: 12px; width: 64px; height: 64px; border-radius: 32px; border: 4px solid #fff; background: #f07a3a; color: #fff; font: 34px/1 Andika, sans-serif; z-index: 1000; cursor: pointer; box-shadow: 0 4px 0 rgba(0,0,0,.2); }"
    + " .minigame-scrim { display: none; position: fixed; inset: 0; background: rgba(0,0,0,.5); z-index: 1001; align-items: center; justify-content: center; }"
    + " .minigame-card { width: 55%; max-width: 800px; min-width: 300px; background: #fff8e6; border-radius: 28px; padding: 28px; text-align: center; font-family: Andika, sans-serif; color: #3b2f5c; z-index: 1002; box-shadow: 0 8px 0 rgba(0,0,0,.18); }"
    + " .minigame-card h2 { font-size: 40px; margin: 0 0 8px; } .minigame-card p { font-size: 24px; margin: 0 0 22px; }"
    + " .minigame-card button { min-width: 40%; min-height: 72px; margin: 0 2%; border: 0; border-radius: 20px; font: 28px Andika, sans-serif; color: #fff; cursor: pointer; box-shadow: 0 5px 0 rgba(0,0,0,.2); }"
    + " .minigame-stay { background: #4aa3df; } .minigame-leave { background: #e8643c; } .minigame-again { background: #3aa655; }";
  document.head.appendChild(style);
  function popup(id, title, text, buttons) {
    var scrim = document.createElement('div');
    scrim.id = id; scrim.className = 'minigame-scrim';
    var card = document.createElement('div');
    card.id = id + '-img'; card.className = 'minigame-card';
    var h = document.createElement('h2'); h.textContent = title; card.appendChild(h);
    var p = document.createElement('p'); p.textContent = text; card.appendChild(p);
    buttons.forEach(function (b) {
      var button = document.createElement('button');
      button.id = b.id; button.className = b.className; button.textContent = b.text;
      button.addEventListener('click', function () { ToggleInputBlocker(false); scrim.style.display = 'none'; b.action(); });
      card.appendChild(button);
    });
    scrim.appendChild(card);
    document.body.appendChild(scrim);
    return scrim;
  }
  var quitButton = document.createElement('button');
  quitButton.id = 'minigame-quit-button';
  quitButton.textContent = '\u2715';
  quitButton.setAttribute('aria-label', 'Quit');
  document.body.appendChild(quitButton);
  var quitPopup = popup('minigame-quit-popup', 'Leave the game?', 'You can come back and play again later.', [
    { id: 'minigame-quit-cancel', className: 'minigame-stay', text: 'Keep playing', action: function () { postMessageIframe({ message: 'focus', payload: {} }, '*'); } },
    { id: 'minigame-quit-confirm', className: 'minigame-leave', text: 'Leave', action: function () { FocusVornCanvas(); if (embedded) { send('COMPLETE'); } else { send('QUIT_MINIGAME', window.minigameCompletion); } } }
  ]);
  window.ShowMinigameQuitPopup = function () { console.log('ShowMinigameQuitPopup'); ToggleInputBlocker(true); quitPopup.style.display = 'flex'; };
  quitButton.addEventListener('click', window.ShowMinigameQuitPopup);
  var completePopup = embedded ? null : popup('minigame-complete-popup', 'Well done!', 'You finished the game.', [
    { id: 'minigame-complete-replay', className: 'minigame-again', text: 'Play again', action: function () { FocusVornCanvas(); send('RELOAD_MINIGAME', window.minigameCompletion); } },
    { id: 'minigame-complete-quit', className: 'minigame-leave', text: 'Back to town', action: function () { FocusVornCanvas(); send('QUIT_MINIGAME', window.minigameCompletion); } }
  ]);
  window.minigameCompletion = 0;
  window.onPostMessageReceived = function (event) {
    if (allowed.indexOf(originOf(event.origin)) < 0) { window.minigameDropped = (window.minigameDropped || 0) + 1; console.log('Dropped a message from another site'); return; }
    var d = event.data;
    if (!d || typeof d !== 'object') { return; }
    if (d.message === 'destroyedInstance') { send('DESTROYED_INSTANCE'); return; }
    if (config.mode === 'arcade') {
      if (d.message === 'complete') { ToggleInputBlocker(true); quitButton.style.display = 'none'; quitPopup.style.display = 'none'; completePopup.style.display = 'flex'; }
      else if (d.message === 'progress') {
        try { var p = typeof d.payload === 'string' ? JSON.parse(d.payload) : d.payload; var max = Number(p.maximumProgress); var now = Number(p.currentProgress);
          if (max > 0 && isFinite(now)) { window.minigameCompletion = Math.max(0, Math.min(1, now / max)); } } catch (e) { }
      }
      else if (d.messageName === 'stageChange') { send('STAGE_CHANGE', d.payload); }
      else if (d.messageName === 'graphQLErrors') { send('PLATFORM_ERROR', d.payload); }
      return;
    }
    if (d.message === 'init') { send('INIT', d.payload); }
    else if (d.messageName === 'vlmEmbdAnswerResult') { send('ANSWER_RESULT', d.payload); }
    else if (d.message === 'complete' && config.mode === 'embedded') { send('COMPLETE', { byGame: true }); }
    else if (d.messageName === 'stageChange' && config.mode === 'assignment') { send('STAGE_CHANGE', d.payload); }
    else if (d.messageName === 'graphQLErrors' && config.mode === 'assignment') { send('PLATFORM_ERROR', d.payload); }
  };
  window.onIframeLoaded = function () { send('ON_MINIGAME_LOADED'); postMessageIframe({ message: 'focus', payload: {} }, '*'); };
  frame.removeAttribute('style');
  loadURL(config.url);
  if (embedded) { SetIFrameOpacity(0); }
})
""";
}
