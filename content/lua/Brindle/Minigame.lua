-- The painting scene "brindle_minigame": the current picture of the catalogue is coloured in
-- the line model. The canvas (the painter's texture under the line art) fills most of the
-- screen. Along the top: the back button (top left), undo and redo, and the grown-ups' button
-- (behind the parent gate: print, save to the pictures folder). Right of the canvas, a column
-- of tools that scrolls: three brush sizes, the bucket, the eraser, the rainbow brush and the
-- stickers. Under the canvas the star bar; along the bottom the palette, or the stickers while
-- that tool is chosen (both scroll sideways).
--
-- The visit is a PaintSession: strokes stay in the region where they begin (unless a grown-up
-- switched that off: "isRegionClipOn" in the store's "brindle" table), every step can be undone,
-- and every step is saved as it ends, so the next visit resumes where the child stopped.
-- Progress comes from a checker laid over the picture's mask; past FINISH the picture is
-- finished: a chime, sparkles, the artwork saved and the finished flag stored.
local Minigame = class("Minigame")

local Overlay = require("Comm.Overlay")

local UI = UnityEngine.UI
local EventSystems = UnityEngine.EventSystems
local V2 = Tz2DC_PainterV2
local Util = Tz_ScriptFramework.Util
local Resources = UnityEngine.Resources

local FINISH = 0.9
local PAGE_W, PAGE_H = 640, 960
-- The canvas on the 540 x 960 screen: top left at (12, 144), 0.6 of the page (384 x 576).
local CANVAS_SCALE = 0.6
local CANVAS_LEFT, CANVAS_TOP = 12, 144
local PEN_SIZE = 64
local BRUSHES = { 0.35, 0.7, 1.3 }
local PALETTE = {
    { 0.95, 0.20, 0.20 }, { 1.00, 0.55, 0.10 }, { 1.00, 0.85, 0.10 }, { 0.55, 0.85, 0.20 },
    { 0.10, 0.65, 0.30 }, { 0.20, 0.80, 0.85 }, { 0.15, 0.45, 0.95 }, { 0.45, 0.25, 0.85 },
    { 0.90, 0.35, 0.75 }, { 1.00, 0.70, 0.75 }, { 0.60, 0.38, 0.20 }, { 0.45, 0.45, 0.50 },
}
local STICKERS = { "sticker_star", "sticker_heart", "sticker_flower", "sticker_sun", "sticker_fish", "sticker_balloon" }
-- A sticker's width on the page, in canvas pixels.
local STICKER_SIZE = 150
-- Where the back button goes: the colouring book, else the page the picture was opened from.
local RETURN_SCENES = { "brindle", "Demo" }
-- The store's switch for keeping strokes in their region (a grown-up's setting).
local STORE_TABLE, CLIP_KEY = "brindle", "isRegionClipOn"
local GATE_PREFAB = "Prefabs/Parentgates"
local ALBUM_FOLDER = "Quorlen"
local BUTTON = 120
local GAP = 24

-- ----- small helpers -----

local function sprite(name)
    return Resources.Load("Brindle/" .. name, typeof(UnityEngine.Sprite))
end

local function sound(name)
    Tz2DC_Utils.AudioManager.Instance:PlaySoundEffect("Brindle/" .. name, 0.8)
end

-- Positions are design pixels from the top left.
local rectChild = Overlay.Rect

local function image(go, spriteName, color)
    local img = go:AddComponent(typeof(UI.Image))
    if spriteName then
        img.sprite = sprite(spriteName)
    end
    img.color = color or Color(1, 1, 1, 1)
    return img
end

local function button(go, onClick)
    local b = go:AddComponent(typeof(UI.Button))
    b.onClick:AddListener(onClick)
    return b
end

local function label(parent, text, x, y, w, h, size, color)
    local go = rectChild(parent, "Label", x, y, w, h)
    local t = go:AddComponent(typeof(UI.Text))
    t.font = Util.GetDefaultFont()
    t.text = text
    t.fontSize = size
    t.alignment = UnityEngine.TextAnchor.MiddleCenter
    t.color = color or Color(0.2, 0.22, 0.3, 1)
    t.raycastTarget = false
    return t
end

-- A strip that scrolls one way, inside a view; returns the view and the strip the items go on.
local function scroller(root, name, x, y, w, h, length, horizontal)
    local view = rectChild(root, name, x, y, w, h)
    image(view, nil, Color(1, 1, 1, 0.6))
    view:AddComponent(typeof(UI.RectMask2D))
    local content = GameObject(name .. "Items", typeof(UnityEngine.RectTransform))
    content.transform:SetParent(view.transform, false)
    local cr = content.transform
    if horizontal then
        cr.anchorMin = Vector2(0, 0)
        cr.anchorMax = Vector2(0, 1)
        cr.pivot = Vector2(0, 0.5)
        cr.sizeDelta = Vector2(length, 0)
    else
        cr.anchorMin = Vector2(0, 1)
        cr.anchorMax = Vector2(1, 1)
        cr.pivot = Vector2(0.5, 1)
        cr.sizeDelta = Vector2(0, length)
    end
    cr.anchoredPosition = Vector2(0, 0)
    local scroll = view:AddComponent(typeof(UI.ScrollRect))
    scroll.content = cr
    scroll.viewport = view.transform
    scroll.horizontal = horizontal
    scroll.vertical = not horizontal
    return view, cr
end

-- ----- the visit -----

function Minigame:Awake(go)
    self.gameObject = go
    self.progressShown = 0
    self.stars = 0
    self.finished = false
    self.painted = false
    local picture = DataManager.Instance.PictureInfo
    if picture == nil then
        Util.LogError("Minigame: no current picture in the catalogue; going back.")
        self:Leave()
        return
    end
    self.picture = picture
    self.folder = string.format("/Data/%s/%s_%d", picture.name, picture.name, picture.Index)
    self.line = Util.LoadTexture2D(self.folder .. "/line.png", false)
    self.mask = Util.LoadTexture2D(self.folder .. "/mask.png", false)
    if self.line == nil or self.mask == nil then
        Util.LogError("Minigame: the files of " .. self.folder .. " cannot be read; going back.")
        self:Leave()
        return
    end
    if EventSystems.EventSystem.current == nil then
        GameObject("EventSystem"):AddComponent(typeof(EventSystems.EventSystem))
    end
    self:BuildCanvas()
    local resumed = self:OpenSession()
    self:BuildInterface()
    self:SelectColour(1)
    self:SelectTool("brush", 2)
    self:ShowHistory()
    if resumed then
        -- Where the child stopped: the stars already earned light without a fanfare.
        self.painted = true
        self:ShowProgress(true)
    end
    UpdateBeat:Add(self.Update, self)
    Util.Log(string.format("Minigame: painting %s %d (%d points to colour%s)", picture.name, picture.Index, self.checker.m_totalCount,
        resumed and ", resumed" or ""))
end

-- The camera, the paper, the painter's quad and the line art over it, as world objects.
function Minigame:BuildCanvas()
    local camGo = GameObject("PaintCamera")
    camGo.tag = "MainCamera"
    camGo.transform.position = Vector3(0, 0, -10)
    local cam = camGo:AddComponent(typeof(UnityEngine.Camera))
    cam.orthographic = true
    cam.orthographicSize = 4.8
    cam.clearFlags = UnityEngine.CameraClearFlags.SolidColor
    cam.backgroundColor = Color(0.80, 0.90, 1.00, 1)
    self.camera = cam

    local canvasGo = GameObject("Canvas")
    local cx = (CANVAS_LEFT + PAGE_W * CANVAS_SCALE / 2 - 270) / 100
    local cy = (480 - (CANVAS_TOP + PAGE_H * CANVAS_SCALE / 2)) / 100
    canvasGo.transform.position = Vector3(cx, cy, 0)
    canvasGo.transform.localScale = Vector3(CANVAS_SCALE, CANVAS_SCALE, 1)
    self.canvasObject = canvasGo

    local paper = GameObject("Paper")
    paper.transform:SetParent(canvasGo.transform, false)
    local white = UnityEngine.Texture2D.whiteTexture
    local paperSprite = UnityEngine.Sprite.Create(white, UnityEngine.Rect(0, 0, white.width, white.height), Vector2(0.5, 0.5), white.width / 6.4)
    local paperRenderer = paper:AddComponent(typeof(UnityEngine.SpriteRenderer))
    paperRenderer.sprite = paperSprite
    paper.transform.localScale = Vector3(1, 1.5, 1)
    paperRenderer.sortingOrder = -1

    canvasGo:AddComponent(typeof(UnityEngine.MeshFilter))
    local renderer = canvasGo:AddComponent(typeof(UnityEngine.MeshRenderer))
    local painter = canvasGo:AddComponent(typeof(V2.Painter))
    painter.paintType = V2.PaintType.DrawLine
    painter.m_renderTexWidth = PAGE_W
    painter.m_renderTexHeight = PAGE_H
    painter.useVectorGraphic = true
    self.pen = Resources.Load("Brindle/pen", typeof(UnityEngine.Texture2D))
    painter.penMat = UnityEngine.Material(UnityEngine.Shader.Find(V2.PaintShaders.Pen))
    painter.penMat.mainTexture = self.pen
    painter.canvasMat = UnityEngine.Material(UnityEngine.Shader.Find(V2.PaintShaders.Canvas))
    renderer.sharedMaterial = painter.canvasMat
    renderer.sortingOrder = 0
    canvasGo:AddComponent(typeof(V2.ResizePainterQuad))
    painter:Init()
    self.painter = painter

    local lineGo = GameObject("LineArt")
    lineGo.transform:SetParent(canvasGo.transform, false)
    local lineRenderer = lineGo:AddComponent(typeof(UnityEngine.SpriteRenderer))
    lineRenderer.sprite = UnityEngine.Sprite.Create(self.line, UnityEngine.Rect(0, 0, self.line.width, self.line.height), Vector2(0.5, 0.5), 100)
    lineRenderer.sortingOrder = 1

    local checker = canvasGo:AddComponent(typeof(V2.PainterProgressChecker))
    painter.brushScale = BRUSHES[2]
    checker:SetDataByTexture(self.mask, self.pen, BRUSHES[2], 10)
    self.checker = checker
end

-- Regions, undo history and autosave; true when an earlier visit is resumed.
function Minigame:OpenSession()
    local p = self.picture
    local session = self.canvasObject:AddComponent(typeof(V2.PaintSession))
    local regions = Util.LoadTexture2D(self.folder .. "/regions.png", false)
    local artwork = Application.persistentDataPath .. string.format("/TempData/%s/%s_%d", p.name, p.name, p.Index)
    local resumed = session:Open(self.painter, self.checker, self.line, regions, artwork)
    session.clipToRegion = SQLiteExtension.SQLite.Instance:GetValue(STORE_TABLE, CLIP_KEY, true)
    self.session = session
    return resumed
end

-- ----- the interface -----

function Minigame:BuildInterface()
    self.ui = Overlay.Canvas("PaintInterface")
    self:BuildTopBar()
    self:BuildStarBar()
    self:BuildTools()
    self:BuildPalette()
    self:BuildStickerTray()
end

function Minigame:BuildTopBar()
    local root = self.ui
    -- Back, top left; Escape presses it.
    local back = rectChild(root, "Back", 12, 12, BUTTON, BUTTON)
    image(back, "back")
    button(back, function()
        sound("tap")
        self:Leave()
    end)
    back:AddComponent(typeof(UI.BackButton))

    local undo = rectChild(root, "Undo", 12 + BUTTON + GAP, 12, BUTTON, BUTTON)
    self.undoImage = image(undo, "undo")
    button(undo, function()
        self:Undo()
    end)
    local redo = rectChild(root, "Redo", 12 + 2 * (BUTTON + GAP), 12, BUTTON, BUTTON)
    self.redoImage = image(redo, "redo")
    button(redo, function()
        self:Redo()
    end)

    -- The grown-ups' button shows only where the parent gate can be opened.
    if self:GateAvailable() then
        local grown = rectChild(root, "GrownUps", 540 - 12 - 84, 30, 84, 84)
        image(grown, "grownup")
        button(grown, function()
            sound("tap")
            self:OpenParentGate(function()
                self:ShowGrownUps()
            end)
        end)
    end
end

-- Star bar under the canvas: a track, its fill and three stars along it.
function Minigame:BuildStarBar()
    local track = rectChild(self.ui, "StarBar", CANVAS_LEFT, 728, PAGE_W * CANVAS_SCALE, 40)
    image(track, nil, Color(1, 1, 1, 0.85)).raycastTarget = false
    local fillGo = rectChild(track.transform, "Fill", 4, 4, PAGE_W * CANVAS_SCALE - 8, 32)
    local fill = image(fillGo, nil, Color(1.0, 0.80, 0.20, 1))
    fill.type = UI.Image.Type.Filled
    fill.fillMethod = UI.Image.FillMethod.Horizontal
    fill.fillAmount = 0
    fill.raycastTarget = false
    self.fill = fill
    self.starImages = {}
    for i = 1, 3 do
        local star = rectChild(track.transform, "Star" .. i, (PAGE_W * CANVAS_SCALE - 56) * i / 3, -8, 56, 56)
        local img = image(star, "star_empty")
        img.raycastTarget = false
        self.starImages[i] = img
    end
end

-- The tools, in a column right of the canvas that scrolls.
function Minigame:BuildTools()
    local tools = {
        { tool = "brush", size = 1 }, { tool = "brush", size = 2 }, { tool = "brush", size = 3 },
        { tool = "bucket", icon = "bucket" }, { tool = "eraser", icon = "eraser" },
        { tool = "rainbow", icon = "rainbow" }, { tool = "sticker", icon = "sticker" },
    }
    local view, column = scroller(self.ui, "Tools", 540 - BUTTON - 20, CANVAS_TOP, BUTTON + 16, 620, 8 + #tools * (BUTTON + GAP), false)
    -- The column moves with the finger and stops at its ends, so the tools stay where they were put.
    local scroll = view:GetComponent(typeof(UI.ScrollRect))
    scroll.inertia = false
    scroll.movementType = UI.ScrollRect.MovementType.Clamped
    self.toolRings = {}
    self.brushDots = {}
    for i, t in ipairs(tools) do
        local b = rectChild(column, "Tool" .. i, 8, 8 + (i - 1) * (BUTTON + GAP), BUTTON, BUTTON)
        image(b, "circle", Color(1, 1, 1, 1))
        if t.size then
            local dot = 18 + (t.size - 1) * 22
            local dotGo = rectChild(b.transform, "Dot", (BUTTON - dot) / 2, (BUTTON - dot) / 2, dot, dot)
            local dotImage = image(dotGo, "circle", Color(0.2, 0.2, 0.25, 1))
            dotImage.raycastTarget = false
            self.brushDots[#self.brushDots + 1] = dotImage
        else
            local icon = rectChild(b.transform, "Icon", 12, 12, BUTTON - 24, BUTTON - 24)
            image(icon, t.icon).raycastTarget = false
        end
        t.ring = self:Ring(b)
        self.toolRings[i] = t
        button(b, function()
            self:SelectTool(t.tool, t.size)
            sound(t.tool == "eraser" and "erase" or t.tool == "rainbow" and "rainbow" or "tap")
        end)
    end
end

-- The palette: big round colour buttons along the bottom, scrolled sideways.
function Minigame:BuildPalette()
    local view, strip = scroller(self.ui, "Palette", 0, 776, 540, 180, GAP + #PALETTE * (BUTTON + GAP), true)
    self.palette = view
    self.colourRings = {}
    for i, rgb in ipairs(PALETTE) do
        local b = rectChild(strip, "Colour" .. i, GAP + (i - 1) * (BUTTON + GAP), 30, BUTTON, BUTTON)
        image(b, "circle", Color(rgb[1], rgb[2], rgb[3], 1))
        self.colourRings[i] = self:Ring(b)
        button(b, function()
            sound("pick")
            self:SelectColour(i)
        end)
    end
end

-- The stickers, in place of the palette while that tool is chosen.
function Minigame:BuildStickerTray()
    local view, strip = scroller(self.ui, "Stickers", 0, 776, 540, 180, GAP + #STICKERS * (BUTTON + GAP), true)
    self.stickerTray = view
    self.stickerRings = {}
    self.stickerTextures = {}
    for i, name in ipairs(STICKERS) do
        local b = rectChild(strip, "Sticker" .. i, GAP + (i - 1) * (BUTTON + GAP), 30, BUTTON, BUTTON)
        image(b, "circle", Color(1, 1, 1, 1))
        local icon = rectChild(b.transform, "Icon", 10, 10, BUTTON - 20, BUTTON - 20)
        image(icon, name).raycastTarget = false
        self.stickerRings[i] = self:Ring(b)
        self.stickerTextures[i] = Resources.Load("Brindle/" .. name, typeof(UnityEngine.Texture2D))
        button(b, function()
            sound("pick")
            self:SelectSticker(i)
        end)
    end
    view:SetActive(false)
    self.sticker = 1
    self.stickerRings[1]:SetActive(true)
end

-- A dark ring around a button, shown while it is the chosen one.
function Minigame:Ring(parent)
    local ring = rectChild(parent.transform, "Ring", -8, -8, BUTTON + 16, BUTTON + 16)
    local img = image(ring, "ring", Color(0.15, 0.15, 0.2, 1))
    img.raycastTarget = false
    ring:SetActive(false)
    return ring
end

-- ----- choices -----

function Minigame:SelectColour(i)
    self.colour = i
    local rgb = PALETTE[i]
    self.painter.penColor = Color(rgb[1], rgb[2], rgb[3], 1)
    for k, ring in ipairs(self.colourRings) do
        ring:SetActive(k == i)
    end
    for _, dot in ipairs(self.brushDots) do
        dot.color = Color(rgb[1], rgb[2], rgb[3], 1)
    end
    -- A colour goes with a brush: from the eraser or the stickers back to the last brush.
    if self.tool == "eraser" or self.tool == "sticker" or self.tool == "rainbow" then
        self:SelectTool("brush", self.brush)
    end
end

-- tool: "brush" (with a size), "rainbow", "eraser", "bucket" or "sticker".
function Minigame:SelectTool(tool, size)
    self.tool = tool
    if size then
        self.brush = size
    end
    local scale = BRUSHES[self.brush or 2]
    self.painter.isErase = tool == "eraser"
    self.session.rainbow = tool == "rainbow"
    if tool == "brush" and self.colour then
        local rgb = PALETTE[self.colour]
        self.painter.penColor = Color(rgb[1], rgb[2], rgb[3], 1)
    end
    self.painter.brushScale = scale
    -- The checker's footprint follows the brush, so a big brush clears as much as it paints.
    self.checker.m_lerpSize = Vector2(PEN_SIZE * scale * 0.005, PEN_SIZE * scale * 0.005)
    for _, t in ipairs(self.toolRings) do
        t.ring:SetActive(t.tool == tool and (t.size == nil or t.size == self.brush))
    end
    self.palette:SetActive(tool ~= "sticker")
    self.stickerTray:SetActive(tool == "sticker")
end

function Minigame:SelectSticker(i)
    self.sticker = i
    for k, ring in ipairs(self.stickerRings) do
        ring:SetActive(k == i)
    end
end

-- ----- painting -----

function Minigame:Update()
    local Input = UnityEngine.Input
    local pos = Input.mousePosition
    if Input.GetMouseButtonDown(0) then
        -- A press on a button, the palette or the bars is not on the canvas; nor is any press
        -- while a pop-up holds the touches (the event system is off then).
        local events = EventSystems.EventSystem.current
        local onCanvas = events ~= nil and not events:IsPointerOverGameObject()
        self.stroking = false
        if onCanvas and self.tool == "bucket" then
            self:Fill(pos)
        elseif onCanvas and self.tool == "sticker" then
            self:Sticker(pos)
        elseif onCanvas then
            self.stroking = true
            self.moved = false
            self.pressAt = pos
        end
    end
    if self.stroking and Input.GetMouseButton(0) then
        if (pos - self.pressAt).magnitude > 2 then
            self.moved = true
        end
        self.painter:Drawing(pos, self.camera, self.painter.renderTexture, false, false)
        if not self.painter.isErase then
            self.checker:Drawing(pos, self.camera)
        end
        self.painted = true
    elseif self.stroking then
        if not self.moved then
            -- A tap leaves a dot of the brush's size.
            self.painter:ClickDraw(pos, self.camera, nil, self.painter.brushScale, nil, nil, false)
            if not self.painter.isErase then
                self.checker:ClickDraw(pos, self.camera, false)
            end
        end
        self.painter:EndDraw()
        self.checker:EndDraw()
        self.stroking = false
        -- The stroke is one step: it can be undone, and it is saved now.
        self.session:Commit()
        self:ShowHistory()
        self:ShowProgress()
    end
    if self.stroking then
        self:ShowProgress()
    end
    if self.filling and not self.session.isFilling then
        self.filling = false
        self:ShowHistory()
    end
end

function Minigame:Fill(pos)
    local rgb = PALETTE[self.colour]
    if self.session:Fill(pos, self.camera, Color(rgb[1], rgb[2], rgb[3], 1)) then
        sound("fill")
        self.painted = true
        self.filling = true
        self:ShowHistory()
        self:ShowProgress()
    else
        sound("nothing")
    end
end

function Minigame:Sticker(pos)
    if self.session:Sticker(pos, self.camera, self.stickerTextures[self.sticker], STICKER_SIZE) then
        sound("sticker")
        self.painted = true
        self:ShowHistory()
    else
        sound("nothing")
    end
end

function Minigame:Undo()
    if self.session:Undo() then
        sound("undo")
    else
        sound("nothing")
    end
    self:ShowHistory()
end

function Minigame:Redo()
    if self.session:Redo() then
        sound("redo")
    else
        sound("nothing")
    end
    self:ShowHistory()
end

-- Undo and redo look pale when there is nothing for them to do.
function Minigame:ShowHistory()
    self.undoImage.color = self.session.canUndo and Color(1, 1, 1, 1) or Color(1, 1, 1, 0.4)
    self.redoImage.color = self.session.canRedo and Color(1, 1, 1, 1) or Color(1, 1, 1, 0.4)
end

-- quiet: the stars light without sounds (a resumed visit).
function Minigame:ShowProgress(quiet)
    local p = math.min(1, self.checker.Progress / FINISH)
    if p > self.progressShown then
        self.progressShown = p
        self.fill.fillAmount = p
    end
    local earned = math.floor(p * 3 + 0.0001)
    while self.stars < earned do
        self.stars = self.stars + 1
        local star = self.starImages[self.stars]
        star.sprite = sprite("star")
        if not quiet then
            star.transform.localScale = Vector3(0.4, 0.4, 1)
            star.transform:DOScale(1, 0.35):SetEase(DG.Tweening.Ease.OutBack)
            if self.stars < 3 then
                sound("star")
            end
        end
    end
    if p >= 1 and not self.finished then
        if quiet then
            self.finished = true
        else
            self:Finish()
        end
    end
end

function Minigame:Finish()
    self.finished = true
    local picture = self.picture
    sound("finish")
    self:Sparkle()
    self:Save()
    SQLiteExtension.SQLite.Instance:SetValue("brindle", string.format("isfinish%ds%di", picture.Category, picture.Index), "1")
    DataManager.Instance.needShowSmile = true
    Util.Log(string.format("Minigame: %s %d finished", picture.name, picture.Index))
end

-- Stars bursting over the canvas, fading as they turn.
function Minigame:Sparkle()
    local colours = { Color(1, 0.85, 0.2, 1), Color(1, 1, 1, 1), Color(1, 0.5, 0.7, 1), Color(0.5, 0.85, 1, 1) }
    for i = 1, 18 do
        local size = Util.RandomInt(40, 90)
        local x = Util.Random(CANVAS_LEFT, CANVAS_LEFT + PAGE_W * CANVAS_SCALE - size)
        local y = Util.Random(CANVAS_TOP, CANVAS_TOP + PAGE_H * CANVAS_SCALE - size)
        local go = rectChild(self.ui, "Sparkle", x, y, size, size)
        local img = image(go, "sparkle", colours[(i % #colours) + 1])
        img.raycastTarget = false
        go.transform.localScale = Vector3(0.1, 0.1, 1)
        local delay = (i % 6) * 0.08
        go.transform:DOScale(1.3, 0.45):SetDelay(delay):SetEase(DG.Tweening.Ease.OutBack)
        go.transform:DOLocalRotate(Vector3(0, 0, 180), 1.2):SetDelay(delay)
        img:DOFade(0, 0.5):SetDelay(delay + 0.7)
        GameObject.Destroy(go, 1.6)
    end
    local big = rectChild(self.ui, "BigStar", 90, 300, 260, 260)
    image(big, "star").raycastTarget = false
    big.transform.localScale = Vector3(0.1, 0.1, 1)
    big.transform:DOScale(1, 0.5):SetEase(DG.Tweening.Ease.OutBack)
    big:GetComponent(typeof(UI.Image)):DOFade(0, 0.4):SetDelay(1.3)
    GameObject.Destroy(big, 1.8)
end

-- The artwork as the picture cells read it ("temp.png", 320 x 480) and at full size beside it.
function Minigame:Save()
    if self.session ~= nil then
        self.session:SaveArtwork()
    end
end

-- ----- grown-ups -----

-- Whether the parent gate can be opened from here (the colouring book's gate and its template).
function Minigame:GateAvailable()
    return rawget(_G, "ParentGatesPage") ~= nil and Resources.Load(GATE_PREFAB, typeof(GameObject)) ~= nil
end

-- Opens the parent gate; onPass runs after a grown-up's right answer. False where there is no gate.
function Minigame:OpenParentGate(onPass)
    if not self:GateAvailable() then
        return false
    end
    local popup = GameObject.Instantiate(Resources.Load(GATE_PREFAB, typeof(GameObject)))
    local gate = popup:GetComponent(typeof(ParentGatesPage))
    if gate == nil then
        GameObject.Destroy(popup)
        return false
    end
    gate:Show()
    gate.successAction:Add(onPass)
    return true
end

-- Behind the gate: print (where the system can) and save the picture to the pictures folder.
function Minigame:ShowGrownUps()
    if self.grownUps ~= nil then
        return
    end
    local sdk = PluginManager.Instance.internalSDk
    local panel = rectChild(self.ui, "GrownUps", 0, 0, 540, 960)
    image(panel, nil, Color(0.1, 0.12, 0.2, 0.55))
    self.grownUps = panel
    local card = rectChild(panel.transform, "Card", 40, 250, 460, 420)
    image(card, nil, Color(1, 1, 1, 1))
    label(card.transform, "For grown-ups", 0, 20, 460, 50, 32)
    local close = rectChild(card.transform, "Close", 460 - 96, 12, 84, 84)
    image(close, "close")
    button(close, function()
        sound("tap")
        self:HideGrownUps()
    end)
    close:AddComponent(typeof(UI.BackButton))
    local canPrint = sdk:CanPrint()
    local x = canPrint and 50 or 160
    if canPrint then
        local print = rectChild(card.transform, "Print", x, 110, 140, 140)
        image(print, "print")
        button(print, function()
            self:Print()
        end)
        label(card.transform, "Print", x - 20, 262, 180, 40, 26)
        x = x + 220
    end
    local export = rectChild(card.transform, "Export", x, 110, 140, 140)
    image(export, "export")
    button(export, function()
        self:Export()
    end)
    label(card.transform, "Save to Pictures", x - 40, 262, 220, 40, 26)
    self.grownUpsNote = label(card.transform, "", 20, 330, 420, 60, 22)
end

function Minigame:HideGrownUps()
    if self.grownUps ~= nil then
        GameObject.Destroy(self.grownUps)
        self.grownUps = nil
    end
end

-- The picture as it is now, at full size, to the printer.
function Minigame:Print()
    self:Save()
    local ok = PluginManager.Instance.internalSDk:PrintImage(self.session.fullImagePath)
    sound(ok and "saved" or "nothing")
    self.grownUpsNote.text = ok and "Sent to the printer." or "This computer cannot print."
end

-- The picture at full size, as a PNG in the pictures folder.
function Minigame:Export()
    self:Save()
    local ok = PluginManager.Instance.internalSDk:SaveImageFileToAlbum(self.session.fullImagePath, ALBUM_FOLDER)
    sound(ok and "saved" or "nothing")
    self.grownUpsNote.text = ok and "Saved to the Pictures folder (" .. ALBUM_FOLDER .. ")." or "The picture could not be saved."
end

-- ----- leaving -----

function Minigame:Leave()
    if self.session ~= nil then
        -- The last step saved and the artwork written for the picture cell.
        self.session:Close()
        if self.painted then
            DataManager.Instance.needShowSmile = true
        end
    end
    local SceneManager = UnityEngine.SceneManagement.SceneManager
    for _, name in ipairs(RETURN_SCENES) do
        if SceneManager.CanLoadScene(name) then
            SceneManager.LoadScene(name)
            return
        end
    end
    Application.Quit()
end

function Minigame:OnDestroy()
    UpdateBeat:Remove(self.Update, self)
end

return Minigame
