-- The interface canvas every screen of the scripts draws on: over the scene, laid out in the
-- 540 x 960 design and scaled to the window as the rest of the app is.
local Overlay = {}

local UI = UnityEngine.UI
local EventSystems = UnityEngine.EventSystems

-- A new overlay canvas object named name (drawn above sorting order 10); returns its transform.
function Overlay.Canvas(name)
    local canvasGo = GameObject(name, typeof(UnityEngine.RectTransform))
    local canvas = canvasGo:AddComponent(typeof(UnityEngine.Canvas))
    canvas.renderMode = UnityEngine.RenderMode.ScreenSpaceOverlay
    canvas.sortingOrder = 10
    local scaler = canvasGo:AddComponent(typeof(UI.CanvasScaler))
    scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(540, 960)
    scaler.matchWidthOrHeight = 0.5
    canvasGo:AddComponent(typeof(EventSystems.GraphicRaycaster))
    return canvasGo.transform
end

-- An interface child of parent at design pixels (x, y) from the top left, w x h.
function Overlay.Rect(parent, name, x, y, w, h)
    local go = GameObject(name, typeof(UnityEngine.RectTransform))
    go.transform:SetParent(parent, false)
    local r = go.transform
    r.anchorMin = Vector2(0, 1)
    r.anchorMax = Vector2(0, 1)
    r.pivot = Vector2(0.5, 0.5)
    r.sizeDelta = Vector2(w, h)
    r.anchoredPosition = Vector2(x + w / 2, -(y + h / 2))
    return go
end

return Overlay
