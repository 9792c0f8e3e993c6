-- The scripted play-through of the demo that the Player's --tour runs: one line a step. A step
-- presses (tap) or drags on an object found by its path, whose first name may be any object's;
-- waits until `ready` holds (at most `frames` frames, else the tour fails naming the step); then
-- saves a screenshot named after it (NN-name.png) unless `shot = false`. `screen` names the
-- root of what the step shows, which the checks of the screenshots look at; `mayOverlap` lists
-- the parents whose children overlap on purpose (a carousel's cells and its sparkles, a slider's
-- fill and handle, the guide's cover and frame). The lobby's own screenshot waits until the first
-- login's guide is done: until then the guide lies over it.
local Wait = require("Tour.TourWaits")

return require("Tour.TourSteps").new({
    -- The login screen waits for the launch's intro, which plays in real time; a person skips it.
    { "intro", ready = Wait.intro, shot = false },
    { "skip-intro", tap = "IntroVideo/Skip", skip = Wait.noIntro, ready = Wait.introOver, shot = false },
    { "login", screen = "LoginView", ready = Wait.login, frames = 1200 },
    { "name", tap = "LoginView/Panel/Name", type = "Mira", ready = Wait.nameTyped("Mira"), shot = false },
    -- The login goes to the server and back: headless frames run far faster than its replies.
    { "log-in", tap = "LoginView/Panel/Login", ready = Wait.lobby, frames = 18000, shot = false },
    { "guide", screen = "GuideView", skip = Wait.noGuide, ready = Wait.guide, mayOverlap = { "GuideView" } },
    { "bag", tap = "Home/TabBar/BagTab", screen = "BagView", ready = Wait.shown("Game.Bag.BagView") },
    { "bag-scrolled", drag = { "BagView/Panel/List", 0, 700 }, screen = "BagView", ready = Wait.bagScrolled },
    { "item", tap = Wait.bagCell, screen = "ItemDialog", ready = Wait.shown("Game.Bag.ItemDialog") },
    { "close-item", tap = "ItemDialog/Panel/Ok", ready = Wait.closed("Game.Bag.ItemDialog"), shot = false },
    { "close-bag", tap = "BagView/Panel/Close", ready = Wait.closed("Game.Bag.BagView"), shot = false },
    { "lobby", screen = "Home", ready = Wait.lobbyAlone },
    { "chat", tap = "Home/TabBar/ChatTab", screen = "ChatView", ready = Wait.shown("Game.Chat.ChatView") },
    { "close-chat", tap = "ChatView/Panel/Close", ready = Wait.closed("Game.Chat.ChatView"), shot = false },
    { "shop", tap = "Home/TabBar/ShopTab", screen = "ShopView", ready = Wait.shop,
        mayOverlap = { "ShopView/Panel/Carousel", "ShopView/Panel/Carousel/Heroes" } },
    { "leave-shop", tap = "ShopView/Panel/Close", ready = Wait.shown("Game.Common.ConfirmDialog"), shot = false },
    { "left-shop", tap = "ConfirmDialog/Panel/Yes", ready = Wait.closed("Game.Shop.ShopView"), shot = false },
    { "mail", tap = "Home/TabBar/MailTab", screen = "MailView", ready = Wait.shown("Game.Mail.MailView") },
    { "close-mail", tap = "MailView/Panel/Close", ready = Wait.closed("Game.Mail.MailView"), shot = false },
    { "settings", tap = "Home/TabBar/SettingsTab", screen = "SettingsView", ready = Wait.shown("Game.Settings.SettingsView"),
        mayOverlap = { "SettingsView/Panel/MusicVolume", "SettingsView/Panel/EffectVolume" } },
    { "close-settings", tap = "SettingsView/Panel/Close", ready = Wait.closed("Game.Settings.SettingsView"), shot = false },
    { "map", tap = "Home/MapEntry", screen = "MapView", ready = Wait.map },
    { "close-map", tap = "MapView/TopBar/Back", ready = Wait.closed("Game.Map.MapView"), shot = false },
    { "home", tap = "Home/StoryButton", screen = "HomeSceneView", ready = Wait.home, frames = 1200 },
    { "story-choice", tap = "HomeSceneView/TopBar/Play", screen = "HomeSceneView", ready = Wait.storyChoice, frames = 1200 },
    { "story-end", tap = "HomeSceneView/Choice/Option1", ready = Wait.lobbyAlone, frames = 3000, shot = false },
    { "lobby-again", screen = "Home", ready = Wait.lobbyAlone },
})
