-- Euler(x, y, z): degrees to a quaternion {x, y, z, w} (z, then x, then y, as the engine turns).
-- Slerp(q1, q2, t): spherical interpolation along the shorter arc; close rotations (dot 0.95
-- or more) use a normalised linear blend instead.
local sin, cos, acos, sqrt = math.sin, math.cos, math.acos, math.sqrt
local halfRad = math.pi / 360

local quaternionMeta = UnityEngine and UnityEngine.Quaternion and getmetatable(UnityEngine.Quaternion.identity)

local function make(x, y, z, w)
    local q = { x = x, y = y, z = z, w = w }
    if quaternionMeta then
        setmetatable(q, quaternionMeta)
    end
    return q
end

function Euler(x, y, z)
    local sx, cx = sin(x * halfRad), cos(x * halfRad)
    local sy, cy = sin(y * halfRad), cos(y * halfRad)
    local sz, cz = sin(z * halfRad), cos(z * halfRad)
    return make(
        cy * sx * cz + sy * cx * sz,
        sy * cx * cz - cy * sx * sz,
        cy * cx * sz - sy * sx * cz,
        cy * cx * cz + sy * sx * sz)
end

function Slerp(q1, q2, t)
    local x2, y2, z2, w2 = q2.x, q2.y, q2.z, q2.w
    local dot = q1.x * x2 + q1.y * y2 + q1.z * z2 + q1.w * w2
    if dot < 0 then
        dot = -dot
        x2, y2, z2, w2 = -x2, -y2, -z2, -w2
    end
    if dot < 0.95 then
        local angle = acos(dot)
        local inv = 1 / sin(angle)
        local a = sin((1 - t) * angle) * inv
        local b = sin(t * angle) * inv
        return make(q1.x * a + x2 * b, q1.y * a + y2 * b, q1.z * a + z2 * b, q1.w * a + w2 * b)
    end
    local x = q1.x + (x2 - q1.x) * t
    local y = q1.y + (y2 - q1.y) * t
    local z = q1.z + (z2 - q1.z) * t
    local w = q1.w + (w2 - q1.w) * t
    local n = sqrt(x * x + y * y + z * z + w * w)
    if n > 0 then
        x, y, z, w = x / n, y / n, z / n, w / n
    end
    return make(x, y, z, w)
end
