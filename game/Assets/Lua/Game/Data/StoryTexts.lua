-- The story's lines by text id, as the story tree names them.
return {
    [1001] = "Guide: Welcome home! The festival starts tonight.",
    [1002] = "Guide: But the lanterns by the house and the old tree are still dark.",
    [1003] = "Which lantern do we light first?",
    [1004] = "The house",
    [1005] = "The old tree",
    [1006] = "Hero: The door lantern is lit. The house glows again.",
    [1007] = "Hero: The tree lantern is lit. Look how the leaves shine!",
}
