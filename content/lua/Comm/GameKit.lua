-- What every mini-game shares: the camera over the 540 x 960 design (100 design pixels a world
-- unit, origin at the centre), the interface canvas with the back button top left, sprites and
-- sounds from the game's bundle and the shared one, the reward at the end (a chime, sparkles
-- and a big star, then a play-again button) and the way home through the return page.
-- Positions are design pixels from the top left, as in a screenshot and an input script.
local GameKit = class("GameKit")

local Overlay = require("Comm.Overlay")

local UI = UnityEngine.UI
local EventSystems = UnityEngine.EventSystems
local Bundles = Tz_ScriptFramework.AssetBundleManager
local Audio = Tz2DC_Utils.AudioManager
local InputUtil = Tz2DC_Utils.InputUtil
local Util = Tz_ScriptFramework.Util
local cjson = require("cjson")

GameKit.CommBundle = "mainapp/mainapp_comm.unity3d"
GameKit.ReturnScene = "MainAppLoadingPage"
GameKit.BUTTON = 132

-- kit = GameKit.New(name, bundle): name is the sub-app (and the module it enters), bundle the
-- game's asset bundle, open already (the home opened it to load the scene).
function GameKit:ctor(name, bundle)
    self.name = name
    self.bundleName = bundle
    self.sprites = {}
    self.clips = {}
    self.leaving = false
end

function GameKit.World(x, y, z)
    return Vector3((x - 270) / 100, (480 - y) / 100, z or 0)
end

function GameKit.Design(world)
    return world.x * 100 + 270, 480 - world.y * 100
end

-- Opens both bundles, sets up the camera, the canvas and the back button, then ready(kit).
function GameKit:Open(background, ready)
    -- A touch that covered the scene in the screen before must not block this one.
    InputUtil.isOnUI = false
    local function opened(which, bundle)
        self[which] = bundle
        if self.bundle and self.comm then
            self:Build(background)
            ready(self)
            ModuleManager.Instance:EnterModule(self.name, false)
            Util.Log("Game: " .. self.name .. " ready")
        end
    end
    local function failed(which)
        return function()
            Util.LogError("Game: " .. self.name .. " cannot open " .. which .. "; going home.")
            self:Leave()
        end
    end
    Bundles.Instance:LoadAsset(GameKit.CommBundle, function(b) opened("comm", b) end, failed(GameKit.CommBundle))
    Bundles.Instance:LoadAsset(self.bundleName, function(b) opened("bundle", b) end, failed(self.bundleName))
end

function GameKit:Build(background)
    local camGo = UnityEngine.GameObject.Find("Main Camera") or GameObject("Main Camera")
    camGo.tag = "MainCamera"
    camGo.transform.position = Vector3(0, 0, -10)
    local cam = camGo:GetComponent(typeof(UnityEngine.Camera)) or camGo:AddComponent(typeof(UnityEngine.Camera))
    cam.orthographic = true
    cam.orthographicSize = 4.8
    cam.clearFlags = UnityEngine.CameraClearFlags.SolidColor
    cam.backgroundColor = background or Color(0.75, 0.88, 1, 1)
    self.camera = cam

    if EventSystems.EventSystem.current == nil then
        GameObject("EventSystem"):AddComponent(typeof(EventSystems.EventSystem))
    end
    self.ui = Overlay.Canvas("GameInterface")

    local size = GameKit.BUTTON
    local back = self:Image(self.ui, "Back", "kit_back", 20, 20, size, size)
    self:Button(back, function() self:Leave() end)
    self.back = back
end

-- ----- assets -----

function GameKit:Sprite(name)
    local s = self.sprites[name]
    if s == nil then
        s = (self.bundle and self.bundle:LoadAsset(name, typeof(UnityEngine.Sprite)))
            or (self.comm and self.comm:LoadAsset(name, typeof(UnityEngine.Sprite)))
        if s == nil then
            Util.LogWarning("Game: " .. self.name .. " has no picture " .. name)
            s = false
        end
        self.sprites[name] = s
    end
    return s or nil
end

function GameKit:Texture(name)
    return self.bundle:LoadAsset(name, typeof(UnityEngine.Texture2D))
end

function GameKit:Play(name, volume)
    local c = self.clips[name]
    if c == nil then
        c = (self.bundle and self.bundle:LoadAsset(name, typeof(UnityEngine.AudioClip)))
            or (self.comm and self.comm:LoadAsset(name, typeof(UnityEngine.AudioClip))) or false
        self.clips[name] = c
    end
    if c then
        Audio.Instance:PlaySoundEffect(c, volume or 1, 0)
    end
end

-- The game's settings among its raw files (the package's "<name>raw" folder), or nil.
function GameKit:Settings(file)
    local path = Util.DataPath .. self.name .. "raw/" .. file
    local ok, text = pcall(Util.GetFileText, path)
    if not ok then
        Util.LogWarning("Game: " .. self.name .. " reads no settings from " .. path)
        return nil
    end
    local decoded, value = pcall(cjson.decode, text)
    if not decoded then
        Util.LogWarning("Game: " .. self.name .. " settings " .. path .. " are not JSON: " .. tostring(value))
        return nil
    end
    return value
end

-- ----- world objects -----

-- A sprite object at design pixels (x, y), drawn in that order.
function GameKit:SpriteObject(name, spriteName, x, y, order, parent)
    local go = GameObject(name)
    if parent then
        go.transform:SetParent(parent, false)
        go.transform.localPosition = Vector3(x / 100, -y / 100, 0)
    else
        go.transform.position = GameKit.World(x, y)
    end
    local r = go:AddComponent(typeof(UnityEngine.SpriteRenderer))
    r.sprite = self:Sprite(spriteName)
    r.sortingOrder = order or 0
    return go, r
end

-- ----- interface -----

-- An interface child at design pixels (x, y) from the top left, w x h.
GameKit.Rect = Overlay.Rect

function GameKit:Image(parent, name, spriteName, x, y, w, h, color)
    local go = GameKit.Rect(parent, name, x, y, w, h)
    local img = go:AddComponent(typeof(UI.Image))
    if spriteName then
        img.sprite = self:Sprite(spriteName)
    end
    img.color = color or Color(1, 1, 1, 1)
    return go, img
end

-- A button that squashes the moment it is pressed and acts on the tap.
function GameKit:Button(go, onClick)
    local b = go:AddComponent(typeof(UI.Button))
    b.transition = UI.Selectable.Transition.None
    b.onClick:AddListener(onClick)
    -- The host component takes its script before it wakes.
    go:SetActive(false)
    local press = go:AddComponent(typeof(Tz_ScriptFramework.LuaUGUIComponent))
    press.luaPath = "Comm/PressSquash"
    go:SetActive(true)
    return b
end

-- ----- the reward -----

-- The end of a round: a chime, sparkles over the screen and the big star, then the
-- play-again button, which calls again() (or, without it, only the back button is left).
function GameKit:Reward(again)
    if self.rewarding then
        return
    end
    self.rewarding = true
    -- The scene under the reward takes no touches until it goes.
    InputUtil.isOnUI = true
    Util.Log("Game: " .. self.name .. " finished")
    self:Play("kit_cheer")
    self:Sparkles(26)
    local cover = GameKit.Rect(self.ui, "RewardCover", 0, 0, 540, 960)
    local dim = cover:AddComponent(typeof(UI.Image))
    dim.color = Color(1, 1, 1, 0)
    dim:DOFade(0.35, 0.4)
    cover.transform:SetSiblingIndex(0)
    local star, starImage = self:Image(self.ui, "RewardStar", "kit_star", 120, 250, 300, 300)
    starImage.raycastTarget = false
    star.transform.localScale = Vector3(0.1, 0.1, 1)
    star.transform:DOScale(Vector3(1, 1, 1), 0.6):SetEase(DG.Tweening.Ease.OutBack)
    star.transform:DOLocalRotate(Vector3(0, 0, 360), 0.8, DG.Tweening.RotateMode.FastBeyond360)
    self.reward = { cover = cover, star = star }
    StartCoroutine(function()
        WaitForSeconds(1.0)
        if self.leaving or self.reward == nil then
            return
        end
        star.transform:DOScale(Vector3(1.06, 1.06, 1), 0.7):SetLoops(-1, DG.Tweening.LoopType.Yoyo):SetEase(DG.Tweening.Ease.InOutSine)
        if again then
            local button = self:Image(self.ui, "Again", "kit_again", 186, 640, 168, 168)
            button.transform.localScale = Vector3(0.2, 0.2, 1)
            button.transform:DOScale(Vector3(1, 1, 1), 0.35):SetEase(DG.Tweening.Ease.OutBack)
            self:Button(button, function()
                self:Play("kit_tap")
                self:EndReward()
                again()
            end)
            self.reward.again = button
        end
    end)
end

function GameKit:EndReward()
    local r = self.reward
    if r == nil then
        return
    end
    self.reward = nil
    self.rewarding = false
    InputUtil.isOnUI = false
    for _, go in pairs(r) do
        go.transform:DOKill()
        GameObject.Destroy(go)
    end
end

-- Sparkles bursting over the screen, turning as they fade; the first ones at (cx, cy) when given.
function GameKit:Sparkles(count, cx, cy)
    local colours = { Color(1, 0.85, 0.2, 1), Color(1, 1, 1, 1), Color(1, 0.5, 0.7, 1), Color(0.5, 0.85, 1, 1), Color(0.6, 1, 0.5, 1) }
    for i = 1, count do
        local size = Util.RandomInt(36, 84)
        local x, y
        if cx then
            x = cx + Util.Random(-90, 90) - size / 2
            y = cy + Util.Random(-90, 90) - size / 2
        else
            x = Util.Random(20, 520 - size)
            y = Util.Random(120, 820 - size)
        end
        local go, img = self:Image(self.ui, "Sparkle", "kit_sparkle", x, y, size, size, colours[(i % #colours) + 1])
        img.raycastTarget = false
        go.transform.localScale = Vector3(0.1, 0.1, 1)
        local delay = (i % 7) * 0.06
        go.transform:DOScale(Vector3(1.3, 1.3, 1), 0.45):SetDelay(delay):SetEase(DG.Tweening.Ease.OutBack)
        go.transform:DOLocalRotate(Vector3(0, 0, 180), 1.2):SetDelay(delay)
        img:DOFade(0, 0.5):SetDelay(delay + 0.7)
        GameObject.Destroy(go, 1.6)
    end
end

-- ----- home -----

function GameKit:Leave()
    if self.leaving then
        return
    end
    self.leaving = true
    self:Play("kit_back")
    -- The interface flag is process-wide: the next screen must not find it set.
    InputUtil.isOnUI = false
    Util.Log("Game: " .. self.name .. " going home")
    UnityEngine.SceneManagement.SceneManager.LoadScene(GameKit.ReturnScene)
end

return GameKit
