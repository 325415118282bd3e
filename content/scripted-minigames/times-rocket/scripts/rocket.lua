-- Times Rocket: five times-table facts. Steer the rocket under the planet with the right product
-- (arrow keys or A and D) and launch it with Space, or click the planet.
QelUsing("rounds.lua")

RegisterSerializedField("Glyf_Text", "question", nil)
RegisterSerializedField("Glyf_Text", "feedback", nil)
RegisterSerializedField("GameObject", "rocket", nil)
RegisterSerializedField("Glyf_Text", "planet1", nil)
RegisterSerializedField("Glyf_Text", "planet2", nil)
RegisterSerializedField("Glyf_Text", "planet3", nil)
RegisterSerializedField("Image", "planet1Image", nil)
RegisterSerializedField("Image", "planet2Image", nil)
RegisterSerializedField("Image", "planet3Image", nil)
RegisterSerializedField("GameObject", "stars", nil)
RegisterSerializedField("GameObject", "endCard", nil)
RegisterSerializedField("Glyf_Text", "endText", nil)
RegisterSerializedField("AudioSource", "speaker", nil)
RegisterSerializedField("AudioClip", "whoosh", nil)
RegisterSerializedField("AudioClip", "ding", nil)
RegisterSerializedField("AudioClip", "oops", nil)
RegisterSerializedField("AudioClip", "cheer", nil)
RegisterSerializedField("float", "rounds", 5)
RegisterSerializedField("Color", "lit", Color.__new(1, 0.85, 0.3, 1))
RegisterSerializedField("Color[]", "planetColours", nil)

lane = 2
steering = 0
round = 0
right = 0
correct = 1
locked = true
finished = false
left = false
local laneX = { -380, 0, 380 }
local homeY = -250

local function Planets() return { planet1Image, planet2Image, planet3Image } end

local function Paint()
  local images = Planets()
  for i = 1, 3 do
    if planetColours ~= nil and planetColours[i] ~= nil then images[i].color = planetColours[i] end
  end
end

local function Ask()
  round = round + 1
  local a = math.random(2, 9)
  local b = math.random(2, 5)
  local picks
  picks, correct = Choices(a * b)
  product = a * b
  question.text = a .. " " .. Glyf_Text.MultiplicationSign .. " " .. b .. " = ?"
  planet1.text = tostring(picks[1])
  planet2.text = tostring(picks[2])
  planet3.text = tostring(picks[3])
  feedback.text = "Round " .. round .. " of " .. rounds
  Paint()
  local p = rocket.transform.localPosition
  p.y = homeY
  rocket.transform.localPosition = p
  locked = false
end

local function Finish()
  ShowEnd(endCard, endText, "You reached " .. right .. " of " .. rounds .. " planets!", speaker, cheer, right, rounds)
end

local function Steer(to)
  if locked or finished then return end
  lane = math.max(1, math.min(3, to))
  Swivra.moveLocal(rocket, Vector3.__new(laneX[lane], homeY, 0), 0.2):setEase(SwivraType.easeOutQuad)
end

function Launch()
  if locked or finished then return end
  locked = true
  speaker:PlayOneShot(whoosh)
  local target = Vector3.__new(laneX[lane], 150, 0)
  Swivra.moveLocal(rocket, target, 0.7):setEase(SwivraType.easeInQuad):setOnComplete(function()
    local images = Planets()
    if lane == correct then
      right = right + 1
      feedback.text = "Great! " .. question.text:gsub("%?", tostring(product))
      speaker:PlayOneShot(ding)
      images[lane].color = lit
      Swivra.scale(stars.transform:GetChild(right - 1).gameObject, Vector3.__new(1, 1, 1), 0.5):setEase(SwivraType.easeOutBack)
    else
      feedback.text = "Nearly! The answer is " .. product
      speaker:PlayOneShot(oops)
    end
    After(1.2, function()
      if round >= rounds then Finish() else Ask() end
    end)
  end)
end

-- A click on a planet steers there and launches at once.
function Pick(choice)
  if locked or finished then return end
  lane = choice
  local p = rocket.transform.localPosition
  p.x = laneX[lane]
  rocket.transform.localPosition = p
  Launch()
end

function Start()
  Prepare(endCard, stars, 0.2)
  Ask()
  UnregisterLoadingToken(LoadingToken)
end

function Update()
  -- One lane a press: the axis is -1 (left), 0 or 1 (right).
  local h = Input.GetAxis("Horizontal")
  if h ~= steering and h ~= 0 then Steer(lane + h) end
  steering = h
  if finished then
    if PressedOnce("Submit") then Leave() end
  elseif PressedOnce("Submit") then
    Launch()
  end
end
