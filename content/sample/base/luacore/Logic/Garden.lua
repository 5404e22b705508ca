-- The garden's first screen: the lawn with its board of plots, a few things growing on it, and a
-- sign with a line from the language tables. Built on the start-up scene's main UI root when there
-- is one, on a canvas of its own otherwise.

local GardenTexts = require("Logic/GardenTexts")

local Garden = {}

Garden.Bundle = "ui/garden"
Garden.TextId = 2001

-- Where the items stand on the board (reference units from the screen's centre) and their sprites.
Garden.Items = {
  { sprite = "sprout", x = -370, y = 170 },
  { sprite = "flower_bed", x = -127, y = 170 },
  { sprite = "mushroom", x = 126, y = -20 },
  { sprite = "watering_can", x = 370, y = -210 },
  { sprite = "sprout", x = -127, y = -210 },
}

local function UIRoot()
  local root = SceneObject.Find("GuiCamera/UINode")
  if root ~= nil then return root.transform end
  local camera = SceneObject("GardenCamera"):AddComponent(Camera)
  camera.clearFlags = ClearFlags.SolidColor
  camera.backgroundColor = Color(0.40, 0.62, 0.36, 1)
  local canvasObject = SceneObject("GardenCanvas", Canvas, CanvasScaler)
  local scaler = canvasObject:GetComponent(CanvasScaler)
  scaler.uiScaleMode = CanvasScalerScaleMode.ScaleWithScreenSize
  scaler.referenceResolution = Vector2(1920, 1080)
  scaler.matchWidthOrHeight = 1
  return canvasObject.transform
end

local function Place(name, parent, width, height, x, y)
  local go = SceneObject(name)
  go.layer = parent.sceneObject.layer
  local rect = go:AddComponent(RectTransform)
  go.transform:SetParent(parent, false)
  rect.sizeDelta = Vector2(width, height)
  rect.anchoredPosition = Vector2(x, y)
  return go
end

local function Picture(name, parent, sprite, x, y)
  local rect = sprite.rect
  local image = Place(name, parent, rect.width, rect.height, x, y):AddComponent(Image)
  image.sprite = sprite
  image.raycastTarget = false
  return image
end

-- The title left by the entry script goes: the garden takes the screen.
local function RemoveTitle()
  for _, name in ipairs({ "TitleCanvas", "MainCamera" }) do
    local go = SceneObject.Find(name)
    if go ~= nil then SceneObject.Destroy(go) end
  end
end

function Garden.Show()
  MultLangueManager.InitMultLangueTable(GardenTexts.rows)
  local resources = GetManager("ResourceManager")
  local background = resources:LoadSyncSprite(Garden.Bundle, "garden_bg")
  local banner = resources:LoadSyncSprite(Garden.Bundle, "banner")
  if background == nil or banner == nil then
    print("Garden: the garden's images are missing; no first screen")
    return
  end
  RemoveTitle()

  local screen = Place("GardenScreen", UIRoot(), 0, 0, 0, 0)
  local screenRect = screen:GetComponent(RectTransform)
  screenRect.anchorMin = Vector2(0, 0)
  screenRect.anchorMax = Vector2(1, 1)
  screen.transform:SetAsFirstSibling()
  Picture("Background", screen.transform, background, 0, 0)

  for i, item in ipairs(Garden.Items) do
    local sprite = resources:LoadSyncSprite(Garden.Bundle, item.sprite)
    if sprite ~= nil then Picture("Item" .. i, screen.transform, sprite, item.x, item.y) end
  end

  -- The top bar: coins and stars from the shared icons.
  local coin = resources:LoadSyncSprite("ui/icons", "coin")
  local star = resources:LoadSyncSprite("ui/icons", "star")
  if coin ~= nil then Picture("Coin", screen.transform, coin, -820, 480).rectTransform.sizeDelta = Vector2(60, 60) end
  if star ~= nil then Picture("Star", screen.transform, star, -720, 480).rectTransform.sizeDelta = Vector2(64, 64) end

  local sign = Picture("Sign", screen.transform, banner, 0, 440)
  sign.type = ImageType.Sliced
  sign.rectTransform.sizeDelta = Vector2(1180, 120)
  local label = Place("Line", sign.transform, 1100, 90, 0, 4):AddComponent(TextMeshProUGUI)
  local font = resources:LoadSyncTMPFontAsset("apk/apkin", "FZPC-Y4 SDF")
  if font ~= nil then label.font = font end
  label.fontSize = 46
  label.color = Color(1, 0.98, 0.9, 1)
  label.horizontalAlignment = TextHorizontalAlignment.Center
  label.verticalAlignment = TextVerticalAlignment.Middle
  -- The localised component keeps the line in the current language when the language changes.
  local lean = label.sceneObject:AddComponent(TextMeshProUGUILean)
  lean.meshPro = label
  lean:SetId(tostring(Garden.TextId), nil)

  Garden.Screen = screen
  print("Garden: the first screen is up (content " .. GardenTexts.version .. "): " .. label.text)
end

return Garden
