-- The game cards of the home carousel: each shows whether its game is installed, downloading
-- (a ring that fills over the card) or still on the server (a cloud in the corner with the
-- download size under it), and starts it on a tap. A tap on a game that is not installed
-- fetches it (the whole package, then its scripts) with the ring, then opens it. The games
-- that are only on the server come in the background while the child plays; the home shows
-- their progress by joining that download.
local GameCards = {}

local UI = UnityEngine.UI
local Bundles = Tz_ScriptFramework.AssetBundleManager
local Util = Tz_ScriptFramework.Util
local SceneManager = UnityEngine.SceneManagement.SceneManager
local cjson = require("cjson")
local AppConst = Tz_ScriptFramework.AppConst

-- The sub-apps the main app knows, with their version folders and sizes, written by the packager.
GameCards.ListFile = "mainappraw/subapps.json"
-- Scripts, assets and raw files: what a background download fetches.
GameCards.BackgroundKinds = 7
GameCards.RingColour = Color(0.2, 0.6, 0.94, 1)

local function engine()
    return AppUpdateAndDownloader.Instance
end

local function alive(o)
    -- A destroyed object prints as "null".
    return o ~= nil and tostring(o) ~= "null"
end

function GameCards.ReadList()
    local ok, text = pcall(Util.GetFileText, Util.DataPath .. GameCards.ListFile)
    if not ok then
        Util.LogWarning("Home: no list of games at " .. GameCards.ListFile)
        return {}
    end
    local decoded, list = pcall(cjson.decode, text)
    if not decoded or type(list) ~= "table" or type(list.subapps) ~= "table" then
        Util.LogWarning("Home: the list of games " .. GameCards.ListFile .. " cannot be read")
        return {}
    end
    return list.subapps
end

-- Installed with its scripts: a package fetched whole gets its scripts by the update after it,
-- and until then its stored manifest leaves them out.
function GameCards.IsReady(app)
    if not engine():IsAppIsInstalled(app) then
        return false
    end
    local ok, manifest = pcall(Util.GetFileText, Util.DataPath .. app .. ".txt")
    return ok and string.find(manifest, "lua/lua_" .. app .. ".unity3d|", 1, true) ~= nil
end

-- Grown-ups can stop downloads behind the parent gate: the cloud then greys and only wobbles.
function GameCards.DownloadsAllowed()
    return AppConst.DownloadsAllowed
end

function GameCards.SizeText(bytes)
    bytes = tonumber(bytes) or 0
    if bytes < 1024 * 1024 then
        return string.format("%d KB", math.max(1, math.floor(bytes / 1024 + 0.5)))
    end
    return string.format("%.1f MB", bytes / (1024 * 1024))
end

-- ----- the card's widgets -----

local function rect(parent, name, x, y, w, h)
    local go = GameObject(name, typeof(UnityEngine.RectTransform))
    go.transform:SetParent(parent, false)
    go.transform.sizeDelta = Vector2(w, h)
    go.transform.anchoredPosition = Vector2(x, y)
    return go
end

local function image(go, sprite, colour)
    local img = go:AddComponent(typeof(UI.Image))
    img.sprite = sprite
    img.color = colour or Color(1, 1, 1, 1)
    img.raycastTarget = false
    return img
end

function GameCards:BuildWidgets(entry)
    local title = entry.title.transform
    local bundle = self.bundle
    local function sprite(name)
        return bundle:LoadAsset(name, typeof(UnityEngine.Sprite))
    end
    local badge = title:Find("Badge")
    badge = badge and badge.gameObject or rect(title, "Badge", 104, 160, 120, 96)
    entry.badge = badge:GetComponent(typeof(UI.Image)) or image(badge, sprite("cloud_badge"))

    local size = rect(title, "Size", 104, 94, 118, 40)
    entry.sizeBack = image(size, sprite("size_pill"))
    local label = rect(size.transform, "Label", 0, 0, 118, 40)
    local text = label:AddComponent(typeof(UI.Text))
    text.font = Util.GetDefaultFont()
    text.fontSize = 22
    text.alignment = UnityEngine.TextAnchor.MiddleCenter
    text.color = Color(0.23, 0.18, 0.42, 1)
    text.raycastTarget = false
    text.text = GameCards.SizeText(entry.info and entry.info.size)
    entry.sizeText = text
    entry.size = size

    local ring = rect(title, "Ring", 0, -10, 200, 200)
    entry.ringDisc = image(ring, sprite("ring_disc"))
    local track = rect(ring.transform, "Track", 0, 0, 172, 172)
    entry.ringTrack = image(track, sprite("ring_track"), Color(1, 1, 1, 0.9))
    local fill = rect(ring.transform, "Fill", 0, 0, 172, 172)
    local f = image(fill, sprite("ring_track"), GameCards.RingColour)
    f.type = UI.Image.Type.Filled
    f.fillMethod = UI.Image.FillMethod.Radial360
    f.fillOrigin = 2
    f.fillClockwise = true
    f.fillAmount = 0
    entry.ringFill = f
    local arrow = rect(ring.transform, "Arrow", 0, 0, 96, 96)
    entry.ringArrow = image(arrow, sprite("ring_arrow"), GameCards.RingColour)
    entry.ring = ring
end

-- Shows one of "installed", "remote" and "downloading".
function GameCards:Show(entry, state)
    entry.state = state
    if entry.badge == nil then
        return
    end
    entry.badge.gameObject:SetActive(state == "remote")
    entry.size:SetActive(state == "remote" and entry.info ~= nil)
    entry.ring:SetActive(state == "downloading")
    if state == "downloading" then
        entry.ringFill.fillAmount = 0
        entry.progress = 0
    end
end

function GameCards:SetProgress(entry, p)
    if entry.state ~= "downloading" or not alive(entry.ringFill) then
        return
    end
    -- The ring never moves back.
    if p > entry.progress then
        entry.progress = p
        entry.ringFill.fillAmount = p
    end
end

-- The widgets fade with their card as it moves away from the middle; the ring's arrow bobs,
-- so a download that has not started moving still shows it is on its way.
function GameCards:Update()
    if not alive(self.screen.gameObject) then
        UpdateBeat:Remove(self.Update, self)
        return
    end
    local t = Time.time
    for _, entry in ipairs(self.entries) do
        if entry.badge ~= nil then
            local a = entry.titleImage.color.a
            local white = Color(1, 1, 1, a)
            entry.badge.color = GameCards.DownloadsAllowed() and white or Color(0.62, 0.64, 0.7, a * 0.85)
            entry.sizeBack.color = white
            entry.sizeText.color = Color(0.23, 0.18, 0.42, a)
            if entry.state == "downloading" then
                entry.ringDisc.color = white
                entry.ringTrack.color = Color(1, 1, 1, 0.9 * a)
                local c = GameCards.RingColour
                entry.ringFill.color = Color(c.r, c.g, c.b, a)
                entry.ringArrow.color = Color(c.r, c.g, c.b, a)
                entry.ringArrow.transform.anchoredPosition = Vector2(0, math.sin(t * 5) * 8)
            end
        end
    end
end

-- ----- downloads -----

function GameCards:ClearCallbacks()
    local e = engine()
    e.OnProgress = nil
    e.OnComplete = nil
    e.OnFail = nil
    e.OnNoUpdate = nil
    self.job = nil
end

-- Fetches entry's game: the whole package (joined to the background download when that is on
-- it), then, when its scripts are not there yet, the per-file update that brings them.
function GameCards:Fetch(entry)
    local app, version = entry.card.app, entry.info and tonumber(entry.info.version) or 1
    local e = engine()
    self.job = entry
    self:Show(entry, "downloading")
    Util.Log("Home: downloading " .. app)
    local failed = false
    local function fail()
        if failed or self.job ~= entry then
            return
        end
        failed = true
        self:ClearCallbacks()
        Util.LogWarning("Home: " .. app .. " could not be downloaded")
        if alive(entry.badge) then
            self:Show(entry, "remote")
            entry.badge.transform:DOKill()
            entry.badge.transform.localScale = Vector3(1, 1, 1)
            entry.badge.transform:DOPunchScale(Vector3(0.3, 0.3, 0), 0.5, 6, 0.6)
            self.screen:PlaySound("soon")
        end
    end
    local function done()
        if failed or self.job ~= entry then
            return
        end
        self:ClearCallbacks()
        Util.Log("Home: " .. app .. " downloaded")
        if not alive(entry.badge) then
            return
        end
        self:Show(entry, "installed")
        entry.title.transform:DOKill()
        entry.title.transform.localScale = Vector3(1, 1, 1)
        entry.title.transform:DOPunchScale(Vector3(0.08, 0.08, 0), 0.4, 5, 0.6)
        self.screen:PlaySound("centre")
        if entry.wantOpen then
            self:Open(entry)
        end
    end
    local function scripts()
        if GameCards.IsReady(app) then
            done()
            return
        end
        e.OnProgress = function(p) self:SetProgress(entry, 0.9 + 0.1 * p) end
        e.OnComplete = function() done() end
        e.OnNoUpdate = function() done() end
        e.OnFail = function() fail() end
        e:UpdateGame(app, version)
    end
    e.OnProgress = function(p) self:SetProgress(entry, 0.9 * p) end
    e.OnComplete = function(name)
        if name == app then
            scripts()
        end
    end
    e.OnFail = function() fail() end
    e.OnNoUpdate = nil
    e:DownloadSonApp(app, version)
end

-- The games only on the server come in the background, one after the other; a game the
-- background downloader is fetching now shows its ring.
function GameCards:StartBackground()
    local background = AppBackgroundDownload.Instance:getNowDownloadingApp()
    for _, entry in ipairs(self.entries) do
        if entry.card.app == background and entry.state == "remote" then
            self:Fetch(entry)
            return
        end
    end
    local names, versions = {}, {}
    for _, entry in ipairs(self.entries) do
        if entry.card.remote and entry.state == "remote" and entry.info then
            names[#names + 1] = entry.card.app
            versions[#versions + 1] = tostring(entry.info.version)
        end
    end
    if #names == 0 or not PluginManager.Instance.netAvailable or not GameCards.DownloadsAllowed() then
        return
    end
    Util.Log("Home: fetching " .. table.concat(names, ", ") .. " in the background")
    engine():BGDDownloadSonApp(names, versions, GameCards.BackgroundKinds, "", "")
    -- Its progress on the card: the engine joins the download it has just started.
    for _, entry in ipairs(self.entries) do
        if entry.card.app == names[1] then
            self:Fetch(entry)
        end
    end
end

-- ----- opening -----

function GameCards:Open(entry)
    if self.opening then
        return
    end
    self.opening = true
    local app = entry.card.app
    self:ClearCallbacks()
    local bundle = app .. "/" .. app .. "_assets.unity3d"
    Util.Log("Home: starting " .. app)
    Bundles.Instance:LoadAsset(bundle, function()
        SceneManager.LoadScene(app .. "_game")
    end, function()
        self.opening = false
        Util.LogError("Home: the game " .. app .. " cannot be opened (" .. bundle .. ")")
        self:Show(entry, GameCards.IsReady(app) and "installed" or "remote")
        self.screen:PlaySound("soon")
    end)
end

-- The starter of a game card: open it, fetch it, or, while it comes, open it once it is in.
function GameCards:Start(entry)
    if entry.state == "installed" then
        self:Open(entry)
    elseif entry.state == "downloading" then
        entry.wantOpen = true
        entry.ring.transform:DOKill()
        entry.ring.transform.localScale = Vector3(1, 1, 1)
        entry.ring.transform:DOPunchScale(Vector3(0.15, 0.15, 0), 0.35, 5, 0.6)
    elseif not PluginManager.Instance.netAvailable or entry.info == nil or not GameCards.DownloadsAllowed() then
        -- No way to fetch it now (offline, or grown-ups stopped downloads): the cloud wobbles, nothing else happens.
        entry.badge.transform:DOKill()
        entry.badge.transform.localScale = Vector3(1, 1, 1)
        entry.badge.transform:DOPunchScale(Vector3(0.3, 0.3, 0), 0.5, 6, 0.6)
        self.screen:PlaySound("soon")
    else
        -- A foreground download cancels the background list; it starts again on the next visit home.
        entry.wantOpen = true
        self:Fetch(entry)
    end
    return true
end

-- Builds the widgets of every game card of the home screen and takes over the cards' starters.
function GameCards.Attach(screen, controller)
    local self = setmetatable({ screen = screen, bundle = screen.bundle, entries = {} }, { __index = GameCards })
    local list = GameCards.ReadList()
    for _, card in ipairs(controller.cards) do
        if card.app then
            local title = screen.gameObject.transform:Find("Carousel/Card_" .. card.id .. "/titleParent/title")
            if title then
                local entry = { card = card, info = list[card.app], title = title.gameObject, titleImage = title:GetComponent(typeof(UI.Image)) }
                self:BuildWidgets(entry)
                self:Show(entry, GameCards.IsReady(card.app) and "installed" or "remote")
                self.entries[#self.entries + 1] = entry
                controller.starters[card.id] = function() return self:Start(entry) end
            end
        end
    end
    UpdateBeat:Add(self.Update, self)
    self:StartBackground()
    return self
end

return GameCards
