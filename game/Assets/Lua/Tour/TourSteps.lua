-- The tour's step list as the Player's --tour reads it: numbers the screenshots in list order
-- (a skipped step leaves its number unused, so the files of the other screens keep theirs) and
-- answers the driver's questions about one step in plain values.
local TourWaits = require("Tour.TourWaits")

local TourSteps = {}
TourSteps.__index = TourSteps

-- steps: { "name", tap = PATH | function, drag = { PATH | function, dx, dy }, type = TEXT, key = NAME,
--          screen = ROOT, ready = function, skip = function, shot = false, frames = N, mayOverlap = { PATH } }
function TourSteps.new(steps)
    local shots = 0
    for i, step in ipairs(steps) do
        step.name = step.name or step[1]
        assert(type(step.name) == "string", "tour step " .. i .. " has no name")
        assert(type(step.ready) == "function", "tour step " .. step.name .. " has no ready condition")
        if step.shot ~= false then
            shots = shots + 1
            step.shotNumber = shots
        end
    end
    return setmetatable({ steps = steps }, TourSteps)
end

function TourSteps:count()
    return #self.steps
end

function TourSteps:info(i)
    local step = self.steps[i]
    local info = {
        name = step.name,
        shot = step.shotNumber or 0,
        screen = step.screen,
        frames = step.frames or 0,
        text = step.type,
        key = step.key,
        waits = TourWaits.describe(step.ready),
        mayOverlap = table.concat(step.mayOverlap or {}, "|"),
        action = "none",
        dx = 0.0,
        dy = 0.0,
    }
    if step.tap then
        info.action = "tap"
    elseif step.drag then
        info.action = "drag"
        info.dx = step.drag[2] + 0.0
        info.dy = step.drag[3] + 0.0
    end
    return info
end

-- The path of the object the step presses or drags on (a function finds it when the step starts).
function TourSteps:target(i)
    local step = self.steps[i]
    local target = step.tap or (step.drag and step.drag[1])
    if type(target) == "function" then
        target = target()
    end
    return target
end

function TourSteps:ready(i)
    return self.steps[i].ready() == true
end

function TourSteps:skip(i)
    local skip = self.steps[i].skip
    return skip ~= nil and skip() == true
end

return TourSteps
