-- The home screen: a carousel of five big cards (the colouring book and four games) over the
-- meadow, a play button, and the "not yet" card for what cannot be played yet. The carousel
-- calls Play2 on a fresh instance each time a different card reaches the middle, so the state
-- of the screen on show lives in this module.
local MainPageUIController = class("MainPageUIController")

local UI = UnityEngine.UI
local Object = UnityEngine.Object
local Bundles = Tz_ScriptFramework.AssetBundleManager
local Audio = Tz2DC_Utils.AudioManager
local Util = Tz_ScriptFramework.Util

MainPageUIController.HomeBundle = "mainapp/mainapp_home.unity3d"
MainPageUIController.HomeModule = "home"

-- The cards in the order of the carousel's children. "app" names the sub-app a game card starts;
-- "remote" marks one that is not built in and comes from the content server.
MainPageUIController.cards = {
    { id = "colouring", sound = "tap_colouring" },
    { id = "balloon", app = "balloon", sound = "tap_balloon" },
    { id = "shapes", app = "shapes", sound = "tap_shapes" },
    { id = "scratch", app = "scratch", sound = "tap_scratch" },
    { id = "toys", app = "toys", sound = "tap_toys", remote = true },
}

-- Where a card starts what it opens: a function(card) per card id that returns true when it
-- took over (a game: make sure its sub-app is installed through AppUpdateAndDownloader, close
-- this Lua state and load the game's scene; the game loads "MainAppLoadingPage" to come back).
-- A card without one shows the "not yet" card.
MainPageUIController.starters = {}

local screen -- the home screen on show

function MainPageUIController.Current()
    return screen
end

local function find(parent, path)
    local t = parent.transform:Find(path)
    return t and t.gameObject or nil
end

local function component(go, type)
    return go and go:GetComponent(typeof(type)) or nil
end

-- The launch page's bar, when the launch created one.
local function launchPage()
    return UnityEngine.GameObject.Find("Launch(Clone)") or UnityEngine.GameObject.Find("Launch")
end

function MainPageUIController.Show()
    local launch = launchPage()
    local built, filled = false, launch == nil
    local function finish()
        if built and filled then
            screen:Reveal(launch)
        end
    end
    if launch then
        MainPageUIController.FillLaunchBar(launch, function()
            filled = true
            finish()
        end)
    end
    Bundles.Instance:LoadAsset(MainPageUIController.HomeBundle, function(bundle)
        screen = MainPageUIController.Build(bundle)
        built = true
        finish()
    end)
end

-- The last stretch of the launch bar, 0.8 to 1, with its label.
function MainPageUIController.FillLaunchBar(launch, done)
    local fill = component(find(launch, "BarGroup/Fill"), UI.Image)
    local label = component(find(launch, "BarGroup/Percent"), UI.Text)
    local marker = find(launch, "BarGroup/Marker")
    if fill == nil then
        done()
        return
    end
    fill:DOKill()
    fill:DOFillAmount(1, 0.25):OnUpdate(function()
        local f = fill.fillAmount
        if label then
            label.text = string.format("%d%%", math.floor(f * 100 + 0.5))
        end
        if marker then
            local p = marker.transform.localPosition
            marker.transform.localPosition = Vector3(f * 325 - 162.5, p.y, p.z)
        end
    end):OnComplete(done)
end

function MainPageUIController.Build(bundle)
    local template = bundle:LoadAsset("Home", typeof(UnityEngine.GameObject))
    local go = Object.Instantiate(template)
    go.name = "Home"
    local self = MainPageUIController.New()
    self.gameObject = go
    self.group = component(go, UnityEngine.CanvasGroup)
    self.slider = component(find(go, "Carousel"), CustomSlider)
    self.soon = find(go, "Soon")
    self.centred = 1
    self.sounds = {}
    for _, name in ipairs({ "centre", "back", "soon", "tap_colouring", "tap_balloon", "tap_shapes", "tap_scratch", "tap_toys" }) do
        self.sounds[name] = bundle:LoadAsset(name, typeof(UnityEngine.AudioClip))
    end
    local play = component(find(go, "Play"), UI.Button)
    play.onClick:AddListener(function() self:Open(self.centred) end)
    local back = component(find(go, "Soon/Back"), UI.Button)
    back.onClick:AddListener(function() self:CloseSoon() end)
    self.bundle = bundle
    -- The game cards' states (installed, downloading, on the server) and their starters.
    self.games = require("MainApp.UI.GameCards").Attach(self, MainPageUIController)
    if self.group then
        self.group.alpha = 0
    end
    return self
end

-- The home fades in over what was there and takes taps from the start of the fade; the launch
-- page and the return page's cover go when it is in.
function MainPageUIController:Reveal(launch)
    ModuleManager.Instance:EnterModule(MainPageUIController.HomeModule, false)
    Util.Log("Home: ready")
    local function done()
        if launch then
            Object.Destroy(launch)
        end
        local startup = UnityEngine.GameObject.Find("Canvas")
        if startup and startup ~= self.gameObject then
            startup:SetActive(false)
        end
        local cover = UnityEngine.GameObject.Find("[MainAppLoading]")
        if cover then
            Object.Destroy(cover)
        end
    end
    if self.group then
        self.group:DOFade(1, 0.25):OnComplete(done)
    else
        done()
    end
    -- The colouring book comes first: the row glides to it, which also tells Play2 about it.
    StartCoroutine(function()
        WaitForSeconds(0.05)
        -- The screen may have gone with its scene in the meantime (a destroyed object prints as "null").
        if self.slider and tostring(self.slider) ~= "null" then
            self.slider:GoCenter(1)
        end
    end)
end

function MainPageUIController:PlaySound(name)
    local clip = self.sounds[name]
    if clip then
        Audio.Instance:PlaySoundEffect(clip, 1, 0)
    end
end

-- The carousel's call: card number index (its child index + 1) is now in the middle.
function MainPageUIController:Play2(index)
    local s = screen
    if s == nil or tostring(s.gameObject) == "null" then
        return
    end
    s.centred = index
    s:PlaySound("centre")
    local play = find(s.gameObject, "Play")
    if play then
        play.transform:DOKill()
        play.transform.localScale = Vector3(1, 1, 1)
        play.transform:DOPunchScale(Vector3(0.15, 0.15, 0), 0.35, 6, 0.8)
    end
end

-- A tap on a card: the centred one opens, another one glides to the middle (the carousel does that).
function MainPageUIController:CardTapped(index, card)
    if index == self.centred and math.abs(card.transform.localPosition.x) <= 100 then
        self:Open(index)
    end
end

function MainPageUIController:Open(index)
    local card = MainPageUIController.cards[index]
    if card == nil then
        return
    end
    Util.Log("Home: open " .. card.id)
    local start = MainPageUIController.starters[card.id]
    if start and start(card) then
        return
    end
    self:ShowSoon()
end

function MainPageUIController:ShowSoon()
    if self.soon == nil or self.soon.activeSelf then
        return
    end
    self.soon:SetActive(true)
    self:PlaySound("soon")
    local card = find(self.soon, "Card")
    if card then
        card.transform.localScale = Vector3(0.6, 0.6, 1)
        card.transform:DOScale(Vector3(1, 1, 1), 0.35):SetEase(DG.Tweening.Ease.OutBack)
    end
    ModuleManager.Instance:EnterModule("soon", false)
end

function MainPageUIController:CloseSoon()
    if self.soon == nil or not self.soon.activeSelf then
        return
    end
    self:PlaySound("back")
    self.soon:SetActive(false)
    ModuleManager.Instance:EnterModule(MainPageUIController.HomeModule, false)
end

return MainPageUIController
