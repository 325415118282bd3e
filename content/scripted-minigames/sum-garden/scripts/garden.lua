-- Sum Garden: five sums; each right answer makes a flower grow. Click an answer or press 1, 2 or 3.
QelUsing("rounds.lua")

RegisterSerializedField("Glyf_Text", "question", nil)
RegisterSerializedField("Glyf_Text", "feedback", nil)
RegisterSerializedField("Glyf_Text", "answer1", nil)
RegisterSerializedField("Glyf_Text", "answer2", nil)
RegisterSerializedField("Glyf_Text", "answer3", nil)
RegisterSerializedField("GameObject", "flowers", nil)
RegisterSerializedField("GameObject", "endCard", nil)
RegisterSerializedField("Glyf_Text", "endText", nil)
RegisterSerializedField("AudioSource", "speaker", nil)
RegisterSerializedField("AudioClip", "ding", nil)
RegisterSerializedField("AudioClip", "oops", nil)
RegisterSerializedField("AudioClip", "cheer", nil)
RegisterSerializedField("float", "rounds", 5)

round = 0
right = 0
correct = 1
locked = true
finished = false
left = false

local function Ask()
  round = round + 1
  local a = math.random(1, 9)
  local b = math.random(1, 9)
  local picks
  picks, correct = Choices(a + b)
  question.text = a .. " " .. Glyf_Text.AdditionSign .. " " .. b .. " = ?"
  answer1.text = tostring(picks[1])
  answer2.text = tostring(picks[2])
  answer3.text = tostring(picks[3])
  feedback.text = "Round " .. round .. " of " .. rounds
  sum = a + b
  locked = false
end

local function Finish()
  ShowEnd(endCard, endText, "You grew " .. right .. " of " .. rounds .. " flowers!", speaker, cheer, right, rounds)
end

function Pick(choice)
  if locked or finished then return end
  locked = true
  if choice == correct then
    right = right + 1
    feedback.text = "Great! " .. question.text:gsub("%?", tostring(sum))
    speaker:PlayOneShot(ding)
    local flower = flowers.transform:GetChild(right - 1).gameObject
    Swivra.scale(flower, Vector3.__new(1, 1, 1), 0.6):setEase(SwivraType.easeOutBack)
  else
    feedback.text = "Nearly! The answer is " .. sum
    speaker:PlayOneShot(oops)
  end
  After(1.2, function()
    if round >= rounds then Finish() else Ask() end
  end)
end

function Start()
  Prepare(endCard, flowers, 0.15)
  Ask()
  -- The scene is ready: the loading overlay may go.
  UnregisterLoadingToken(LoadingToken)
end

function Update()
  for i = 1, 3 do
    if PressedOnce(tostring(i)) then Pick(i) end
  end
  if finished and PressedOnce("Submit") then Leave() end
end
