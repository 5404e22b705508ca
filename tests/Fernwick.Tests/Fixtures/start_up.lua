-- Brings up the start-up UI of the built-in start-up module in the language given as the first
-- argument (0 English, 1 Chinese), drives the loading bar to 45 % and then shows the failure
-- prompt. Prints, for the test that drives it with real input:
--   loaded <progress text>|<tip text>
--   ready screen W H right X Y left X Y     (window pixels of the prompt's buttons)
--   retry <n>                               (each click of the right button)
-- The left button quits, as it does for a player.
GetManager("ResourceManager"):Init()
Preferences.SetInt("MultLangueManager_LanguageType", tonumber(arg[1]) or 0)
APKInManager.Instance:Init(nil)
local loading = Loading.Instance
loading:SetTipId(1)
loading:SetVersion(10001)
loading:SetTarget(0.45)

local panel = SceneObject.Find("GuiCamera/LoadNode/StartUpPanel")
local view = panel:GetComponent(LoadingView)
local function textOf(path) return panel.transform:Find(path):GetComponent(TextMeshProUGUI).text end

local function windowCentre(rt)
  local r = rt.rect
  local lower = rt:TransformPoint(Vector3(r.xMin, r.yMin, 0))
  local upper = rt:TransformPoint(Vector3(r.xMax, r.yMax, 0))
  return string.format("%d %d", math.floor((lower.x + upper.x) / 2 + 0.5), math.floor(Screen.height - (lower.y + upper.y) / 2 + 0.5))
end

local retries, shown, frames = 0, false, 0
local function showPrompt()
  Alert.Instance:ShowFailTip(function()
    retries = retries + 1
    print("retry " .. retries)
    showPrompt()
  end)
end

UpdateBeat:Add(function()
  frames = frames + 1
  if not shown and view.cur >= 0.45 then
    shown = true
    print("loaded " .. textOf("Bottom/LoadingBar/Progress") .. "|" .. textOf("Bottom/Tip/Text"))
    showPrompt()
    readyAt = frames + 3
  end
  if readyAt == frames then
    local prompt = Alert.Instance.updateFailTip
    print(string.format("ready screen %d %d right %s left %s", Screen.width, Screen.height,
      windowCentre(prompt.rightBtn.transform), windowCentre(prompt.leftBtn.transform)))
  end
end)
