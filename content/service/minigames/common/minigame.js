// The small engine the service's web minigames share. A page sets window.MINIGAME to
// { name, help, rounds, play(api) } and calls nothing else: the engine builds the page's frame
// (title, help, board, feedback, progress bar), counts the rounds and speaks with the game through
// its parent, the activity wrapper:
//   to the game:  {message:'init'} once ready, {messageName:'stageChange'} as each level begins,
//                 {messageName:'vlmEmbdAnswerResult', payload:{isCorrect}} and {message:'progress'}
//                 after every answer, {message:'complete'} at the end, {message:'destroyedInstance'};
//   from the game: 'velmoraSettingsResult' (music, sound effects, reading aloud), 'focus', 'destroyInstance'.
// The game's page plays the round: api.board (an empty element), api.question(text),
// api.answer(isCorrect, text) when the child has answered, api.random(n), api.speak(text).
(function () {
  var game = window.MINIGAME;
  var root = document.getElementById('game');
  var settings = { musicOn: false, sfxOn: true, autoSpeak: false };
  var round = 0, right = 0, finished = false, destroyed = false, timers = [], audio = null, music = null;

  function tell(message) { if (window.parent && window.parent !== window) { window.parent.postMessage(message, location.origin); } }
  function element(tag, className, text) {
    var node = document.createElement(tag);
    if (className) { node.className = className; }
    if (text !== undefined) { node.textContent = text; }
    return node;
  }
  function later(fn, ms) { var t = setTimeout(function () { if (!destroyed) { fn(); } }, ms); timers.push(t); }
  function random(n) { return Math.floor(Math.random() * n); }

  // Sounds are made here (no files): a short rising tone for right, a low one for wrong, and a gentle
  // loop of notes for music. Each plays only while its option is on.
  function context() { if (!audio && window.AudioContext) { try { audio = new AudioContext(); } catch (e) { audio = null; } } return audio; }
  function tone(freq, start, length, volume) {
    var ctx = context(); if (!ctx) { return; }
    var osc = ctx.createOscillator(), gain = ctx.createGain();
    osc.frequency.value = freq; gain.gain.value = volume;
    osc.connect(gain); gain.connect(ctx.destination);
    osc.start(ctx.currentTime + start); osc.stop(ctx.currentTime + start + length);
  }
  function effect(isRight) { if (settings.sfxOn) { if (isRight) { tone(660, 0, 0.12, 0.2); tone(880, 0.12, 0.18, 0.2); } else { tone(220, 0, 0.25, 0.2); } } }
  function applyMusic() {
    if (settings.musicOn && !music && !destroyed) {
      var notes = [392, 440, 494, 523, 494, 440], i = 0;
      music = setInterval(function () { tone(notes[i++ % notes.length], 0, 0.3, 0.05); }, 600);
    } else if (!settings.musicOn && music) { clearInterval(music); music = null; }
  }
  function speak(text) {
    if (settings.autoSpeak && window.speechSynthesis && window.SpeechSynthesisUtterance) {
      try { window.speechSynthesis.cancel(); window.speechSynthesis.speak(new SpeechSynthesisUtterance(text)); } catch (e) { }
    }
  }
  function showSettings() {
    document.body.dataset.music = settings.musicOn ? 'on' : 'off';
    document.body.dataset.sfx = settings.sfxOn ? 'on' : 'off';
    document.body.dataset.speak = settings.autoSpeak ? 'on' : 'off';
    var badge = document.getElementById('sound-badge') || document.body.appendChild(element('div', 'sound-badge'));
    badge.id = 'sound-badge';
    badge.textContent = (settings.sfxOn ? 'Sounds on' : 'Sounds off') + (settings.musicOn ? ' · Music on' : '');
  }

  var title, help, questionLine, board, feedback, fill;
  function frame() {
    root.innerHTML = '';
    title = root.appendChild(element('h1', '', game.name));
    help = root.appendChild(element('p', 'help', game.help));
    questionLine = root.appendChild(element('div', 'question'));
    questionLine.id = 'question';
    board = root.appendChild(element('div', 'board'));
    board.id = 'board';
    feedback = root.appendChild(element('div', 'feedback'));
    feedback.id = 'feedback';
    var bar = root.appendChild(element('div', 'progress'));
    fill = bar.appendChild(element('div'));
    fill.style.width = (100 * round / game.rounds) + '%';
  }

  var api = {
    random: random,
    speak: speak,
    later: later,
    question: function (text) { questionLine.textContent = text; speak(text); },
    // One answer: told to the game and shown. By default it takes a round and the next round (or
    // the end) follows; options.takesRound false (a miss that leaves the round open) or
    // options.stay (the board carries on into the next round) change that.
    answer: function (isCorrect, text, options) {
      if (finished || destroyed) { return; }
      options = options || {};
      var takesRound = options.takesRound !== false;
      if (takesRound) { round += 1; }
      if (isCorrect && takesRound) { right += 1; }
      effect(isCorrect);
      feedback.className = 'feedback ' + (isCorrect ? 'right' : 'wrong');
      feedback.textContent = text || (isCorrect ? 'Great!' : 'Not quite!');
      fill.style.width = (100 * round / game.rounds) + '%';
      tell({ messageName: 'vlmEmbdAnswerResult', payload: { isCorrect: isCorrect } });
      if (!takesRound) { return; }
      tell({ message: 'progress', payload: JSON.stringify({ currentProgress: round, maximumProgress: game.rounds }) });
      if (round >= game.rounds) { later(finish, isCorrect ? 800 : 1600); }
      else if (!options.stay) { later(next, isCorrect ? 800 : 1600); }
    },
    get round() { return round; },
    get rounds() { return game.rounds; }
  };

  function next() {
    feedback.textContent = '';
    feedback.className = 'feedback';
    board.innerHTML = '';
    tell({ messageName: 'stageChange', payload: { currentStep: { id: 'play', completed: false }, currentStage: { round: round + 1, rounds: game.rounds } } });
    game.play(api, board);
    var first = board.querySelector('button:not(:disabled)');
    if (first) { first.focus(); }
  }

  function finish() {
    finished = true;
    root.innerHTML = '';
    root.appendChild(element('h1', '', 'Well done!'));
    var stars = right * 3 >= game.rounds * 2 ? 3 : right * 3 >= game.rounds ? 2 : 1;
    root.appendChild(element('div', 'stars', '\u2605\u2605\u2605'.slice(0, stars)));
    root.appendChild(element('p', 'help', 'You got ' + right + ' of ' + game.rounds + ' right.'));
    var again = root.appendChild(element('button', 'again', 'Play again'));
    again.id = 'again';
    again.addEventListener('click', function () { round = 0; right = 0; finished = false; frame(); next(); });
    speak('Well done! You got ' + right + ' of ' + game.rounds + ' right.');
    tell({ message: 'complete' });
  }

  window.addEventListener('message', function (event) {
    if (event.source !== window.parent || !event.data) { return; }
    var d = event.data;
    if (d.message === 'focus') { var first = root.querySelector('button:not(:disabled)'); if (first) { first.focus(); } }
    else if (d.message === 'velmoraSettingsResult') {
      try { var s = typeof d.payload === 'string' ? JSON.parse(d.payload) : d.payload; settings = { musicOn: s.musicOn === true, sfxOn: s.sfxOn === true, autoSpeak: s.autoSpeak === true }; } catch (e) { return; }
      showSettings(); applyMusic();
    }
    else if (d.message === 'destroyInstance') {
      destroyed = true;
      timers.forEach(clearTimeout);
      if (music) { clearInterval(music); music = null; }
      if (window.speechSynthesis) { window.speechSynthesis.cancel(); }
      tell({ message: 'destroyedInstance' });
    }
  });

  frame();
  showSettings();
  next();
  tell({ message: 'init', payload: { gameName: game.name, rounds: game.rounds } });
})();
