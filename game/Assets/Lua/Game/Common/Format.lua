-- Number and text formatting shared by the screens.
local Format = {}

-- 12500 -> "12,500"
function Format.thousands(n)
    local s = tostring(math.floor(n))
    local sign, digits = s:match("^(-?)(%d+)$")
    local grouped = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
    return sign .. grouped
end

return Format
