-- The mail box as the server's lobby sent it: letters (sender and subject, rich text) and the
-- announcements, whose texts run to different lengths.
local Mail = {
    PER_PAGE = 4,
    letters = {},
    announcements = {},
}

function Mail.pageCount()
    return math.max(1, math.ceil(#Mail.letters / Mail.PER_PAGE))
end

return Mail
