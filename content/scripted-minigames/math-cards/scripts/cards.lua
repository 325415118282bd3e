-- Maths Cards: four number cards and a target. Click a card, a sign, then another card: the two
-- become one card with the answer. Make the target with the last card to solve the hand.
QelUsing("rounds.lua")

RegisterSerializedField("Glyf_Text", "target", nil)
RegisterSerializedField("Glyf_Text", "hands", nil)
RegisterSerializedField("Glyf_Text", "feedback", nil)
RegisterSerializedField("Glyf_Text", "card1", nil)
RegisterSerializedField("Glyf_Text", "card2", nil)
RegisterSerializedField("Glyf_Text", "card3", nil)
RegisterSerializedField("Glyf_Text", "card4", nil)
RegisterSerializedField("AudioSource", "speaker", nil)
RegisterSerializedField("AudioClip", "ding", nil)
RegisterSerializedField("AudioClip", "oops", nil)
RegisterSerializedField("AudioClip", "cheer", nil)

goal = 0
solved = 0
start = {}
values = {}
alive = {}
first = 0
op = 0
locked = true
finished = false
left = false
began = 0

local signs = { Glyf_Text.AdditionSign, Glyf_Text.SubtractionSign, Glyf_Text.MultiplicationSign, Glyf_Text.DivisionSign }

local function Cards() return { card1, card2, card3, card4 } end

-- The answer of a sign between two whole numbers, or nil when it is not a whole number of zero or more.
function Apply(a, sign, b)
  if sign == 1 then return a + b end
  if sign == 2 then if a >= b then return a - b end return nil end
  if sign == 3 then return a * b end
  if b ~= 0 and a % b == 0 then return math.floor(a / b) end
  return nil
end

local function Show()
  local cards = Cards()
  for i = 1, 4 do
    cards[i].gameObject:SetActive(alive[i])
    cards[i].text = tostring(values[i])
    local size = (i == first) and 1.15 or 1
    cards[i].transform.localScale = Vector3.__new(size, size, 1)
  end
end

-- A hand that can be solved: four numbers put together in order by random signs make the target.
local function Deal()
  repeat
    for i = 1, 4 do start[i] = math.random(1, 9) end
    local total = start[1]
    for i = 2, 4 do
      local next = Apply(total, math.random(1, 3), start[i])
      if next == nil then total = -1 break end
      total = next
    end
    goal = total
  until goal >= 1 and goal <= 60
  target.text = "Make " .. goal
  feedback.text = "Click a card, a sign, then another card"
end

function StartOver()
  if finished then return end
  for i = 1, 4 do values[i] = start[i] alive[i] = true end
  first = 0
  op = 0
  locked = false
  Show()
end

local function NewHand()
  Deal()
  StartOver()
  began = Time.unscaledTime
end

local function Left()
  local n = 0
  for i = 1, 4 do if alive[i] then n = n + 1 end end
  return n
end

function PickCard(i)
  if locked or finished or not alive[i] then return end
  if first == 0 or op == 0 then
    first = i
    Show()
    return
  end
  if i == first then return end
  local answer = Apply(values[first], op, values[i])
  if answer == nil then
    feedback.text = "That one does not make a whole number. Try another!"
    speaker:PlayOneShot(oops)
    first = 0
    op = 0
    Show()
    return
  end
  feedback.text = values[first] .. " " .. signs[op] .. " " .. values[i] .. " = " .. answer
  values[i] = answer
  alive[first] = false
  first = 0
  op = 0
  speaker:PlayOneShot(ding)
  Show()
  if Left() == 1 then
    if answer == goal then
      locked = true
      solved = solved + 1
      hands.text = "Hands: " .. solved
      feedback.text = "You made " .. goal .. "! Here comes a new hand."
      speaker:PlayOneShot(cheer)
      SetVelmoraPayload('{"CompletionTime":' .. math.max(1, math.floor(Time.unscaledTime - began)) .. '}')
      After(1.5, NewHand)
    else
      feedback.text = "That makes " .. answer .. ", not " .. goal .. ". Start over and try again!"
      speaker:PlayOneShot(oops)
    end
  end
end

function PickOperator(sign)
  if locked or finished or first == 0 then return end
  op = sign
  feedback.text = values[first] .. " " .. signs[sign] .. " ..."
end

-- Back to the academy: the solved hands are paid there.
function Done()
  if finished then return end
  finished = true
  Leave()
end

function Start()
  NewHand()
  UnregisterLoadingToken(LoadingToken)
end

function Update()
  if PressedOnce("Cancel") then Done() end
end
