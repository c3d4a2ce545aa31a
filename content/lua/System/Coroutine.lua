-- Wait functions for Lua coroutines. Each wait asks the host for a wait that resumes the
-- coroutine, and records it in a weak-keyed map from coroutine to wait: a coroutine that is no
-- longer in the map (stopped) is not resumed.
return function(host)
    local create, running, resume, yield = coroutine.create, coroutine.running, coroutine.resume, coroutine.yield
    local traceback, error, setmetatable, pairs = debug.traceback, error, setmetatable, pairs

    local waiting = setmetatable({}, { __mode = "k" })

    local function resumer(co)
        return function()
            if waiting[co] == nil then
                return
            end
            waiting[co] = nil
            local ok, err = resume(co)
            if not ok then
                error(traceback(co, err), 0)
            end
        end
    end

    local function wait(start, what)
        local co, main = running()
        if main then
            error(what .. " must be called inside a coroutine", 3)
        end
        waiting[co] = start(resumer(co))
        return yield()
    end

    function StartCoroutine(func, ...)
        local co = create(func)
        local ok, err = resume(co, ...)
        if not ok then
            error(traceback(co, err), 0)
        end
        return co
    end

    function WaitForSeconds(t)
        return wait(function(r) return host.seconds(t, r) end, "WaitForSeconds")
    end

    function WaitForFixedUpdate()
        return wait(function(r) return host.fixed(r) end, "WaitForFixedUpdate")
    end

    function WaitForEndOfFrame()
        return wait(function(r) return host.endOfFrame(r) end, "WaitForEndOfFrame")
    end

    function Yield(o)
        return wait(function(r) return host.yield(o, r) end, "Yield")
    end

    function StopCoroutine(co)
        local handle = waiting[co]
        if handle ~= nil then
            waiting[co] = nil
            host.cancel(handle)
        end
    end

    function StopAllCoroutine()
        local old = waiting
        waiting = setmetatable({}, { __mode = "k" })
        for _, handle in pairs(old) do
            host.cancel(handle)
        end
    end

    function WrapLuaCoroutine(func)
        return host.wrap(func)
    end
end
