-- The script side of the binding: class tables, member lookup on first use, and the wrapper that
-- turns a host failure (returned as ERR, message) into a Lua error at the script's line. Host
-- functions never raise Lua errors themselves, so no error unwinds through host frames.
-- Metatables are the host's: getmetatable of an instance gives its class table, of a class table
-- false, so no script can add a finalizer or swap a metamethod under the host.
local ERR, lookup, metas = ...

local error, type, rawget, rawset, setmetatable, tostring, pairs = error, type, rawget, rawset, setmetatable, tostring, pairs
local dtraceback = debug.traceback
local _G = _G

local function pass(a, ...)
    if a == ERR then
        error((...), 2)
    end
    return a, ...
end

local function wrap(cf)
    if cf == nil then
        return nil
    end
    return function(...)
        return pass(cf(...))
    end
end

local lookupMember = wrap(lookup)

-- kind 1: method (a); kind 2: property (a getter, b setter); kind 3: constant value (a)
local function resolve(rec, k, static)
    local miss = static and rec.smiss or rec.miss
    if miss[k] then
        return false
    end
    local kind, a, b = lookupMember(rec.id, k, static)
    if kind == 1 then
        (static and rec.smethods or rec.methods)[k] = wrap(a)
    elseif kind == 2 then
        if a ~= nil then (static and rec.sgetters or rec.getters)[k] = wrap(a) end
        if b ~= nil then (static and rec.ssetters or rec.setters)[k] = wrap(b) end
        if a == nil then miss[k] = true end
    elseif kind == 3 then
        rawset(rec.class, k, a)
    else
        miss[k] = true
        return false
    end
    return true
end

local function namespaceTable(ns)
    local t = _G
    if ns == nil or ns == "" then
        return t
    end
    for part in ns:gmatch("[^%.]+") do
        local v = rawget(t, part)
        if v == nil then
            v = {}
            rawset(t, part, v)
        end
        t = v
    end
    return t
end

-- Class table of a plain-number struct -> the metatable its value tables carry.
local valueMetas = setmetatable({}, { __mode = "k" })

local function declare(id, ns, name, ops, consts, publish, isValue)
    local rec = {
        id = id, name = name,
        getters = {}, setters = {}, methods = {}, miss = {},
        sgetters = {}, ssetters = {}, smethods = {}, smiss = {},
    }
    local getters, setters, methods = rec.getters, rec.setters, rec.methods
    local itemGet, itemSet = wrap(ops and ops.__itemget), wrap(ops and ops.__itemset)

    local mt = { __name = name }
    mt.__index = function(self, k)
        local g = getters[k]
        if g then return g(self) end
        local m = methods[k]
        if m then return m end
        if type(k) ~= "string" then
            if itemGet then return itemGet(self, k) end
            return nil
        end
        if resolve(rec, k, false) then
            g = getters[k]
            if g then return g(self) end
            return methods[k]
        end
        return nil
    end
    mt.__newindex = function(self, k, v)
        local s = setters[k]
        if s then return s(self, v) end
        if type(k) ~= "string" then
            if itemSet then return itemSet(self, k, v) end
        elseif resolve(rec, k, false) then
            s = setters[k]
            if s then return s(self, v) end
        end
        error("field or property '" .. tostring(k) .. "' cannot be set on " .. name, 2)
    end
    if ops then
        for op, cf in pairs(ops) do
            if op ~= "__itemget" and op ~= "__itemset" then
                mt[op] = wrap(cf)
            end
        end
    end
    metas[id] = mt

    local class = {}
    rec.class = class
    mt.__metatable = class
    if isValue then
        valueMetas[class] = mt
    end
    local sgetters, ssetters, smethods = rec.sgetters, rec.ssetters, rec.smethods
    if consts then
        for k, v in pairs(consts) do rawset(class, k, v) end
    end
    setmetatable(class, {
        __name = name,
        __index = function(t, k)
            local g = sgetters[k]
            if g then return g() end
            local m = smethods[k]
            if m then return m end
            if type(k) == "string" and resolve(rec, k, true) then
                g = sgetters[k]
                if g then return g() end
                m = smethods[k]
                if m then return m end
                return rawget(t, k)
            end
            return nil
        end,
        __newindex = function(t, k, v)
            local s = ssetters[k]
            if s == nil and type(k) == "string" and resolve(rec, k, true) then
                s = ssetters[k]
            end
            if s then return s(v) end
            error("field or property '" .. tostring(k) .. "' cannot be set on " .. name, 2)
        end,
        __call = function(t, ...)
            local new = t.New
            if new == nil then
                error(name .. " cannot be created by scripts", 2)
            end
            return new(...)
        end,
        __tostring = function() return name end,
        __metatable = false,
    })
    if publish then
        rawset(namespaceTable(ns), name, class)
    end
    return class
end

local function traceback(e)
    if type(e) ~= "string" then
        e = tostring(e)
    end
    return dtraceback(e, 2)
end

local function valueMeta(class)
    return valueMetas[class]
end

return { wrap = wrap, declare = declare, traceback = traceback, valueMeta = valueMeta }
