-- A panel built from scratch on an overlay canvas, for the window test with real X input
-- (UIInputWindowTests): a sliced panel, a masked scroll list, a toggle, an input field and a button.
-- The listeners print what they hear ("button clicked", "scroll <normalised y>", "toggle <on>",
-- "input focused <bool>", "input <text>"). After its first frames it prints
--   ready screen W H button X Y list X Y toggle X Y input X Y view LEFT TOP RIGHT BOTTOM
-- with the controls' centres and the list's viewport in window pixels (y from the top). It quits
-- (exit 0) a few frames after the typed text was submitted, or after a frame cap (exit 4).

local REFERENCE_W, REFERENCE_H = 1920, 1080
local FRAME_CAP = 1900

-- Colours the test checks in the screenshot (bytes).
local PANEL_RIM = Color(235 / 255, 225 / 255, 200 / 255, 1)
local PANEL_CENTRE = Color(60 / 255, 70 / 255, 90 / 255, 1)
local BUTTON_COLOUR = Color(220 / 255, 80 / 255, 40 / 255, 1)
local ROW_COLOURS = { Color(40 / 255, 160 / 255, 90 / 255, 1), Color(200 / 255, 180 / 255, 40 / 255, 1) }

Application.targetFrameRate = 60

local function child(name, parent, ...)
  local go = SceneObject(name, RectTransform, ...)
  go.transform:SetParent(parent, false)
  return go
end

local function place(go, x, y, w, h)
  local rt = go.transform
  rt.anchorMin = Vector2(0.5, 0.5)
  rt.anchorMax = Vector2(0.5, 0.5)
  rt.pivot = Vector2(0.5, 0.5)
  rt.anchoredPosition = Vector2(x, y)
  rt.sizeDelta = Vector2(w, h)
  return rt
end

local function stretch(go, inset)
  local rt = go.transform
  rt.anchorMin = Vector2(0, 0)
  rt.anchorMax = Vector2(1, 1)
  rt.offsetMin = Vector2(inset, inset)
  rt.offsetMax = Vector2(-inset, -inset)
  return rt
end

local function label(parent, text, size, colour, alignment)
  local t = child("Label", parent, Text)
  stretch(t, 0)
  local label = t:GetComponent(Text)
  label.text = text
  label.fontSize = size
  label.color = colour
  label.alignment = alignment or TextAnchor.MiddleCenter
  label.raycastTarget = false
  return label
end

-- A 32x32 panel sprite with an 8-pixel rim, sliced by that border.
local texture = Texture(32, 32)
texture.filterMode = FilterMode.Point
for y = 0, 31 do
  for x = 0, 31 do
    local rim = x < 8 or y < 8 or x >= 24 or y >= 24
    texture:SetPixel(x, y, rim and PANEL_RIM or PANEL_CENTRE)
  end
end
texture:Apply()
local panelSprite = Sprite.Create(texture, Rect(0, 0, 32, 32), Vector2(0.5, 0.5), 100, Vector4(8, 8, 8, 8))

local cameraObject = SceneObject("Camera")
cameraObject.transform.position = Vector3(0, 0, -10)
local camera = cameraObject:AddComponent(Camera)
camera.orthographic = true
camera.backgroundColor = Color(0.1, 0.1, 0.1, 1)

SceneObject("EventSystem", EventSystem, PointerInputModule)

local canvasObject = SceneObject("Canvas", RectTransform, Canvas, CanvasScaler, GraphicRaycaster)
canvasObject:GetComponent(Canvas).renderMode = RenderMode.ScreenSpaceOverlay
local scaler = canvasObject:GetComponent(CanvasScaler)
scaler.uiScaleMode = CanvasScalerScaleMode.ScaleWithScreenSize
scaler.referenceResolution = Vector2(REFERENCE_W, REFERENCE_H)
scaler.screenMatchMode = CanvasScalerScreenMatchMode.MatchWidthOrHeight
scaler.matchWidthOrHeight = 0

-- The panel: a sliced image, its rim 8 canvas units wide.
local panel = child("Panel", canvasObject.transform, Image)
place(panel, 0, 0, 1700, 960)
local panelImage = panel:GetComponent(Image)
panelImage.sprite = panelSprite
panelImage.type = ImageType.Sliced

-- The scroll list: a view masked by a rectangle mask, 20 rows in a vertical layout.
local list = child("List", panel.transform, ScrollRect)
local listRect = place(list, -400, 0, 600, 700)
local viewport = child("Viewport", list.transform, RectMask2D)
stretch(viewport, 0)
local content = child("Content", viewport.transform, VerticalLayoutGroup, ContentSizeFitter)
local contentRect = content.transform
contentRect.anchorMin = Vector2(0, 1)
contentRect.anchorMax = Vector2(1, 1)
contentRect.pivot = Vector2(0.5, 1)
contentRect.anchoredPosition = Vector2(0, 0)
contentRect.sizeDelta = Vector2(0, 0)
local layout = content:GetComponent(VerticalLayoutGroup)
layout.spacing = 0
layout.childControlWidth = true
layout.childControlHeight = true
layout.childForceExpandWidth = true
layout.childForceExpandHeight = false
content:GetComponent(ContentSizeFitter).verticalFit = ContentSizeFitterFitMode.PreferredSize
for i = 1, 20 do
  local row = child("Row" .. i, content.transform, Image, LayoutElement)
  row:GetComponent(Image).color = ROW_COLOURS[(i - 1) % 2 + 1]
  row:GetComponent(LayoutElement).preferredHeight = 80
  label(row.transform, "Row " .. i, 40, Color(1, 1, 1, 1), TextAnchor.MiddleCenter)
end
local scroll = list:GetComponent(ScrollRect)
scroll.content = contentRect
scroll.viewport = viewport.transform
scroll.horizontal = false
scroll.vertical = true
scroll.movementType = MovementType.Clamped
scroll.onValueChanged:AddListener(function(position)
  print(string.format("scroll %.4f", position.y))
end)

-- The button.
local buttonObject = child("Button", panel.transform, Image, Button)
local buttonRect = place(buttonObject, 400, 250, 500, 140)
local button = buttonObject:GetComponent(Button)
buttonObject:GetComponent(Image).color = BUTTON_COLOUR
label(buttonObject.transform, "Press", 56, Color(1, 1, 1, 1))
button.onClick:AddListener(function() print("button clicked") end)

-- The toggle: a grey box whose check mark shows while it is on.
local toggleObject = child("Toggle", panel.transform, Image, Toggle)
local toggleRect = place(toggleObject, 400, 40, 140, 140)
local toggle = toggleObject:GetComponent(Toggle)
toggleObject:GetComponent(Image).color = Color(0.8, 0.8, 0.8, 1)
local check = child("Check", toggleObject.transform, Image)
stretch(check, 25)
check:GetComponent(Image).color = Color(0.1, 0.5, 0.9, 1)
check:GetComponent(Image).raycastTarget = false
toggle.graphic = check:GetComponent(Image)
toggle.isOn = false
toggle.onValueChanged:AddListener(function(on) print("toggle " .. tostring(on)) end)

-- The input field: a white box with a dark text.
local inputObject = child("Input", panel.transform, Image, InputField)
local inputRect = place(inputObject, 400, -200, 600, 120)
local input = inputObject:GetComponent(InputField)
inputObject:GetComponent(Image).color = Color(1, 1, 1, 1)
local inputText = child("Text", inputObject.transform, Text)
stretch(inputText, 16)
local shown = inputText:GetComponent(Text)
shown.fontSize = 56
shown.color = Color(0.1, 0.1, 0.1, 1)
shown.alignment = TextAnchor.MiddleLeft
shown.raycastTarget = false
input.textComponent = shown

local frames = 0
local focused = false
local submittedAt = nil
input.onSubmit:AddListener(function(text)
  print("input " .. text)
  submittedAt = frames
end)

-- The centre of a rectangle in window pixels: overlay canvases' world units are screen pixels
-- (y from the bottom), the window's y runs from the top.
local function windowCorners(rt)
  local r = rt.rect
  local lower = rt:TransformPoint(Vector3(r.xMin, r.yMin, 0))
  local upper = rt:TransformPoint(Vector3(r.xMax, r.yMax, 0))
  return lower.x, Screen.height - upper.y, upper.x, Screen.height - lower.y
end

local function windowRect(rt)
  local left, top, right, bottom = windowCorners(rt)
  return string.format("%d %d %d %d", math.floor(left + 0.5), math.floor(top + 0.5), math.floor(right + 0.5), math.floor(bottom + 0.5))
end

local function windowCentre(rt)
  local left, top, right, bottom = windowCorners(rt)
  local x, y = (left + right) / 2, (top + bottom) / 2
  return string.format("%d %d", math.floor(x + 0.5), math.floor(y + 0.5))
end

UpdateBeat:Add(function()
  frames = frames + 1
  if frames == 5 then
    print(string.format("ready screen %d %d button %s list %s toggle %s input %s view %s", Screen.width, Screen.height,
      windowCentre(buttonRect), windowCentre(listRect), windowCentre(toggleRect), windowCentre(inputRect),
      windowRect(viewport.transform)))
  end
  if input.isFocused ~= focused then
    focused = input.isFocused
    print("input focused " .. tostring(focused))
  end
  -- A few frames after the submit, so the last frame shows the typed text.
  if submittedAt ~= nil and frames >= submittedAt + 10 then
    Application.Quit(0)
  elseif frames >= FRAME_CAP then
    print("gave up: no text was submitted")
    Application.Quit(4)
  end
end)
