-- A script object on a LuaComponent: a button on its own overlay canvas at the bottom centre of
-- the 540 x 960 design screen (below the demo page's basket, between its corner captions), a
-- log line once a second while Update beats arrive, and one on each click.
local ScriptDemo = class("ScriptDemo")

local UI = UnityEngine.UI
local EventSystems = UnityEngine.EventSystems
local Util = Tz_ScriptFramework.Util

local function child(parent, name)
    local go = GameObject(name, typeof(UnityEngine.RectTransform))
    go.transform:SetParent(parent, false)
    return go
end

function ScriptDemo:Awake(go)
    self.gameObject = go
    self.beats, self.since, self.clicks = 0, 0, 0
    if EventSystems.EventSystem.current == nil then
        GameObject("EventSystem"):AddComponent(typeof(EventSystems.EventSystem))
    end
    self:Build(go)
    UpdateBeat:Add(self.Update, self)
    Util.Log("ScriptDemo: ready")
end

function ScriptDemo:Build(go)
    local canvasGo = child(go.transform, "ScriptCanvas")
    local canvas = canvasGo:AddComponent(typeof(UnityEngine.Canvas))
    canvas.renderMode = UnityEngine.RenderMode.ScreenSpaceOverlay
    canvas.sortingOrder = 10
    local scaler = canvasGo:AddComponent(typeof(UI.CanvasScaler))
    scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(540, 960)
    scaler.matchWidthOrHeight = 0.5
    canvasGo:AddComponent(typeof(EventSystems.GraphicRaycaster))

    local buttonGo = child(canvasGo.transform, "ScriptButton")
    local rect = buttonGo.transform
    rect.anchorMin = Vector2(0.5, 0)
    rect.anchorMax = Vector2(0.5, 0)
    rect.sizeDelta = Vector2(160, 44)
    rect.anchoredPosition = Vector2(0, 38)
    buttonGo:AddComponent(typeof(UI.Image)).color = Color(0.36, 0.55, 0.95, 1)
    local button = buttonGo:AddComponent(typeof(UI.Button))
    button.onClick:AddListener(function() self:OnClick() end)

    local labelRect = child(rect, "Label").transform
    labelRect.anchorMin = Vector2(0, 0)
    labelRect.anchorMax = Vector2(1, 1)
    labelRect.sizeDelta = Vector2(0, 0)
    local label = labelRect.gameObject:AddComponent(typeof(UI.Text))
    label.font = Util.GetDefaultFont()
    label.fontSize = 22
    label.alignment = UnityEngine.TextAnchor.MiddleCenter
    label.color = Color(1, 1, 1, 1)
    label.raycastTarget = false
    label.text = "Lua button"
    self.label = label
end

function ScriptDemo:Update(deltaTime)
    self.beats = self.beats + 1
    self.since = self.since + deltaTime
    if self.since >= 1 then
        self.since = self.since - 1
        Util.Log(string.format("ScriptDemo: %d update beats", self.beats))
    end
end

function ScriptDemo:OnClick()
    self.clicks = self.clicks + 1
    self.label.text = string.format("Lua: %d", self.clicks)
    Util.Log(string.format("ScriptDemo: button clicked (%d)", self.clicks))
end

function ScriptDemo:OnDestroy()
    UpdateBeat:Remove(self.Update, self)
end

return ScriptDemo
