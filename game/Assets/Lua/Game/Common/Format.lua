-- Number and text formatting shared by the screens.
local Format = {}

-- 12500 -> "12,500"
function Format.thousands(n)
    local s = tostring(math.floor(n))
    local sign, digits = s:match("^(-?)(%d+)$")
    local grouped = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
    return sign .. grouped
end

-- A word joiner after every '<' keeps a text's tags from being read as markup; it draws nothing,
-- so the text shows as typed.
Format.NO_TAG = "\u{2060}"

function Format.plain(text)
    return (tostring(text):gsub("<", "<" .. Format.NO_TAG))
end

return Format
