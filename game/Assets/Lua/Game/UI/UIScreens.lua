-- Opens and closes the game's screens by their view modules: loads a screen's template (or takes
-- the parked copy out of the cache), attaches it on its layer type, shows it with its tween and
-- backdrop, and closes it again. A view's script instance is made by the screen's own
-- script-driven component and announces itself through UIScreens.made.
local UIManager = Zorva.UIManager
local LayerEventCode = Zorva.UILayer.LayerEventCode

local UIScreens = {
    views = {},   -- template path -> the live view of an open screen
    parked = {},  -- template path -> the layer of a screen parked in the UI cache
    timers = {},  -- views to close after a time, for toasts
}

function UIScreens.made(view)
    UIScreens.views[view.PATH] = view
end

function UIScreens.isOpen(View)
    local view = UIScreens.views[View.PATH]
    return view ~= nil and view.isOpen == true
end

-- Opens a screen that is optional in a cut-down build: a missing template is noted, not an error.
function UIScreens.openIfPresent(View, ...)
    return UIScreens.openScreen(View, false, ...)
end

function UIScreens.open(View, ...)
    return UIScreens.openScreen(View, true, ...)
end

function UIScreens.openScreen(View, required, ...)
    local path = View.PATH
    local view = UIScreens.views[path]
    if view and view.isOpen then
        return view
    end
    local layer = UIScreens.parked[path]
    if layer then
        UIScreens.parked[path] = nil
        UIManager.LoadUIPrefab(path, nil)
    else
        local container = UIManager.Instance.UIRoot:GetTrans(View.LAYER)
        if UIManager.LoadUIPrefab(path, container) == nil then
            if required then
                Zorva.ForLua.ConsoleError("UIScreens: " .. path .. " did not load")
            else
                Zorva.ForLua.ConsolePrint("UIScreens: " .. path .. " is not in this build, going on without it")
            end
            return nil
        end
        view = UIScreens.views[path]
        layer = view and view.layer
    end
    if layer == nil then
        Zorva.ForLua.ConsoleError("UIScreens: " .. path .. " has no view")
        return nil
    end
    layer:RegisterEvent(function(code)
        if code == LayerEventCode.Close then
            UIScreens.close(View)
        end
    end)
    -- Attaching a parked screen makes a new view instance.
    layer:SetParentUIRoot()
    view = UIScreens.views[path]
    view.isOpen = true
    if view.onOpen then
        view:onOpen(...)
    end
    layer:TweenShowWithBlock(function()
        Zorva.ForLua.ConsolePrint("UIScreens shown " .. View.__name)
    end)
    return view
end

function UIScreens.close(View)
    local path = View.PATH
    local view = UIScreens.views[path]
    if view == nil or not view.isOpen then
        return
    end
    view.isOpen = false
    if view.onClose then
        view:onClose()
    end
    local layer = view.layer
    layer:TweenCloseWithBlock(function()
        UIScreens.views[path] = nil
        if layer.isCache then
            UIScreens.parked[path] = layer
        end
        layer:CloseSelf(path)
        Zorva.ForLua.ConsolePrint("UIScreens closed " .. View.__name)
    end)
end

-- Closes a view after a number of seconds (toasts).
function UIScreens.closeAfter(View, seconds)
    UIScreens.timers[View] = seconds
end

function UIScreens.update(deltaTime)
    for View, left in pairs(UIScreens.timers) do
        left = left - deltaTime
        if left <= 0 then
            UIScreens.timers[View] = nil
            UIScreens.close(View)
        else
            UIScreens.timers[View] = left
        end
    end
end

return UIScreens
