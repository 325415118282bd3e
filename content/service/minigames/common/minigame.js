// The small engine of the service's web minigames. A game page sets window.MINIGAME to
// { name, help, rounds, makeQuestion(random) } where makeQuestion gives { text, answer, choices, picture }.
// The page talks to the game through its parent (the activity wrapper): "init" once loaded, an
// answer result and the progress after every answer, and "complete" at the end.
(function () {
  var game = window.MINIGAME;
  var root = document.getElementById('game');
  var round = 0;
  var right = 0;

  function tell(message) { if (window.parent && window.parent !== window) { window.parent.postMessage(message, '*'); } }

  function random(n) { return Math.floor(Math.random() * n); }

  function element(tag, className, text) {
    var node = document.createElement(tag);
    if (className) { node.className = className; }
    if (text !== undefined) { node.textContent = text; }
    return node;
  }

  // Four different choices around the answer, in a random order.
  function choicesFor(answer, low, high) {
    var choices = [answer];
    while (choices.length < 4) {
      var candidate = Math.max(low, Math.min(high, answer + random(9) - 4));
      if (choices.indexOf(candidate) < 0) { choices.push(candidate); }
      if (high - low < 4 && choices.length === high - low + 1) { break; }
    }
    return choices.sort(function () { return Math.random() - 0.5; });
  }

  function show() {
    root.innerHTML = '';
    root.appendChild(element('h1', '', game.name));
    root.appendChild(element('p', 'help', game.help));
    var q = game.makeQuestion(random);
    var picture = element('div', 'picture');
    if (q.picture) { picture.innerHTML = q.picture; }
    root.appendChild(picture);
    root.appendChild(element('div', 'question', q.text));
    var choices = element('div', 'choices');
    var feedback = element('div', 'feedback');
    (q.choices || choicesFor(q.answer, 0, 200)).forEach(function (value) {
      var button = element('button', '', String(value));
      button.addEventListener('click', function () { answer(q, value, button, choices, feedback); });
      choices.appendChild(button);
    });
    root.appendChild(choices);
    root.appendChild(feedback);
    var bar = element('div', 'progress');
    var fill = element('div');
    fill.style.width = (100 * round / game.rounds) + '%';
    bar.appendChild(fill);
    root.appendChild(bar);
    choices.firstChild.focus();
  }

  function answer(q, value, button, choices, feedback) {
    var isCorrect = value === q.answer;
    Array.prototype.forEach.call(choices.children, function (b) { b.disabled = true; });
    button.className = isCorrect ? 'right' : 'wrong';
    feedback.textContent = isCorrect ? 'Great!' : 'The answer is ' + q.answer + '.';
    round += 1;
    if (isCorrect) { right += 1; }
    tell({ messageName: 'vlmEmbdAnswerResult', payload: { isCorrect: isCorrect } });
    tell({ message: 'progress', payload: JSON.stringify({ currentProgress: round, maximumProgress: game.rounds }) });
    setTimeout(round < game.rounds ? show : finish, isCorrect ? 700 : 1500);
  }

  function finish() {
    root.innerHTML = '';
    root.appendChild(element('h1', '', 'Well done!'));
    root.appendChild(element('p', 'help', 'You got ' + right + ' of ' + game.rounds + ' right.'));
    var again = element('button', 'again', 'Play again');
    again.addEventListener('click', function () { round = 0; right = 0; show(); });
    root.appendChild(again);
    tell({ message: 'complete' });
  }

  window.addEventListener('message', function (event) {
    if (event.data && event.data.message === 'focus') { var first = root.querySelector('button'); if (first) { first.focus(); } }
  });

  show();
  tell({ message: 'init', payload: { gameName: game.name } });
})();
