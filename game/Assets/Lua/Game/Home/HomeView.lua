-- The main scene's home screen: fills the top bar, the banner and the tab labels from the
-- player's profile and the lobby's content, and records its lifecycle for the demo's checks.
local Format = require("Game.Common.Format")
local Player = require("Game.Data.Player")
local Lobby = require("Game.Data.Lobby")
local UIScreens = require("Game.UI.UIScreens")
local Toast = require("Game.Common.Toast")
local GuideTutorial = require("Game.Home.GuideTutorial")
local ButtonSound = require("Game.Common.ButtonSound")
local SafeArea = require("Game.Common.SafeArea")

-- The screen each tab opens; a tab without one says so in a toast.
local TAB_SCREENS = {
    bag = "Game.Bag.BagView",
    chat = "Game.Chat.ChatView",
    shop = "Game.Shop.ShopView",
    mail = "Game.Mail.MailView",
    settings = "Game.Settings.SettingsView",
}

local HomeView = require("Game.Common.LuaBehaviourBase").extend("HomeView")

HomeView.calls = {}

local GOLD_COLOR = "#ffd54a"
local GEM_COLOR = "#5ed6f0"
local MUTED_COLOR = "#9aa6c1"
-- The currencies' icons, drawn inline before their amounts.
local COIN_ICON = "UI/Items/Coin.png"
local GEM_ICON = "UI/Items/Gem.png"

local function note(what)
    HomeView.calls[#HomeView.calls + 1] = what
    Zorva.ForLua.ConsolePrint("HomeView " .. what)
end

local function set(widget, content)
    if widget then
        widget.Content = content
    end
end

-- The top bar, banner and greeting from the data modules; again whenever the server's data changes.
function HomeView:fill()
    set(self.player, string.format("%s  <size=22><color=%s>Lv. %d</color></size>", Format.plain(Player.name), MUTED_COLOR, Player.level))
    set(self.gold, string.format("<pic=%s> <b><color=%s>%s</color></b>", COIN_ICON, GOLD_COLOR, Format.thousands(Player.gold)))
    set(self.gems, string.format("<pic=%s> <b><color=%s>%s</color></b>", GEM_ICON, GEM_COLOR, Format.thousands(Player.gems)))
    set(self.bannerTitle, Lobby.banner.title)
    set(self.bannerText, Lobby.banner.text)
    set(self.welcome, "Welcome back, " .. Format.plain(Player.name))
end

function HomeView:initUI(component)
    HomeView.live = self
    self:fill()
    local labelled = 0
    for _, tab in ipairs(Lobby.tabs) do
        local label = self["tab_" .. tab.key]
        if label then
            label.Content = tab.label
            labelled = labelled + 1
        end
    end
    self.layer = component.SceneObject:GetComponent(Zorva.UILayer)
    SafeArea.fit(component.SceneObject.Transform, "TopBar", "TabBar")
    note(string.format("initUI %s, %d tabs", self.__infos.__mono, labelled))
    local story = component.SceneObject.Transform:Find("StoryButton")
    if story then
        local button = story.SceneObject:GetComponent(Zorva.Engine.UI.Button)
        ButtonSound.onClick(button, function() require("Game.Story.HomeScene").enter() end)
    end
    for _, tab in ipairs(Lobby.tabs) do
        local button = self["tabButton_" .. tab.key]
        if button then
            ButtonSound.onClick(button, function() HomeView.openTab(tab) end)
        end
    end
    require("Game.Map.MapEntry").attach(component.Transform)
end

function HomeView.openTab(tab)
    local module = TAB_SCREENS[tab.key]
    if module then
        UIScreens.open(require(module))
    else
        Toast.show(tab.label .. " opens in a later version")
    end
end

function HomeView:awake() note("awake") end
function HomeView:start()
    note("start")
    GuideTutorial.start(self.layer)
    require("Game.Media.LobbyMedia").attach(self.layer and self.layer.SceneObject)
end
function HomeView:onenable() note("onenable") end
function HomeView:ondisable() note("ondisable") end
function HomeView:ondestroy()
    if HomeView.live == self then
        HomeView.live = nil
    end
    note("ondestroy")
end

return HomeView
