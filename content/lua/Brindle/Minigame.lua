-- The painting scene "brindle_minigame": the current picture of the catalogue is coloured in
-- the line model. The canvas (the painter's texture under the line art) fills most of the
-- screen; the back button is top left, the star bar beside it, three brush sizes and the
-- eraser in a column on the right, and the palette along the bottom (it scrolls sideways).
-- Progress comes from a checker laid over the picture's mask; past FINISH the picture is
-- finished: a chime, sparkles, the artwork saved and the finished flag stored.
local Minigame = class("Minigame")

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
-- Where the back button goes: the colouring book, else the page the picture was opened from.
local RETURN_SCENES = { "brindle", "Demo" }
local BUTTON = 120
local GAP = 24

local function sprite(name)
    return Resources.Load("Brindle/" .. name, typeof(UnityEngine.Sprite))
end

local function sound(name)
    Tz2DC_Utils.AudioManager.Instance:PlaySoundEffect("Brindle/" .. name, 0.8)
end

local function rectChild(parent, name, x, y, w, h)
    local go = GameObject(name, typeof(UnityEngine.RectTransform))
    go.transform:SetParent(parent, false)
    local r = go.transform
    -- Positions are design pixels from the top left.
    r.anchorMin = Vector2(0, 1)
    r.anchorMax = Vector2(0, 1)
    r.pivot = Vector2(0.5, 0.5)
    r.sizeDelta = Vector2(w, h)
    r.anchoredPosition = Vector2(x + w / 2, -(y + h / 2))
    return go
end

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
    self:BuildInterface()
    self:SelectColour(1)
    self:SelectBrush(2)
    UpdateBeat:Add(self.Update, self)
    Util.Log(string.format("Minigame: painting %s %d (%d points to colour)", picture.name, picture.Index, self.checker.m_totalCount))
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

function Minigame:BuildInterface()
    local canvasGo = GameObject("PaintInterface", typeof(UnityEngine.RectTransform))
    local canvas = canvasGo:AddComponent(typeof(UnityEngine.Canvas))
    canvas.renderMode = UnityEngine.RenderMode.ScreenSpaceOverlay
    canvas.sortingOrder = 10
    local scaler = canvasGo:AddComponent(typeof(UI.CanvasScaler))
    scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(540, 960)
    scaler.matchWidthOrHeight = 0.5
    canvasGo:AddComponent(typeof(EventSystems.GraphicRaycaster))
    local root = canvasGo.transform
    self.ui = root

    -- Back, top left.
    local back = rectChild(root, "Back", 12, 12, BUTTON, BUTTON)
    image(back, "back")
    button(back, function()
        sound("tap")
        self:Leave()
    end)

    -- Star bar: a track, its fill and three stars along it.
    local track = rectChild(root, "StarBar", 160, 42, 340, 56)
    image(track, nil, Color(1, 1, 1, 0.85)).raycastTarget = false
    local fillGo = rectChild(track.transform, "Fill", 6, 6, 328, 44)
    local fill = image(fillGo, nil, Color(1.0, 0.80, 0.20, 1))
    fill.type = UI.Image.Type.Filled
    fill.fillMethod = UI.Image.FillMethod.Horizontal
    fill.fillAmount = 0
    fill.raycastTarget = false
    self.fill = fill
    self.starImages = {}
    for i = 1, 3 do
        local star = rectChild(track.transform, "Star" .. i, (340 - 88) * i / 3, -16, 88, 88)
        local img = image(star, "star_empty")
        img.raycastTarget = false
        self.starImages[i] = img
    end

    -- Brush sizes and the eraser, in a column right of the canvas.
    local x = 540 - 12 - BUTTON
    self.toolRings = {}
    for i, scale in ipairs(BRUSHES) do
        local y = 150 + (i - 1) * (BUTTON + GAP)
        local b = rectChild(root, "Brush" .. i, x, y, BUTTON, BUTTON)
        image(b, "circle", Color(1, 1, 1, 1))
        local dot = 18 + (i - 1) * 22
        local dotGo = rectChild(b.transform, "Dot", (BUTTON - dot) / 2, (BUTTON - dot) / 2, dot, dot)
        local dotImage = image(dotGo, "circle", Color(0.2, 0.2, 0.25, 1))
        dotImage.raycastTarget = false
        self.toolRings[i] = self:Ring(b)
        self.brushDots = self.brushDots or {}
        self.brushDots[i] = dotImage
        button(b, function()
            sound("tap")
            self:SelectBrush(i)
        end)
    end
    local eraser = rectChild(root, "Eraser", x, 150 + 3 * (BUTTON + GAP), BUTTON, BUTTON)
    image(eraser, "circle", Color(1, 1, 1, 1))
    local icon = rectChild(eraser.transform, "Icon", 10, 10, BUTTON - 20, BUTTON - 20)
    image(icon, "eraser").raycastTarget = false
    self.eraserRing = self:Ring(eraser)
    button(eraser, function()
        sound("erase")
        self:SelectEraser()
    end)

    -- The palette: big round colour buttons along the bottom, scrolled sideways.
    local view = rectChild(root, "Palette", 0, 770, 540, 180)
    image(view, nil, Color(1, 1, 1, 0.6))
    view:AddComponent(typeof(UI.RectMask2D))
    local content = GameObject("Colours", typeof(UnityEngine.RectTransform))
    content.transform:SetParent(view.transform, false)
    local cr = content.transform
    cr.anchorMin = Vector2(0, 0)
    cr.anchorMax = Vector2(0, 1)
    cr.pivot = Vector2(0, 0.5)
    cr.sizeDelta = Vector2(GAP + #PALETTE * (BUTTON + GAP), 0)
    cr.anchoredPosition = Vector2(0, 0)
    local scroll = view:AddComponent(typeof(UI.ScrollRect))
    scroll.content = cr
    scroll.viewport = view.transform
    scroll.horizontal = true
    scroll.vertical = false
    self.colourRings = {}
    for i, rgb in ipairs(PALETTE) do
        local b = rectChild(cr, "Colour" .. i, GAP + (i - 1) * (BUTTON + GAP), 30, BUTTON, BUTTON)
        image(b, "circle", Color(rgb[1], rgb[2], rgb[3], 1))
        self.colourRings[i] = self:Ring(b)
        button(b, function()
            sound("pick")
            self:SelectColour(i)
        end)
    end
end

-- A white ring around a button, shown while it is the chosen one.
function Minigame:Ring(parent)
    local ring = rectChild(parent.transform, "Ring", -8, -8, BUTTON + 16, BUTTON + 16)
    local img = image(ring, "ring", Color(0.15, 0.15, 0.2, 1))
    img.raycastTarget = false
    ring:SetActive(false)
    return ring
end

function Minigame:SelectColour(i)
    local rgb = PALETTE[i]
    self.painter.penColor = Color(rgb[1], rgb[2], rgb[3], 1)
    self.painter.isErase = false
    for k, ring in ipairs(self.colourRings) do
        ring:SetActive(k == i)
    end
    self.eraserRing:SetActive(false)
    for _, dot in ipairs(self.brushDots) do
        dot.color = Color(rgb[1], rgb[2], rgb[3], 1)
    end
end

function Minigame:SelectBrush(i)
    self.painter.brushScale = BRUSHES[i]
    -- The checker's footprint follows the brush, so a big brush clears as much as it paints.
    self.checker.m_lerpSize = Vector2(PEN_SIZE * BRUSHES[i] * 0.005, PEN_SIZE * BRUSHES[i] * 0.005)
    for k, ring in ipairs(self.toolRings) do
        ring:SetActive(k == i)
    end
end

function Minigame:SelectEraser()
    self.painter.isErase = true
    self.eraserRing:SetActive(true)
    for _, ring in ipairs(self.colourRings) do
        ring:SetActive(false)
    end
end

function Minigame:Update()
    local Input = UnityEngine.Input
    local pos = Input.mousePosition
    if Input.GetMouseButtonDown(0) then
        -- A press on a button, the palette or the bars is not a stroke.
        self.stroking = not EventSystems.EventSystem.current:IsPointerOverGameObject()
        self.moved = false
        self.pressAt = pos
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
        self:ShowProgress()
    end
    if self.stroking then
        self:ShowProgress()
    end
end

function Minigame:ShowProgress()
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
        star.transform.localScale = Vector3(0.4, 0.4, 1)
        star.transform:DOScale(1, 0.35):SetEase(DG.Tweening.Ease.OutBack)
        if self.stars < 3 then
            sound("star")
        end
    end
    if p >= 1 and not self.finished then
        self:Finish()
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

-- The artwork as the picture cells read it (320 x 480) and at full size beside it.
function Minigame:Save()
    if self.picture == nil or self.painter == nil then
        return
    end
    local p = self.picture
    local dir = Application.persistentDataPath .. string.format("/TempData/%s/%s_%d", p.name, p.name, p.Index)
    local paper = Color(1, 1, 1, 1)
    V2.ArtworkFile.Save(self.painter.renderTexture, self.line, paper, dir .. "/temp.png", 320, 480)
    V2.ArtworkFile.Save(self.painter.renderTexture, self.line, paper, dir .. "/temp_full.png", PAGE_W, PAGE_H)
end

function Minigame:Leave()
    if self.painted then
        self:Save()
        DataManager.Instance.needShowSmile = true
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
