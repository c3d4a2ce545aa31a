-- The shapes game: four smiling shapes wait in the tray; each has its hole in the board above.
-- A child drags a shape (it grows a little and lifts above the others); dropped on its own hole
-- it snaps in with a chime, dropped anywhere else it glides back to the tray with a soft
-- "no" and the hole it was dropped on wobbles. All four in: the reward, and another round with
-- the tray shuffled.
local Game = class("ShapesGame")

local GameKit = require("Comm.GameKit")
local Sprite2D = Tz2DC_Sprite
local MathUtil = Tz2DC_Utils.MathUtil
local Util = Tz_ScriptFramework.Util

local PIECE_LAYER, HOLE_LAYER = 8, 9
local PIECE_MASK, HOLE_MASK = 256, 512
local KINDS = { "circle", "square", "triangle", "star" }
local DEFAULTS = {
    holes = { circle = { 150, 270 }, square = { 390, 270 }, triangle = { 150, 480 }, star = { 390, 480 } },
    tray = { { 135, 710 }, { 405, 710 }, { 135, 860 }, { 405, 860 } },
    firstRound = { "star", "circle", "square", "triangle" },
}

function Game:Awake(go)
    self.gameObject = go
    self.kit = GameKit.New("shapes", "shapes/shapes_assets.unity3d")
    self.kit:Open(Color(0.59, 0.95, 0.84, 1), function() self:Build() end)
end

function Game:Build()
    local kit = self.kit
    local settings = kit:Settings("shapes.json") or {}
    self.holePlaces = settings.holes or DEFAULTS.holes
    self.tray = settings.tray or DEFAULTS.tray
    local board = kit:SpriteObject("Board", "shapes_bg", 270, 480, -10)
    board.transform.position = Vector3(0, 0, 5)

    self.holes = {}
    for _, kind in ipairs(KINDS) do
        local p = self.holePlaces[kind]
        local hole = kit:SpriteObject("Hole_" .. kind, "hole_" .. kind, p[1], p[2], 0)
        hole.layer = HOLE_LAYER
        hole:AddComponent(typeof(UnityEngine.CircleCollider2D)).radius = 0.62
        self.holes[kind] = hole
    end

    self.pieces = {}
    for _, kind in ipairs(KINDS) do
        self.pieces[kind] = self:Piece(kind)
    end
    self:Round(settings.firstRound or DEFAULTS.firstRound)
end

function Game:Piece(kind)
    local go, renderer = self.kit:SpriteObject("Piece_" .. kind, "shape_" .. kind, 0, 0, 5)
    go.layer = PIECE_LAYER
    -- A little bigger than the art: small fingers land beside it.
    go:AddComponent(typeof(UnityEngine.CircleCollider2D)).radius = 0.82
    local drag = go:AddComponent(typeof(Sprite2D.SpriteDrag))
    drag.rayCastCamera = self.kit.camera
    drag.dragRayCastMask = PIECE_MASK
    drag.dropRayCastMask = HOLE_MASK
    drag.sendHoverEvent = true
    drag.triggerType = Sprite2D.TriggerType.Circle
    drag.triggerRadius = 0.35
    drag.dragOffsetZ = -1
    drag.dragChangeScale = 1.12
    drag.dragChangeOrder = 10
    drag.backEffect = Sprite2D.DragBackEffect.TweenPosition
    drag.backDuring = 0.45
    drag.tweenEase = DG.Tweening.Ease.OutBack
    local piece = { kind = kind, go = go, renderer = renderer, drag = drag }
    drag.OnBeginDragAction:Add(function() self.kit:Play("shapes_lift", 0.8) end)
    drag.OnHoverColliderAction:Add(function(d, found) self:Hover(found) end)
    drag.OnHoverColliderOutAction:Add(function() self:Hover(nil) end)
    drag.OnDropColliderAction:Add(function(d, found) self:Dropped(piece, found) end)
    drag.OnEndDragAction:Add(function() self:Released(piece) end)
    return piece
end

-- A new round: every piece back in the tray, in this order of tray places.
function Game:Round(order)
    self.placed = 0
    if type(order) ~= "table" then
        -- A shuffled host array, counted from 0.
        local list = {}
        for i = 0, order.Length - 1 do
            list[#list + 1] = order[i]
        end
        order = list
    end
    for i, kind in ipairs(order) do
        local piece = self.pieces[kind]
        local p = self.tray[i]
        piece.placed = false
        piece.go.transform:DOKill()
        piece.go.transform.localScale = Vector3(0.2, 0.2, 1)
        piece.go.transform:DOScale(Vector3(1, 1, 1), 0.35):SetDelay(0.08 * i):SetEase(DG.Tweening.Ease.OutBack)
        piece.go.transform.position = GameKit.World(p[1], p[2])
        piece.renderer.sortingOrder = 5
        piece.drag.enabled = true
        piece.drag.canDrag = true
    end
end

-- The hole under a dragged piece swells a little.
function Game:Hover(found)
    local under = found and found.Length > 0 and found[0].gameObject or nil
    if under == self.hovered then
        return
    end
    if self.hovered then
        self.hovered.transform:DOScale(Vector3(1, 1, 1), 0.12)
    end
    self.hovered = under
    if under then
        under.transform:DOScale(Vector3(1.1, 1.1, 1), 0.12)
    end
end

function Game:Dropped(piece, found)
    for i = 0, found.Length - 1 do
        local hole = found[i].gameObject
        if hole == self.holes[piece.kind] then
            self:Snap(piece, hole)
            return
        end
    end
    piece.wrongHole = found.Length > 0 and found[0].gameObject or nil
end

-- Not in its hole: back to where it was picked up from, and the hole it tried says no.
function Game:Released(piece)
    self:Hover(nil)
    if piece.placed then
        return
    end
    piece.drag:BackPosition()
    self.kit:Play("shapes_wrong", 0.9)
    local hole = piece.wrongHole
    piece.wrongHole = nil
    if hole then
        hole.transform:DOKill()
        hole.transform.localScale = Vector3(1, 1, 1)
        hole.transform:DOPunchPosition(Vector3(0.12, 0, 0), 0.45, 8, 0.5)
    end
end

function Game:Snap(piece, hole)
    piece.placed = true
    piece.drag.canDrag = false
    piece.drag.enabled = false
    local t = piece.go.transform
    t:DOKill()
    local p = hole.transform.position
    t:DOMove(Vector3(p.x, p.y, -0.1), 0.18):SetEase(DG.Tweening.Ease.OutQuad)
    t:DOScale(Vector3(1, 1, 1), 0.18)
    t:DOPunchScale(Vector3(0.15, 0.15, 0), 0.35, 6, 0.6):SetDelay(0.18)
    piece.renderer.sortingOrder = 1
    self.kit:Play("shapes_snap")
    local x, y = GameKit.Design(p)
    self.kit:Sparkles(6, x, y)
    self.placed = self.placed + 1
    Util.Log("Game: shapes " .. piece.kind .. " in its hole")
    if self.placed == #KINDS then
        self.kit:Reward(function() self:Round(MathUtil.RandomSort(KINDS)) end)
    end
end

return Game
