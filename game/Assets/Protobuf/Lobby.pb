
—
lobby.protogame"W
Profile
name (	
level (
gold (
gems (
first_login ("4
ItemKind
name (	
icon (	
text (	"A
Bag
kinds (2.game.ItemKind
kind (
count ("A
Hero
name (	
color (	
price (
owned ("'
Letter
from (	
subject (	"9
ChatMessage
from (	
text (	
markup ("%
Banner
title (	
text (	"Ð
Lobby
profile (2.game.Profile
bag (2	.game.Bag
heroes (2
.game.Hero
letters (2.game.Letter
announcements (	
chat (2.game.ChatMessage
banner (2.game.Banner"
ChatSend
text (	"

BuyRequest
hero ("Q
BuyReply

ok (
message (	
gold (
gems (
hero (bproto3