-- What a content update brings on top of the shipped data: heroes the shop sells after the
-- shipped ones, and a banner that replaces the lobby's. The shipped content brings nothing; an
-- update replaces this module (game/Updates holds the demo's).
return {
    version = 1,
    heroes = {},
    banner = nil,
}
