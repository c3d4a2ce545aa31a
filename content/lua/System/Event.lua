-- Events with listeners: ev:Add(func[, obj]), ev:Remove(func[, obj]), ev(...) calls every
-- listener (as func(obj, ...) when added with obj). Listeners added or removed while the event
-- runs take effect after it; one failing listener does not stop the others, and the first
-- error is raised once all have run.
local Event = {}
Event.__index = Event

local xpcall, traceback, error = xpcall, debug.traceback, error

local function find(list, func, obj)
    for i = 1, #list do
        local l = list[i]
        if l.func == func and l.obj == obj and not l.removed then
            return i, l
        end
    end
end

function Event:Add(func, obj)
    if type(func) ~= "function" then
        error("Event:Add needs a function", 2)
    end
    local l = { func = func, obj = obj }
    if self.running then
        local pending = self.pending or {}
        self.pending = pending
        pending[#pending + 1] = l
    else
        self.list[#self.list + 1] = l
    end
    return l
end

function Event:Remove(func, obj)
    local i, l = find(self.list, func, obj)
    if l then
        if self.running then
            l.removed = true
            self.dirty = true
        else
            table.remove(self.list, i)
        end
        return true
    end
    if self.pending then
        local j = find(self.pending, func, obj)
        if j then
            table.remove(self.pending, j)
            return true
        end
    end
    return false
end

function Event:Count()
    return #self.list + (self.pending and #self.pending or 0)
end

function Event:Clear()
    self.list = {}
    self.pending = nil
end

local function settle(self)
    if self.dirty then
        local kept = {}
        for _, l in ipairs(self.list) do
            if not l.removed then
                kept[#kept + 1] = l
            end
        end
        self.list = kept
        self.dirty = false
    end
    if self.pending then
        for _, l in ipairs(self.pending) do
            self.list[#self.list + 1] = l
        end
        self.pending = nil
    end
end

Event.__call = function(self, ...)
    self.running = true
    local firstError
    local list = self.list
    for i = 1, #list do
        local l = list[i]
        if not l.removed then
            local ok, err
            if l.obj ~= nil then
                ok, err = xpcall(l.func, traceback, l.obj, ...)
            else
                ok, err = xpcall(l.func, traceback, ...)
            end
            if not ok and firstError == nil then
                firstError = err
            end
        end
    end
    self.running = false
    settle(self)
    if firstError ~= nil then
        error(firstError, 0)
    end
end

function event(name)
    return setmetatable({ name = name, list = {} }, Event)
end

UpdateBeat = event("Update")
LateUpdateBeat = event("LateUpdate")
FixedUpdateBeat = event("FixedUpdate")
