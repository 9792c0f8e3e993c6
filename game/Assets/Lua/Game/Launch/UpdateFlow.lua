-- The launch screen's update check: asks the update server for newer signed content, shows the
-- download and the unpack with bytes and speed, and lets the framework verify, apply and restart.
-- The framework refuses anything that is not signed for this host, not for its version, or not
-- newer; this script only shows what happens. The server's manifest address comes from the
-- environment variable ZORVA_UPDATE_URL (the dev server's /updates/...manifest); without it
-- there is no check.
local ForLua = Zorva.ForLua
local ZVHotUpdate = Zorva.ZVHotUpdate

local UpdateFlow = {}

function UpdateFlow.url()
    local url = os and os.getenv and os.getenv("ZORVA_UPDATE_URL")
    if url == nil or url == "" then
        return nil
    end
    return url
end

local function megabytes(bytes)
    return string.format("%.1f MB", bytes / (1024 * 1024))
end

-- Starts the check; `show(text, fraction)` draws the bar, `done(reason)` is called when the game
-- goes on with the content it has. When an update is applied the game restarts instead.
function UpdateFlow.start(show, done)
    local url = UpdateFlow.url()
    if url == nil then
        return false
    end
    local startedAt = ForLua.GetMillisecond()
    show("Checking for updates…", 0)
    local started = ZVHotUpdate.Apply(url, function(status, a, b)
        if status == ZVHotUpdate.Status_Accepted then
            startedAt = ForLua.GetMillisecond()
            show(string.format("Update %d found: %s", a, megabytes(b)), 0)
        elseif status == ZVHotUpdate.Status_Download then
            local seconds = math.max((ForLua.GetMillisecond() - startedAt) / 1000, 0.001)
            show(string.format("Downloading %s of %s (%s/s)", megabytes(a), megabytes(b), megabytes(a / seconds)),
                b > 0 and 0.8 * a / b or 0)
        elseif status == ZVHotUpdate.Status_Unpack then
            show(string.format("Unpacking %d of %d files", a, b), 0.8 + 0.2 * a / math.max(b, 1))
        elseif status == ZVHotUpdate.Status_Applied then
            show(string.format("Update %d applied, restarting…", a), 1)
        elseif status == ZVHotUpdate.Status_UpToDate then
            done("up to date")
        else
            ForLua.ConsoleWarn("update not applied: " .. tostring(b))
            done("not applied")
        end
    end)
    return started
end

return UpdateFlow
