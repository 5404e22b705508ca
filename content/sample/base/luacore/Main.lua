-- Entry script: the host runs this file, then calls the global function Main.

-- Until the game's first screen arrives, Main shows a quiet title over the garden's green.
local function ShowTitle()
  local camera = SceneObject("MainCamera"):AddComponent(Camera)
  camera.clearFlags = ClearFlags.SolidColor
  camera.backgroundColor = Color(0.40, 0.62, 0.36, 1)

  local canvasObject = SceneObject("TitleCanvas", Canvas, CanvasScaler)
  local scaler = canvasObject:GetComponent(CanvasScaler)
  scaler.uiScaleMode = CanvasScalerScaleMode.ScaleWithScreenSize
  scaler.referenceResolution = Vector2(1920, 1080)
  scaler.matchWidthOrHeight = 1

  local function Label(name, text, size, y, color)
    local label = SceneObject(name):AddComponent(Text)
    label.transform:SetParent(canvasObject.transform, false)
    label.rectTransform.sizeDelta = Vector2(1600, size * 1.5)
    label.rectTransform.anchoredPosition = Vector2(0, y)
    label.alignment = TextAnchor.MiddleCenter
    label.fontSize = size
    label.color = color
    label.text = text
    return label
  end
  Label("Title", "Fernwick", 150, 60, Color(0.98, 0.96, 0.88, 1))
  Label("Subtitle", "The garden is waking up", 56, -80, Color(0.93, 0.90, 0.75, 1))
end

function Main()
  ShowTitle()
  print("Main: the scripts are running")
end
