-- class([name,] [super]): a script class with New(...), which calls ctor(self, ...) when defined.
-- Instances have the class itself as metatable, so hosts can tell a script object's class.
function class(name, super)
    if type(name) ~= "string" then
        name, super = nil, name
    end
    local cls = {}
    cls.__index = cls
    cls.__cname = name
    cls.super = super
    if super then
        setmetatable(cls, { __index = super })
    end
    function cls.New(...)
        local o = setmetatable({}, cls)
        local ctor = cls.ctor
        if ctor then
            ctor(o, ...)
        end
        return o
    end
    return cls
end
