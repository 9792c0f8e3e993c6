-- The mail box: letters (sender and subject, rich text) and the announcements, whose texts run to
-- different lengths.
local Mail = {
    PER_PAGE = 4,
    letters = {},
    announcements = {
        "Lantern Festival tonight: every lit lantern gives <color=#ffd54a>10 gold</color>.",
        "Server maintenance on Friday from 02:00 to 03:00. Chat and the shop pause meanwhile; the bag and the map stay open, and every lantern lit before the pause counts toward the festival.",
        "New hero in the shop: Elin.",
        "The river bridge opens tomorrow. Bring a Paper Lantern to cross it after dark; the keeper at the north end hands out a Wish Star to the first hundred travellers, and another to anyone who crosses with three lanterns lit at once.",
        "Thank you for playing!",
        "Weekly ranking: the ten players with the most lanterns lit this week share 5,000 gems. The list resets every Monday at midnight.",
    },
}

local SENDERS = { "Lantern Keeper", "Ravi", "Ode", "The Shop" }
local SUBJECTS = { "Your festival reward", "A gift for you", "Trade offer", "Receipt" }

for i = 1, 12 do
    Mail.letters[i] = {
        from = SENDERS[(i - 1) % #SENDERS + 1],
        subject = SUBJECTS[(i - 1) % #SUBJECTS + 1] .. " #" .. i,
    }
end

function Mail.pageCount()
    return math.max(1, math.ceil(#Mail.letters / Mail.PER_PAGE))
end

return Mail
