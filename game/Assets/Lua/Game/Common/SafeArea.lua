-- The device's safe area: the gaps a cut-out or status bar leaves at the top of the screen and a
-- gesture bar at the bottom, stored in design units where the tall-screen extension reads them
-- (Zorva.ZVPhoneUtil.TopOffset / BottomOffset), and kept clear by the bars pinned to the edges.
local SafeArea = {}

SafeArea.DESIGN_WIDTH = 720
SafeArea.DESIGN_HEIGHT = 1280

-- Design units per screen pixel: the root canvases match the width on screens at least as tall
-- as the design, the height on wider ones.
local function unit(screen)
    if screen.Height * SafeArea.DESIGN_WIDTH >= SafeArea.DESIGN_HEIGHT * screen.Width then
        return SafeArea.DESIGN_WIDTH / screen.Width
    end
    return SafeArea.DESIGN_HEIGHT / screen.Height
end

-- Stores the gaps of the current screen; returns them (top, bottom) in design units.
function SafeArea.store()
    local screen = Zorva.ZVApplication.World.Screen
    local safe = screen.SafeArea
    local u = unit(screen)
    local top = math.max(0, screen.Height - safe.YMax) * u
    local bottom = math.max(0, safe.Y) * u
    Zorva.ZVPhoneUtil.TopOffset = top
    Zorva.ZVPhoneUtil.BottomOffset = bottom
    return top, bottom
end

-- Moves the bar pinned to the top edge below the top gap and the one pinned to the bottom edge
-- above the bottom gap; what shows in the gaps is the screen's background.
function SafeArea.fit(root, topPath, bottomPath)
    local top, bottom = SafeArea.store()
    local function shift(path, y)
        local node = path and root:Find(path)
        if node then
            local rect = node.SceneObject.LayoutRect
            rect.AnchoredPosition = System.Numerics.Vector2(rect.AnchoredPosition.X, y)
        end
    end
    shift(topPath, -top)
    shift(bottomPath, bottom)
    if top > 0 or bottom > 0 then
        Zorva.ForLua.ConsolePrint(string.format("SafeArea gaps: top %.1f, bottom %.1f", top, bottom))
    end
end

return SafeArea
