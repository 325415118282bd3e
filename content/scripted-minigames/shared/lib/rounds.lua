-- What both parts of a maths round share: keys that act once per press, and the answers to offer.

-- A key read through an axis acts once when it goes down, not every frame it is held.
local held = {}
function PressedOnce(axis)
  local down = Input.GetAxis(axis) > 0.5
  local was = held[axis]
  held[axis] = down
  return down and not was
end

-- Three different whole numbers, one of them the answer, the others near it (never below zero).
function Choices(answer)
  local picks = { answer }
  local tries = 0
  while #picks < 3 and tries < 100 do
    tries = tries + 1
    local near = answer + math.random(-4, 4)
    local fresh = near >= 0 and near ~= answer
    for _, p in ipairs(picks) do if p == near then fresh = false end end
    if fresh then picks[#picks + 1] = near end
  end
  for i = #picks, 2, -1 do
    local j = math.random(1, i)
    picks[i], picks[j] = picks[j], picks[i]
  end
  local at = 1
  for i, p in ipairs(picks) do if p == answer then at = i end end
  return picks, at
end

-- Waits a while, then runs the function (a number tween that only counts the time).
function After(seconds, action)
  Swivra.value(0, 1, seconds):setOnComplete(action)
end

-- The end of a game: the card with what the child did, a cheer, and the result handed to the game.
function ShowEnd(card, line, text, speaker, cheer, right, rounds)
  finished = true
  card:SetActive(true)
  line.text = text
  speaker:PlayOneShot(cheer)
  Swivra.scale(card, Vector3.__new(1, 1, 1), 0.5):setEase(SwivraType.easeOutBack)
  SetVelmoraPayload('{"RightAnswers":' .. right .. ',"Questions":' .. math.floor(rounds) .. '}')
end

-- Back to the town, once, from the end card.
function Leave()
  if not finished or left then return end
  left = true
  Exit()
end

-- The end card starts hidden and small; the row of prizes starts tiny and grows with each right answer.
function Prepare(card, prizes, size)
  card:SetActive(false)
  card.transform.localScale = Vector3.__new(0.2, 0.2, 1)
  for i = 0, prizes.transform.childCount - 1 do
    prizes.transform:GetChild(i).localScale = Vector3.__new(size, size, 1)
  end
end
