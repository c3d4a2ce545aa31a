-- The entry point of the scripts: the Lua manager runs this file, then calls Main. Until the
-- packages bring the home screen, Main puts up one scripted button (Comm/ScriptDemo).

function Main()
    local go = GameObject("ScriptDemo")
    -- Inactive while the component is set up, so its Awake sees the script path.
    go:SetActive(false)
    local host = go:AddComponent(typeof(Tz_ScriptFramework.LuaComponent))
    host.luaPath = "Comm/ScriptDemo"
    go:SetActive(true)
end
