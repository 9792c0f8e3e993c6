-- Reaching authored widgets from scripts that are not script-driven components themselves (the
-- launch screen exists before the Lua side does): the widget binding on a named scene object.
local UIBindUtil = {}

-- The UIBind component of the active object at `path` in the loaded scenes, or nil.
function UIBindUtil.find(path)
    local obj = Zorva.SceneManager.Instance.World:Find(path)
    if obj == nil then
        return nil
    end
    return obj:GetComponent(Zorva.UIBind)
end

-- The bound widgets of a binding as a table by key.
function UIBindUtil.widgets(bind)
    local widgets = {}
    local list = bind.widgets
    for i = 0, list.Count - 1 do
        local entry = list[i]
        widgets[entry.key] = entry.widget
    end
    return widgets
end

return UIBindUtil
