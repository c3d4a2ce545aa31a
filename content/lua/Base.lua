-- The framework's base scripts, run once when the Lua manager starts a state. The host passes
-- the table behind the wait functions.
local waits = ...

-- Engine classes scripts use without their namespace.
for _, name in ipairs({ "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Mathf", "Time",
    "GameObject", "Transform", "Application", "Screen", "PlayerPrefs" }) do
    if rawget(_G, name) == nil then
        _G[name] = UnityEngine[name]
    end
end

require("System.Class")
require("System.Event")
require("System.Coroutine")(waits)
require("Math.Rotation")
