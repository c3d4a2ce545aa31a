-- The scratch game: a grey cover lies in a golden frame; rubbing it with a finger scratches it
-- away and a picture appears underneath. A hand shows the rubbing until the first touch. Once
-- most of it is uncovered, the rest of the cover melts away, the picture jumps, and the reward;
-- again brings the next hidden picture.
-- The picture is the first-generation painter's source in the scribble model: what the finger
-- paints into its texture shows the picture, over the cover below it; the completion checker
-- follows the same strokes over the picture's points.
local Game = class("ScratchGame")

local GameKit = require("Comm.GameKit")
local Painting = Tz2DC_Painter
local PainterV2 = Tz2DC_PainterV2
local Util = Tz_ScriptFramework.Util
local EventSystems = UnityEngine.EventSystems

local DEFAULTS = { pictures = { "scratch_pic1", "scratch_pic2", "scratch_pic3" }, finish = 0.8, brush = 1.4 }
-- Where the card lies, in design pixels: its centre.
local CARD_X, CARD_Y = 270, 480
local RUB_EVERY = 0.14

function Game:Awake(go)
    self.gameObject = go
    self.kit = GameKit.New("scratch", "scratch/scratch_assets.unity3d")
    self.kit:Open(Color(1, 0.75, 0.47, 1), function() self:Build() end)
end

function Game:Build()
    local kit = self.kit
    local settings = kit:Settings("scratch.json") or {}
    self.pictures = settings.pictures or DEFAULTS.pictures
    self.finish = tonumber(settings.finish) or DEFAULTS.finish
    self.brush = tonumber(settings.brush) or DEFAULTS.brush
    self.index = 0

    local bg = kit:SpriteObject("Background", "scratch_bg", 270, 480, -10)
    bg.transform.position = Vector3(0, 0, 5)
    local cover, coverRenderer = kit:SpriteObject("Cover", "scratch_cover", CARD_X, CARD_Y, 1)
    self.cover = coverRenderer

    local card = GameObject("Card")
    card.transform.position = GameKit.World(CARD_X, CARD_Y, -0.1)
    local painter = card:AddComponent(typeof(Painting.RenderTexturePainter))
    painter.paintType = Painting.RenderTexturePainter.PaintType.Scribble
    painter.m_paintShader = UnityEngine.Shader.Find(PainterV2.PaintShaders.Pen)
    painter.m_scribbleShader = UnityEngine.Shader.Find(PainterV2.PaintShaders.Scribble)
    painter.penTex = kit:Texture("scratch_pen")
    painter.brushScale = self.brush
    painter.m_penColor = Color(1, 1, 1, 1)
    painter.m_sourceTex = kit:Texture(self.pictures[1])
    painter.m_SortingOrder = 2
    painter:Init()
    self.painter = painter
    self.checker = card:AddComponent(typeof(Painting.PaintCompleteChecker))
    self.card = card

    local hand, handRenderer = kit:SpriteObject("Hint", "scratch_hand", CARD_X - 110, CARD_Y + 60, 30)
    self.hint = hand
    hand.transform:DOMove(GameKit.World(CARD_X + 110, CARD_Y - 40, -1), 0.9):SetLoops(-1, DG.Tweening.LoopType.Yoyo):SetEase(DG.Tweening.Ease.InOutSine)
    self.hintRenderer = handRenderer

    self:Round()
    UpdateBeat:Add(self.Update, self)
end

-- The next picture under a whole cover.
function Game:Round()
    self.index = self.index % #self.pictures + 1
    local picture = self.kit:Texture(self.pictures[self.index])
    self.painter.sourceTexture = picture
    self.painter:ResetCanvas()
    self.checker:SetDataByTexture(picture, self.painter.penTex, self.brush, 10)
    self.done = false
    self.card.transform.localScale = Vector3(1, 1, 1)
    self.cover.color = Color(1, 1, 1, 1)
    self.shown = 0
    Util.Log(string.format("Game: scratch picture %d under the cover (%d points)", self.index, self.checker.m_totalCount))
end

function Game:Update()
    if self.done or self.kit.rewarding then
        return
    end
    local Input = UnityEngine.Input
    local pos = Input.mousePosition
    if Input.GetMouseButtonDown(0) then
        -- A press on the back button is not a scratch.
        self.rubbing = not EventSystems.EventSystem.current:IsPointerOverGameObject()
        self.moved = false
        self.pressAt = pos
        if self.rubbing and self.hint then
            self.hint.transform:DOKill()
            GameObject.Destroy(self.hint)
            self.hint = nil
        end
    end
    if self.rubbing and Input.GetMouseButton(0) then
        if (pos - self.pressAt).magnitude > 4 then
            self.moved = true
        end
        self.painter:Drawing(pos, self.kit.camera, false)
        self.checker:Drawing(pos, self.kit.camera)
        self.rubTime = (self.rubTime or 0) - Time.deltaTime
        if self.moved and self.rubTime <= 0 and (pos - (self.lastRub or pos)).magnitude > 2 then
            self.kit:Play(Util.RandomInt(1, 3) == 1 and "scratch_rub1" or "scratch_rub2", 0.7)
            self.rubTime = RUB_EVERY
        end
        self.lastRub = pos
    elseif self.rubbing then
        if not self.moved then
            self.painter:ClickDraw(pos, self.kit.camera, nil, 1, nil, nil)
            self.checker:ClickDraw(pos, self.kit.camera, false)
            self.kit:Play("scratch_rub1", 0.7)
        end
        self.painter:EndDraw()
        self.checker:EndDraw()
        self.rubbing = false
        self.lastRub = nil
    end
    if self.checker.Progress >= self.finish then
        self:Uncover()
    end
end

-- The rest of the cover melts away, the picture jumps for joy, then the reward.
function Game:Uncover()
    self.done = true
    self.rubbing = false
    self.painter:EndDraw()
    self.checker:EndDraw()
    self.painter:ShowScribbleComplete()
    local cover = self.cover
    DG.Tweening.DOTween.To(function() return cover.color.a end, function(a) cover.color = Color(1, 1, 1, a) end, 0, 0.4):SetTarget(cover)
    self.kit:Play("scratch_reveal")
    local t = self.card.transform
    t:DOPunchScale(Vector3(0.12, 0.12, 0), 0.6, 6, 0.6)
    Util.Log(string.format("Game: scratch picture %d uncovered", self.index))
    StartCoroutine(function()
        WaitForSeconds(0.7)
        if not self.kit.leaving then
            self.kit:Reward(function() self:Round() end)
        end
    end)
end

function Game:OnDestroy()
    UpdateBeat:Remove(self.Update, self)
end

return Game
