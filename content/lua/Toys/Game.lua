-- The toy painter: a cream teddy bear stands on a turning stand; a child picks a paint pot and
-- paints the bear with a finger, and turns it with a drag beside it to paint its back. The
-- three stars at the top fill as more of the bear gets colour; the third brings the reward.
-- The bear is one mesh, its parts wrapped round with squares of one texture; the mesh painter
-- paints where the finger's ray meets the mesh's collider. The light comes from above, so it
-- stays where it is while the bear turns, and lives in the mesh's vertex colours.
local Game = class("ToysGame")

local GameKit = require("Comm.GameKit")
local Painting = Tz2DC_Painter
local PainterV2 = Tz2DC_PainterV2
local Util = Tz_ScriptFramework.Util
local EventSystems = UnityEngine.EventSystems

local DEFAULTS = {
    finish = 0.4,
    brush = 0.7,
    colours = { { 1, 0.42, 0.42 }, { 1, 0.66, 0.3 }, { 1, 0.83, 0.23 }, { 0.41, 0.86, 0.49 }, { 0.3, 0.67, 0.97 }, { 0.69, 0.52, 0.99 } },
}
local TEXTURE = 512
local GRID = 32 -- cells a side of the coverage grid over the texture
local PAD = 0.06 -- of a part's square, kept free so strokes do not bleed into the next part
local TURN_PER_PIXEL = 0.5 -- degrees a design pixel of drag
-- A part: its centre, radii, the axis its wrap closes round (its two pinched points sit on
-- that axis: the bear's sides, where little paint goes), a tilt about z, and its square of
-- the texture (u0, v0, u1, v1).
local PARTS = {
    { name = "body", c = { 0, -0.55, 0 }, r = { 1.02, 1.15, 0.88 }, square = { 0, 0.5, 0.5, 1 } },
    { name = "head", c = { 0, 1.05, 0 }, r = { 0.88, 0.82, 0.82 }, square = { 0.5, 0.5, 1, 1 } },
    { name = "muzzle", c = { 0, 0.84, -0.68 }, r = { 0.36, 0.27, 0.24 }, square = { 0, 0.25, 0.25, 0.5 } },
    { name = "earL", c = { -0.66, 1.7, 0.02 }, r = { 0.32, 0.32, 0.16 }, square = { 0.25, 0.25, 0.5, 0.5 } },
    { name = "earR", c = { 0.66, 1.7, 0.02 }, r = { 0.32, 0.32, 0.16 }, square = { 0.5, 0.25, 0.75, 0.5 } },
    { name = "armL", c = { -1.02, -0.28, -0.12 }, r = { 0.3, 0.62, 0.3 }, tilt = -28, square = { 0.75, 0.25, 1, 0.5 } },
    { name = "armR", c = { 1.02, -0.28, -0.12 }, r = { 0.3, 0.62, 0.3 }, tilt = 28, square = { 0, 0, 0.25, 0.25 } },
    { name = "legL", c = { -0.52, -1.62, -0.3 }, r = { 0.38, 0.34, 0.52 }, square = { 0.25, 0, 0.5, 0.25 } },
    { name = "legR", c = { 0.52, -1.62, -0.3 }, r = { 0.38, 0.34, 0.52 }, square = { 0.5, 0, 0.75, 0.25 } },
}
local SEGMENTS, RINGS = 24, 16

function Game:Awake(go)
    self.gameObject = go
    self.kit = GameKit.New("toys", "toys/toys_assets.unity3d")
    self.kit:Open(Color(1, 0.87, 0.92, 1), function() self:Build() end)
end

function Game:Build()
    local kit = self.kit
    local settings = kit:Settings("toys.json") or {}
    self.finish = tonumber(settings.finish) or DEFAULTS.finish
    self.brush = tonumber(settings.brush) or DEFAULTS.brush
    self.colours = settings.colours or DEFAULTS.colours

    -- A background camera for the room, the toy's own camera in perspective over it.
    local room = kit.camera
    room.depth = -1
    room.cullingMask = 1
    local bg = kit:SpriteObject("Room", "toys_bg", 270, 480, -10)
    bg.transform.position = Vector3(0, 0, 5)
    local stand = kit:SpriteObject("Stand", "toys_stand", 270, 600, -5)
    kit:SpriteObject("Shadow", "toys_shadow", 270, 588, -4)
    self.stand = stand

    local camGo = GameObject("ToyCamera")
    -- A little from above, the bear between the stars and the stand.
    camGo.transform.position = Vector3(0, 2, -16)
    camGo.transform.eulerAngles = Vector3(9.9, 0, 0)
    local cam = camGo:AddComponent(typeof(UnityEngine.Camera))
    cam.fieldOfView = 30
    cam.clearFlags = UnityEngine.CameraClearFlags.Depth
    cam.depth = 0
    cam.cullingMask = 512 -- the toy's layer only
    self.camera = cam

    self:BuildBear()
    self:BuildPalette()
    self:BuildStars()
    self:Reset()
    -- Building the bear left many small tables behind; they go now, not during the game.
    collectgarbage("collect")
    UpdateBeat:Add(self.Update, self)
end

-- ----- the bear -----

local function rotateZ(x, y, degrees)
    if not degrees then
        return x, y
    end
    local a = math.rad(degrees)
    local c, s = math.cos(a), math.sin(a)
    return x * c - y * s, x * s + y * c
end

-- Appends one part, wrapped round its x axis: longitude 0 faces the camera (-z), the seam is
-- at the back.
local function addPart(part, verts, uvs, colours, tris)
    local base = #verts
    local segments, rings = part.segments or SEGMENTS, part.rings or RINGS
    local u0, v0, u1, v1 = part.square[1], part.square[2], part.square[3], part.square[4]
    local du, dv = (u1 - u0) * (1 - 2 * PAD), (v1 - v0) * (1 - 2 * PAD)
    u0, v0 = u0 + (u1 - u0) * PAD, v0 + (v1 - v0) * PAD
    for j = 0, rings do
        local lat = -math.pi / 2 + math.pi * j / rings
        for i = 0, segments do
            local lon = -math.pi + 2 * math.pi * i / segments
            -- Unit sphere round the x axis.
            local nx = math.sin(lat)
            local ny = math.cos(lat) * math.sin(lon)
            local nz = -math.cos(lat) * math.cos(lon)
            local x, y, z = nx * part.r[1], ny * part.r[2], nz * part.r[3]
            x, y = rotateZ(x, y, part.tilt)
            -- The normal of the ellipsoid, for the light from above.
            local gx, gy, gz = nx / part.r[1], ny / part.r[2], nz / part.r[3]
            gx, gy = rotateZ(gx, gy, part.tilt)
            local up = gy / math.sqrt(gx * gx + gy * gy + gz * gz)
            local light = 0.74 + 0.26 * (0.5 + 0.5 * up)
            verts[#verts + 1] = Vector3(part.c[1] + x, part.c[2] + y, part.c[3] + z)
            uvs[#uvs + 1] = Vector2(u0 + du * (1 - i / segments), v0 + dv * j / rings)
            colours[#colours + 1] = Color(light, light, light, 1)
        end
    end
    local row = segments + 1
    for j = 0, rings - 1 do
        for i = 0, segments - 1 do
            local a = base + j * row + i
            local b, c, d = a + 1, a + row + 1, a + row
            -- Clockwise seen from outside: the faces the rays hit.
            tris[#tris + 1] = a
            tris[#tris + 1] = b
            tris[#tris + 1] = c
            tris[#tris + 1] = a
            tris[#tris + 1] = c
            tris[#tris + 1] = d
        end
    end
end

local function sphere(name, parent, centre, radius, colour)
    local verts, uvs, colours, tris = {}, {}, {}, {}
    addPart({ c = centre, r = { radius, radius, radius }, square = { 0, 0, 1, 1 }, segments = 10, rings = 6 }, verts, uvs, colours, tris)
    local mesh = UnityEngine.Mesh()
    mesh.vertices = verts
    mesh.triangles = tris
    mesh.colors = colours
    mesh.uv = uvs
    mesh:RecalculateBounds()
    local go = GameObject(name)
    go.layer = 9
    go.transform:SetParent(parent, false)
    go:AddComponent(typeof(UnityEngine.MeshFilter)).sharedMesh = mesh
    local material = UnityEngine.Material(UnityEngine.Shader.Find("Unlit/Color"))
    material.color = colour
    go:AddComponent(typeof(UnityEngine.MeshRenderer)).sharedMaterial = material
    return go
end

function Game:BuildBear()
    local verts, uvs, colours, tris = {}, {}, {}, {}
    for _, part in ipairs(PARTS) do
        addPart(part, verts, uvs, colours, tris)
    end
    local mesh = UnityEngine.Mesh()
    mesh.vertices = verts
    mesh.triangles = tris
    mesh.colors = colours
    mesh.uv = uvs
    mesh:RecalculateBounds()

    local root = GameObject("Toy")
    root.transform.position = Vector3(0, 0.15, 0)
    self.yaw = -14
    root.transform.localRotation = Quaternion.Euler(0, self.yaw, 0)
    self.root = root
    local bear = GameObject("Bear")
    bear.layer = 9
    bear.transform:SetParent(root.transform, false)
    bear:AddComponent(typeof(UnityEngine.MeshFilter)).sharedMesh = mesh
    local renderer = bear:AddComponent(typeof(UnityEngine.MeshRenderer))
    local collider = bear:AddComponent(typeof(UnityEngine.MeshCollider))
    collider.sharedMesh = mesh
    self.collider = collider

    local painter = bear:AddComponent(typeof(Painting.Paint3D))
    painter.paintType = Painting.Paint3D.PaintType.DrawLine
    painter.useVectorGraphic = true
    painter.m_renderTexWidth = TEXTURE
    painter.m_renderTexHeight = TEXTURE
    painter.m_sourceTex = self.kit:Texture("toys_base")
    painter.isShowSource = true
    painter.brushScale = self.brush
    painter.m_Collider = collider
    painter.penMat = UnityEngine.Material(UnityEngine.Shader.Find(PainterV2.PaintShaders.Pen))
    painter.penMat.mainTexture = self.kit:Texture("toys_pen")
    painter.canvasMat = UnityEngine.Material(UnityEngine.Shader.Find(PainterV2.PaintShaders.MeshCanvas))
    renderer.sharedMaterial = painter.canvasMat
    painter:Init()
    self.painter = painter

    -- Eyes and nose, not painted: black beads with a glint.
    local black, white = Color(0.16, 0.12, 0.27, 1), Color(1, 1, 1, 1)
    for _, x in ipairs({ -0.3, 0.3 }) do
        sphere("Eye", root.transform, { x, 1.2, -0.72 }, 0.11, black)
        sphere("Glint", root.transform, { x - 0.035, 1.24, -0.82 }, 0.035, white)
    end
    sphere("Nose", root.transform, { 0, 0.92, -0.9 }, 0.1, black)
    sphere("NoseGlint", root.transform, { -0.03, 0.95, -0.99 }, 0.03, white)

    -- Which cells of the texture belong to a part (its square without the padding).
    self.valid = {}
    self.total = 0
    for _, part in ipairs(PARTS) do
        local s = part.square
        local w, h = s[3] - s[1], s[4] - s[2]
        for gx = 0, GRID - 1 do
            for gy = 0, GRID - 1 do
                local u, v = (gx + 0.5) / GRID, (gy + 0.5) / GRID
                if u > s[1] + w * PAD and u < s[3] - w * PAD and v > s[2] + h * PAD and v < s[4] - h * PAD then
                    self.valid[gy * GRID + gx] = true
                    self.total = self.total + 1
                end
            end
        end
    end
end

-- ----- interface -----

function Game:BuildPalette()
    local kit = self.kit
    self.pots = {}
    local size, gap = 120, 40
    local left = (540 - 3 * size - 2 * gap) / 2
    for i, rgb in ipairs(self.colours) do
        local col, row = (i - 1) % 3, math.floor((i - 1) / 3)
        local x, y = left + col * (size + gap), 660 + row * (size + 20)
        local colour = Color(rgb[1], rgb[2], rgb[3], 1)
        local pot = kit:Image(kit.ui, "Pot" .. i, "toys_colour", x, y, size, size, colour)
        local shine = kit:Image(pot.transform, "Shine", "toys_colour_shine", 0, 0, size, size)
        shine:GetComponent(typeof(UnityEngine.UI.Image)).raycastTarget = false
        -- Centred in its pot: Image places children from the top left.
        shine.transform.anchorMin = Vector2(0.5, 0.5)
        shine.transform.anchorMax = Vector2(0.5, 0.5)
        shine.transform.anchoredPosition = Vector2(0, 0)
        local ring = kit:Image(pot.transform, "Ring", "toys_ring", 0, 0, 150, 150)
        ring:GetComponent(typeof(UnityEngine.UI.Image)).raycastTarget = false
        ring.transform.anchorMin = Vector2(0.5, 0.5)
        ring.transform.anchorMax = Vector2(0.5, 0.5)
        ring.transform.anchoredPosition = Vector2(0, 0)
        ring:SetActive(false)
        kit:Button(pot, function() self:Pick(i) end)
        self.pots[i] = { go = pot, ring = ring, colour = colour }
    end
end

function Game:BuildStars()
    self.stars = {}
    for i = 1, 3 do
        local _, img = self.kit:Image(self.kit.ui, "Star" .. i, "toys_star_empty", 540 - 20 - (4 - i) * 84, 44, 72, 72)
        img.raycastTarget = false
        self.stars[i] = img
    end
end

function Game:Pick(i, quiet)
    local pot = self.pots[i]
    self.painter.m_penColor = pot.colour
    -- A tap stamps with the colour already on the pen.
    self.painter.penMat.color = pot.colour
    for k, p in ipairs(self.pots) do
        p.ring:SetActive(k == i)
    end
    if not quiet then
        self.kit:Play("toys_pick")
        pot.go.transform:DOPunchScale(Vector3(0.12, 0.12, 0), 0.3, 5, 0.6)
    end
end

-- A bear as new: cream all over, no stars.
function Game:Reset()
    self.painter:ShowTexture(self.painter.m_sourceTex)
    self.covered = {}
    self.count = 0
    self.earned = 0
    self.finished = false
    for _, star in ipairs(self.stars) do
        star.sprite = self.kit:Sprite("toys_star_empty")
        star.transform.localScale = Vector3(1, 1, 1)
    end
    self:Pick(1, true)
end

-- ----- touch -----

function Game:Update()
    local Input = UnityEngine.Input
    local pos = Input.mousePosition
    if Input.GetMouseButtonDown(0) and not self.kit.rewarding then
        self.mode = nil
        if not EventSystems.EventSystem.current:IsPointerOverGameObject() then
            local hit, info = UnityEngine.Physics.Raycast(self.camera:ScreenPointToRay(pos))
            self.mode = (hit and info.collider == self.collider) and "paint" or "turn"
        end
        self.last = pos
        self.lastUv = nil
        self.stroked = false
    end
    if self.mode and Input.GetMouseButton(0) then
        if self.mode == "paint" then
            self:Paint(pos)
        else
            -- Design pixels, so the bear turns the same in any window.
            local dx = (pos.x - self.last.x) * 960 / math.max(1, UnityEngine.Screen.height)
            self:Turn(-dx * TURN_PER_PIXEL)
        end
        self.last = pos
    elseif self.mode then
        if self.mode == "paint" then
            if not self.stroked then
                -- A tap leaves a dot.
                local hit, info = UnityEngine.Physics.Raycast(self.camera:ScreenPointToRay(pos))
                if hit and info.collider == self.collider then
                    self.painter:ClickDraw(pos, self.camera, nil, self.brush * 1.2, nil, nil)
                    self:Cover(info.textureCoord)
                    self.kit:Play("toys_paint", 0.6)
                end
            end
            self.painter:EndDraw()
            self:Progress()
        end
        self.mode = nil
    end
end

function Game:Turn(degrees)
    -- The turn is kept here: angles read back from the rotation may come in another form.
    self.yaw = self.yaw + degrees
    self.root.transform.localRotation = Quaternion.Euler(0, self.yaw, 0)
    self.turned = (self.turned or 0) + math.abs(degrees)
    if self.turned > 50 then
        self.turned = 0
        self.kit:Play("toys_turn", 0.6)
    end
end

function Game:Paint(pos)
    local hit, info = UnityEngine.Physics.Raycast(self.camera:ScreenPointToRay(pos))
    if not hit or info.collider ~= self.collider then
        self.painter:EndDraw()
        self.lastUv = nil
        return
    end
    local uv = info.textureCoord
    -- A jump in the texture (onto another part, or across a part's seam) starts a new stroke,
    -- so the stroke does not cross the texture between them.
    if self.lastUv and (math.abs(uv.x - self.lastUv.x) > 0.06 or math.abs(uv.y - self.lastUv.y) > 0.06) then
        self.painter:EndDraw()
    end
    self.painter:Drawing(pos, self.camera, nil)
    self:Cover(uv)
    self.lastUv = uv
    if (pos - self.last).magnitude > 2 then
        self.stroked = true
    end
    self.paintTime = (self.paintTime or 0) - Time.deltaTime
    if self.paintTime <= 0 then
        self.kit:Play("toys_paint", 0.6)
        self.paintTime = 0.18
    end
    self:Progress()
end

-- The cells under the brush count as coloured.
function Game:Cover(uv)
    local radius = self.brush * 32 / (TEXTURE / GRID)
    local cx, cy = uv.x * GRID, uv.y * GRID
    for gx = math.floor(cx - radius), math.floor(cx + radius) do
        for gy = math.floor(cy - radius), math.floor(cy + radius) do
            local key = gy * GRID + gx
            if self.valid[key] and not self.covered[key] then
                local dx, dy = gx + 0.5 - cx, gy + 0.5 - cy
                if dx * dx + dy * dy <= radius * radius then
                    self.covered[key] = true
                    self.count = self.count + 1
                end
            end
        end
    end
end

function Game:Progress()
    if self.finished then
        return
    end
    local p = math.min(1, self.count / math.max(1, self.total) / self.finish)
    local earned = math.floor(p * 3 + 0.0001)
    while self.earned < earned do
        self.earned = self.earned + 1
        local star = self.stars[self.earned]
        star.sprite = self.kit:Sprite("toys_star_full")
        star.transform.localScale = Vector3(0.4, 0.4, 1)
        star.transform:DOScale(Vector3(1, 1, 1), 0.35):SetEase(DG.Tweening.Ease.OutBack)
        if self.earned < 3 then
            self.kit:Play("toys_star")
        end
    end
    if p >= 1 then
        self:Finish()
    end
end

-- The painted bear does a happy spin and a hop, then the reward; again brings a new bear.
function Game:Finish()
    self.finished = true
    self.mode = nil
    self.painter:EndDraw()
    Util.Log(string.format("Game: toys painted (%d of %d cells)", self.count, self.total))
    local t = self.root.transform
    t:DOLocalRotate(Vector3(0, self.yaw + 360, 0), 0.9, DG.Tweening.RotateMode.FastBeyond360):SetEase(DG.Tweening.Ease.OutQuad)
    t:DOPunchPosition(Vector3(0, 0.5, 0), 0.7, 3, 0.5)
    self.kit:Reward(function() self:Reset() end)
end

function Game:OnDestroy()
    UpdateBeat:Remove(self.Update, self)
end

return Game
