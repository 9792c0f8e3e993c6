-- Base class of script-driven components: new() makes an instance whose lifecycle functions the
-- component calls; a subclass overrides the ones it needs.
local LuaBehaviourBase = {}
LuaBehaviourBase.__index = LuaBehaviourBase

function LuaBehaviourBase.extend(name)
    local class = setmetatable({ __name = name }, { __index = LuaBehaviourBase })
    class.__index = class
    class.new = function() return setmetatable({}, class) end
    return class
end

function LuaBehaviourBase.new()
    return setmetatable({}, LuaBehaviourBase)
end

function LuaBehaviourBase:initUI(component)
end

return LuaBehaviourBase
