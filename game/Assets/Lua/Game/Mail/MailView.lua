-- The mail box: a pager of equal pages of letters with the page number under it, and the
-- announcements below on a virtual list whose rows are as tall as their texts.
local ScreenView = require("Game.UI.ScreenView")
local Mail = require("Game.Data.Mail")

local MailView = ScreenView.extend("MailView", "MailView", Zorva.UILayer.LayerType.Normal)

-- Padding around an announcement's text inside its row.
MailView.NOTICE_PADDING = 16

function MailView:setup()
    self:fillPages()
    self.pager:SetMaxPage(Mail.pageCount())
    self.pager:RegisterEvent(function(page) self:showPage(page) end)
    self:showPage(self.pager:GetCurPage())
    self.news:RegisterEvent(function(index, row) return self:fillNotice(index, row) end)
end

function MailView:onOpen()
    self.news:SetItems(#Mail.announcements)
end

function MailView:fillPages()
    for p = 0, Mail.pageCount() - 1 do
        local page = self.pages.Transform:Find("Page" .. p)
        for r = 0, Mail.PER_PAGE - 1 do
            local letter = Mail.letters[p * Mail.PER_PAGE + r + 1]
            local row = page and page:Find("Letter" .. r)
            if row then
                row.SceneObject:SetActive(letter ~= nil)
                if letter then
                    row:Find("Text").SceneObject:GetComponent(Zorva.ZVText).Content =
                        string.format("<color=#5ed6f0>%s</color>  %s", letter.from, letter.subject)
                end
            end
        end
    end
end

function MailView:showPage(page)
    self.pageNumber.Content = string.format("Page %d / %d", page + 1, Mail.pageCount())
    Zorva.ForLua.ConsolePrint("MailView page " .. (page + 1))
end

-- Fills one announcement row and answers its size: the text's height plus the padding.
function MailView:fillNotice(index, row)
    local text = row:Find("Text").SceneObject:GetComponent(Zorva.Engine.UI.Text)
    text.Content = Mail.announcements[index + 1] or ""
    local width = row.SizeDelta.X
    local height = math.ceil(text.PreferredHeight) + MailView.NOTICE_PADDING + 8
    row.SizeDelta = System.Numerics.Vector2(width, height)
    return System.Numerics.Vector2(width, height)
end

return MailView
