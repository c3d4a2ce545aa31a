-- Runs first on every state: gives scripts written for Lua 5.1 what 5.4 dropped, then removes
-- everything that would reach outside the host (processes, the environment, loose files, native
-- code, binary chunks, the debug library) and starts the watchdog of the time limit. The host
-- functions it needs arrive as arguments.
local hostLog, hostSearcher, valueMeta, hostHandler, overdue, timeOutMessage, pace = ...

local _G = _G
local type, select, pairs, error, rawload, rawtostring = type, select, pairs, error, load, tostring
local getmetatable, rawsetmetatable, rawget, rawset = getmetatable, setmetatable, rawget, rawset
local getinfo, getupvalue, upvaluejoin = debug.getinfo, debug.getupvalue, debug.upvaluejoin
local sethook, gethook = debug.sethook, debug.gethook
local format, sfind, ssub, sgsub = string.format, string.find, string.sub, string.gsub
local floor, mtype, huge, maxint, minint = math.floor, math.type, math.huge, math.maxinteger, math.mininteger
local unpack, rawconcat, rawinsert = table.unpack, table.concat, table.insert
local tonumber = tonumber

-- Numbers read as 5.1 prints them: one float format, so 10/2 shows "5", not "5.0".
local function num2str(n)
    return (format("%.14g", n))
end

local function trunc(n)
    if n >= 0 then return floor(n) end
    return -floor(-n)
end

-- An argument 5.1 read with a C cast: fractions cut toward zero, out-of-range values clamped.
local function toint(n)
    if mtype(n) ~= "float" then
        if type(n) == "string" then
            local v = tonumber(n)
            if v ~= nil then return toint(v) end
        end
        return n
    end
    if n ~= n then return 0 end
    if n >= 9.2233720368547758e18 then return maxint end
    if n <= -9.2233720368547758e18 then return minint end
    return trunc(n) // 1
end

tostring = function(v)
    if type(v) == "number" then
        return num2str(v)
    end
    return rawtostring(v)
end
local tostring = tostring

print = function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do
        parts[i] = tostring((select(i, ...)))
    end
    hostLog(rawconcat(parts, "\t", 1, n))
end

local intConversions = { d = true, i = true, c = true, o = true, x = true, X = true }

-- 5.1 formats "%s" of a number with its own number format and cuts the numbers (or numeric
-- texts) given to "%d" and the other integer conversions.
string.format = function(fmt, ...)
    local n = select("#", ...)
    if n == 0 or type(fmt) ~= "string" then
        return format(fmt, ...)
    end
    local args = { ... }
    local pos, argi, changed = 1, 0, false
    while true do
        local s = sfind(fmt, "%", pos, true)
        if not s then break end
        if ssub(fmt, s + 1, s + 1) == "%" then
            pos = s + 2
        else
            local _, e, conv = sfind(fmt, "^[-+ #0]*%d*%.?%d*(%a)", s + 1)
            if not e then break end
            argi = argi + 1
            local v = args[argi]
            if type(v) == "number" then
                if conv == "s" then
                    args[argi] = num2str(v)
                    changed = true
                elseif intConversions[conv] and mtype(v) == "float" then
                    args[argi] = toint(v)
                    changed = true
                end
            elseif type(v) == "string" and intConversions[conv] and tonumber(v) ~= nil then
                args[argi] = toint(v)
                changed = true
            end
            pos = e + 1
        end
    end
    if not changed then
        return format(fmt, ...)
    end
    return format(fmt, unpack(args, 1, n))
end

table.concat = function(t, sep, i, j)
    i = i or 1
    j = j or #t
    local copy
    for k = i, j do
        local v = t[k]
        if mtype(v) == "float" then
            if not copy then
                copy = {}
                for m = i, k - 1 do copy[m] = t[m] end
            end
            copy[k] = num2str(v)
        elseif copy then
            copy[k] = v
        end
    end
    return rawconcat(copy or t, sep, i, j)
end

table.insert = function(t, ...)
    local n = select("#", ...)
    if n == 2 then
        local pos, v = ...
        if type(pos) == "number" and (pos < 1 or pos > #t + 1) then
            t[pos] = v
            return
        end
    end
    return rawinsert(t, ...)
end

_G.unpack = unpack
loadstring = function(s, chunkname)
    return rawload(s, chunkname, "t")
end
load = function(chunk, chunkname, mode, ...)
    if select("#", ...) > 0 then
        return rawload(chunk, chunkname, "t", ...)
    end
    return rawload(chunk, chunkname, "t")
end

table.getn = function(t) return #t end
table.maxn = function(t)
    local n = 0
    for k in pairs(t) do
        if type(k) == "number" and k > n then n = k end
    end
    return n
end
table.foreach = function(t, f)
    for k, v in pairs(t) do
        local r = f(k, v)
        if r ~= nil then return r end
    end
end
table.foreachi = function(t, f)
    for i = 1, #t do
        local r = f(i, t[i])
        if r ~= nil then return r end
    end
end

math.pow = function(x, y) return x ^ y end
math.mod = math.fmod
math.log10 = function(x) return math.log(x, 10) end
math.ldexp = function(m, e) return m * 2.0 ^ e end
math.frexp = function(x)
    if x == 0 or x ~= x or x == huge or x == -huge then return x, 0 end
    local e = floor(math.log(math.abs(x), 2)) + 1
    local m = x / 2.0 ^ e
    if math.abs(m) >= 1 then m, e = m / 2, e + 1 end
    if math.abs(m) < 0.5 then m, e = m * 2, e - 1 end
    return m, e
end
math.cosh = function(x) return (math.exp(x) + math.exp(-x)) / 2 end
math.sinh = function(x) return (math.exp(x) - math.exp(-x)) / 2 end
math.tanh = function(x) local a, b = math.exp(x), math.exp(-x) return (a - b) / (a + b) end

-- 5.1 cut fractional arguments of random and randomseed instead of refusing them.
local random, randomseed = math.random, math.randomseed
math.random = function(m, n)
    if m == nil then return random() end
    if n == nil then return random(trunc(m)) end
    return random(trunc(m), trunc(n))
end
math.randomseed = function(x)
    x = _G.tonumber(x) or 0
    return randomseed(trunc(x))
end

string.gfind = string.gmatch

-- 5.1 cut fractional positions, counts and codes where 5.4 refuses them; integers pass as they are.
local rawsub, rawrep, rawchar, rawbyte = string.sub, string.rep, string.char, string.byte
string.sub = function(s, i, j)
    if mtype(i) ~= "integer" and i ~= nil then i = toint(i) end
    if mtype(j) ~= "integer" and j ~= nil then j = toint(j) end
    return rawsub(s, i, j)
end
string.byte = function(s, i, j)
    if mtype(i) ~= "integer" and i ~= nil then i = toint(i) end
    if mtype(j) ~= "integer" and j ~= nil then j = toint(j) end
    return rawbyte(s, i, j)
end
string.rep = function(s, n, sep)
    if mtype(n) ~= "integer" then n = toint(n) end
    return rawrep(s, n, sep)
end
string.char = function(...)
    local n = select("#", ...)
    for k = 1, n do
        if mtype((select(k, ...))) ~= "integer" then
            local codes = { ... }
            for m = 1, n do codes[m] = toint(codes[m]) end
            return rawchar(unpack(codes, 1, n))
        end
    end
    return rawchar(...)
end

-- Environments: a function's environment is its _ENV upvalue.
local function envIndex(f)
    local i = 1
    while true do
        local name = getupvalue(f, i)
        if name == "_ENV" then return i end
        if name == nil then return nil end
        i = i + 1
    end
end

local function functionAt(f, what)
    if type(f) == "number" then
        local info = getinfo(f + 2, "f")
        if not info then error("bad argument #1 to '" .. what .. "' (invalid level)", 3) end
        return info.func
    end
    if type(f) ~= "function" then
        error("bad argument #1 to '" .. what .. "' (number expected, got " .. type(f) .. ")", 3)
    end
    return f
end

setfenv = function(f, t)
    if f == 0 then
        error("'setfenv' of the whole thread is not supported", 2)
    end
    local fn = functionAt(f, "setfenv")
    local i = envIndex(fn)
    if i then
        upvaluejoin(fn, i, function() return t end, 1)
    end
    return fn
end

getfenv = function(f)
    if f == nil then f = 1 end
    if f == 0 then return _G end
    local fn = functionAt(f, "getfenv")
    local i = envIndex(fn)
    if i then
        local _, env = getupvalue(fn, i)
        return env
    end
    return _G
end

local function findTable(root, name)
    local t = root
    for part in string.gmatch(name, "[^%.]+") do
        local v = t[part]
        if v == nil then
            v = {}
            t[part] = v
        elseif type(v) ~= "table" then
            error("name conflict for module '" .. name .. "'", 3)
        end
        t = v
    end
    return t
end

module = function(name, ...)
    local loaded = package.loaded
    local m = loaded[name]
    if type(m) ~= "table" then
        m = findTable(_G, name)
        loaded[name] = m
    end
    if m._NAME == nil then
        m._M = m
        m._NAME = name
        m._PACKAGE = string.match(name, "^(.*%.)") or ""
    end
    local caller = getinfo(2, "f").func
    local i = envIndex(caller)
    if i then
        upvaluejoin(caller, i, function() return m end, 1)
    end
    for k = 1, select("#", ...) do
        (select(k, ...))(m)
    end
end

-- One module per state whatever its spelling: "Game/Mod", "Game/Mod.lua" and "Game.Mod" are
-- the same module, loaded once.
local rawrequire = require
require = function(name)
    if type(name) == "string" then
        name = sgsub(sgsub(name, "%.lua$", ""), "[/\\]", ".")
    end
    return rawrequire(name)
end

package.seeall = function(m)
    local mt = getmetatable(m)
    if not mt then
        mt = {}
        setmetatable(m, mt)
    end
    mt.__index = _G
end

-- LuaJIT's bit library, which scripts written for the JIT interpreter use.
local function tobit(x)
    x = trunc(x) & 0xFFFFFFFF
    if x >= 0x80000000 then x = x - 0x100000000 end
    return x
end
bit = {
    tobit = tobit,
    band = function(a, ...) local r = tobit(a) for i = 1, select("#", ...) do r = r & tobit((select(i, ...))) end return tobit(r) end,
    bor = function(a, ...) local r = tobit(a) for i = 1, select("#", ...) do r = r | tobit((select(i, ...))) end return tobit(r) end,
    bxor = function(a, ...) local r = tobit(a) for i = 1, select("#", ...) do r = r ~ tobit((select(i, ...))) end return tobit(r) end,
    bnot = function(a) return tobit(~tobit(a)) end,
    lshift = function(a, n) return tobit((tobit(a) & 0xFFFFFFFF) << (trunc(n) & 31)) end,
    rshift = function(a, n) return tobit((tobit(a) & 0xFFFFFFFF) >> (trunc(n) & 31)) end,
    arshift = function(a, n) return tobit(tobit(a) >> (trunc(n) & 31) | (tobit(a) < 0 and ~(0xFFFFFFFF >> (trunc(n) & 31)) or 0)) end,
    tohex = function(a, n) return format("%0" .. (n or 8) .. "x", tobit(a) & 0xFFFFFFFF) end,
}

-- The sandbox. Scripts keep the clock and the calendar of os and where code runs from debug; the
-- rest of os, io and debug, loose files, native modules and binary chunks are gone, from the
-- globals and from package.loaded alike. Scripts read and write files through Util.
local os = os
local safeOs = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }

-- Where code runs, without the functions themselves: a host function reached that way could be
-- called around its wrapper.
local function info(a, b, c)
    local thread
    if type(a) == "thread" then
        thread, a, b = a, b, c
    end
    if type(b) == "string" then
        b = sgsub(b, "f", "")
    else
        b = "nSlutr"
    end
    local r
    if thread ~= nil then
        r = getinfo(thread, a, b)
    else
        if type(a) == "number" then a = a + 1 end
        r = getinfo(a, b)
    end
    if r ~= nil then r.func = nil end
    return r
end
local safeDebug = { traceback = debug.traceback, getinfo = info }

_G.os = safeOs
_G.io = nil
_G.debug = safeDebug
_G.dofile = nil
_G.loadfile = nil
_G.luanet = nil
_G.import = nil
string.dump = nil
package.loadlib = nil
package.searchpath = nil
package.cpath = ""
package.path = ""
local loaded = package.loaded
loaded.os = safeOs
loaded.io = nil
loaded.debug = safeDebug
local preload = package.searchers[1]
package.searchers = {
    preload,
    function(name)
        local text, chunkname = hostSearcher(name)
        if text == nil then
            return "\n\tno script '" .. name .. "' in the script bundles"
        end
        local f, err = rawload(text, "@" .. chunkname, "t")
        if not f then
            error(err, 0)
        end
        return f, chunkname
    end,
}

-- Metatables scripts cannot change under everyone: the strings' one is shown read-only.
local stringMeta = getmetatable("")
stringMeta.__metatable = rawsetmetatable({}, {
    __index = stringMeta,
    __newindex = function() error("the string metatable cannot be changed", 2) end,
    __metatable = false,
})

-- A plain-number struct's class table stands for the metatable of its values (as getmetatable
-- shows it), and a table never gets a finalizer: 5.1 ran none on tables, and a finalizer runs
-- where the time limit cannot see it.
setmetatable = function(t, mt)
    if mt ~= nil then
        local inner = valueMeta(mt)
        if inner ~= nil then
            mt = inner
        elseif type(mt) == "table" and rawget(mt, "__gc") ~= nil then
            local gc = rawget(mt, "__gc")
            rawset(mt, "__gc", nil)
            local ok, r = pcall(rawsetmetatable, t, mt)
            rawset(mt, "__gc", gc)
            if not ok then
                error(r, 2)
            end
            return r
        end
    end
    return rawsetmetatable(t, mt)
end

-- The time limit. Every `pace` instructions the watchdog asks the host whether the current call
-- from the host has run too long. Once it has, the watchdog raises the time-out and then looks
-- at every instruction of that thread, so a script that catches the error goes on for at most
-- one instruction outside its pcall; the host's message handler alone is let finish. New
-- coroutines start watched.
if overdue ~= nil then
    local watchdog
    watchdog = function()
        if overdue() then
            if getinfo(2, "f").func ~= hostHandler then
                sethook(watchdog, "", 1)
                error(timeOutMessage, 0)
            end
        elseif select(3, gethook()) == 1 then
            sethook(watchdog, "", pace)
        end
    end
    sethook(watchdog, "", pace)
    -- The message handler of an error raised by the watchdog runs where no hook can reach it,
    -- so a script's handler is skipped once the call is over its time.
    local rawxpcall = xpcall
    xpcall = function(f, handler, ...)
        if type(handler) ~= "function" then
            return rawxpcall(f, handler, ...)
        end
        return rawxpcall(f, function(e)
            if overdue() then
                return e
            end
            return handler(e)
        end, ...)
    end
    local create, wrap = coroutine.create, coroutine.wrap
    local function watched(f)
        return function(...)
            sethook(watchdog, "", pace)
            return f(...)
        end
    end
    coroutine.create = function(f)
        if type(f) ~= "function" then
            return create(f)
        end
        return create(watched(f))
    end
    coroutine.wrap = function(f)
        if type(f) ~= "function" then
            return wrap(f)
        end
        return wrap(watched(f))
    end
end
