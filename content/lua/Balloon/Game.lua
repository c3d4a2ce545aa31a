-- The balloon game: balloons float up from below the hills to their places in the sky and bob
-- there; a tap pops one (a pop, a burst in its colour) and a new one floats up in its place.
-- The row of small balloons at the top fills with each pop; when it is full, the reward.
-- Touches reach the balloons through the layered touch input, on the balloons' own layer.
local Game = class("BalloonGame")

local GameKit = require("Comm.GameKit")
local Sprite2D = Tz2DC_Sprite
local Util = Tz_ScriptFramework.Util

local BALLOON_LAYER = 8
local DEFAULTS = {
    pops = 10,
    colours = { "red", "yellow", "green", "blue", "purple", "orange" },
    slots = { { 130, 300 }, { 400, 260 }, { 270, 440 }, { 120, 600 }, { 410, 590 }, { 270, 740 } },
    riseSeconds = 2.2,
}
local TINTS = {
    red = Color(1, 0.42, 0.42, 1), yellow = Color(1, 0.83, 0.23, 1), green = Color(0.41, 0.86, 0.49, 1),
    blue = Color(0.3, 0.67, 0.97, 1), purple = Color(0.69, 0.59, 0.99, 1), orange = Color(1, 0.66, 0.3, 1),
}
-- The balloon's body centre lies this far above its sprite's centre; taps a little outside the body still count.
local BODY_ABOVE = 0.42
local HIT_RADIUS = 0.78

function Game:Awake(go)
    self.gameObject = go
    self.kit = GameKit.New("balloon", "balloon/balloon_assets.unity3d")
    self.kit:Open(Color(0.45, 0.75, 0.99, 1), function() self:Build() end)
end

function Game:Build()
    local kit = self.kit
    local settings = kit:Settings("balloons.json") or {}
    self.pops = tonumber(settings.pops) or DEFAULTS.pops
    self.colours = settings.colours or DEFAULTS.colours
    self.slots = settings.slots or DEFAULTS.slots
    self.riseSeconds = tonumber(settings.riseSeconds) or DEFAULTS.riseSeconds

    local sky = kit:SpriteObject("Sky", "balloon_sky", 270, 480, -10)
    sky.transform.position = Vector3(0, 0, 5)

    -- The row to fill, right of the back button.
    self.dots = {}
    local left = 540 - 20 - self.pops * 34
    for i = 1, self.pops do
        local _, img = kit:Image(kit.ui, "Dot" .. i, "balloon_dot", left + (i - 1) * 34, 62, 30, 39, Color(1, 1, 1, 0.75))
        img.raycastTarget = false
        self.dots[i] = img
    end

    local inputGo = GameObject("BalloonInput")
    local input = inputGo:AddComponent(typeof(Sprite2D.SpriteLayerInputManager))
    input.layerMask = 256 -- the balloons' layer only
    input.raycastCamera = kit.camera
    input.OnDown:Add(function(e) self:Touched(e.pressObject) end)
    self.input = input

    self.balloons = {}
    self:Round()
    UpdateBeat:Add(self.Update, self)
end

function Game:Round()
    self.popped = 0
    self.next = 0
    self.launched = 0
    for i, dot in ipairs(self.dots) do
        dot.color = Color(1, 1, 1, 0.75)
        dot.transform.localScale = Vector3(1, 1, 1)
    end
    for slot = 1, #self.slots do
        self:Launch(slot, (slot - 1) * 0.25)
    end
end

-- A new balloon rises from below the screen into its place, after a delay.
function Game:Launch(slot, delay)
    if self.launched >= self.pops then
        return
    end
    self.launched = self.launched + 1
    self.next = self.next % #self.colours + 1
    local colour = self.colours[self.next]
    local x, y = self.slots[slot][1], self.slots[slot][2]
    local go, renderer = self.kit:SpriteObject("Balloon_" .. colour, "balloon_" .. colour, x, 1160, 2 + slot)
    go.layer = BALLOON_LAYER
    local collider = go:AddComponent(typeof(UnityEngine.CircleCollider2D))
    collider.radius = HIT_RADIUS
    collider.offset = Vector2(0, BODY_ABOVE)
    -- The sprite's centre sits below the body, so the body ends where the slot says.
    local target = GameKit.World(x, y)
    target = Vector3(target.x, target.y - BODY_ABOVE, 0)
    local b = { go = go, renderer = renderer, colour = colour, slot = slot, phase = slot * 1.3, rising = true, home = target }
    self.balloons[go] = b
    go.transform:DOMove(target, self.riseSeconds):SetDelay(delay):SetEase(DG.Tweening.Ease.OutSine):OnComplete(function()
        b.rising = false
        b.t = 0
    end)
    if delay <= 0 then
        self.kit:Play("balloon_rise", 0.5)
    end
end

-- Resting balloons bob and sway a little.
function Game:Update()
    local dt = Time.deltaTime
    for go, b in pairs(self.balloons) do
        if not b.rising and not b.popping then
            b.t = b.t + dt
            local p = b.home
            go.transform.position = Vector3(p.x + math.sin(b.t * 1.1 + b.phase) * 0.06, p.y + math.sin(b.t * 1.7 + b.phase) * 0.08, 0)
        end
    end
end

function Game:Touched(go)
    local b = go and self.balloons[go]
    if b == nil or b.popping then
        return
    end
    b.popping = true
    self.balloons[go] = nil
    go.transform:DOKill()
    self.kit:Play("balloon_pop" .. Util.RandomInt(1, 4))
    local pos = go.transform.position
    local burst, burstRenderer = self.kit:SpriteObject("Burst", "balloon_burst", 0, 0, 20)
    burst.transform.position = Vector3(pos.x, pos.y + BODY_ABOVE, -1)
    burst.transform.localScale = Vector3(0.4, 0.4, 1)
    burstRenderer.color = TINTS[b.colour] or Color(1, 1, 1, 1)
    burst.transform:DOScale(Vector3(1.2, 1.2, 1), 0.25):SetEase(DG.Tweening.Ease.OutQuad)
    DG.Tweening.DOTween.To(function() return burstRenderer.color.a end, function(a)
        local c = burstRenderer.color
        burstRenderer.color = Color(c.r, c.g, c.b, a)
    end, 0, 0.3):SetDelay(0.1):SetTarget(burst)
    GameObject.Destroy(burst, 0.45)
    GameObject.Destroy(go)

    self.popped = self.popped + 1
    local dot = self.dots[self.popped]
    if dot then
        dot.color = TINTS[b.colour] or Color(1, 1, 1, 1)
        dot.transform.localScale = Vector3(1.6, 1.6, 1)
        dot.transform:DOScale(Vector3(1, 1, 1), 0.3):SetEase(DG.Tweening.Ease.OutBack)
    end
    local sx, sy = GameKit.Design(Vector3(pos.x, pos.y + BODY_ABOVE, 0))
    self.kit:Sparkles(5, sx, sy)
    if self.popped >= self.pops then
        self.kit:Reward(function() self:Round() end)
        return
    end
    self:Launch(b.slot, 0.6)
end

function Game:OnDestroy()
    UpdateBeat:Remove(self.Update, self)
end

return Game
