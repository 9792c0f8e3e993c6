-- The shop's sparkles: golden stars rising through the hero carousel, cut off at its edges. The
-- particle system is authored in the shop's template; its additive material is made here with
-- the sparkle texture, before the template's clip helper starts and swaps it for the clippable
-- copy that follows the carousel's mask.
local ShopSparkles = {}

ShopSparkles.SHADER = "Legacy Shaders/Particles/Additive"
ShopSparkles.TEXTURE = "Assets/ZVBuilder/UI/Icons/Sparkle.asset"

-- Gives the sparkles under `root` (the shop's transform) their material; false when the shader
-- or the texture is not there (the sparkles then stay unlit).
function ShopSparkles.light(root)
    local node = root:Find("Panel/Carousel/Sparkles")
    if node == nil then
        return false
    end
    local renderer = node.SceneObject:GetComponent(Zorva.Engine.Particles.ParticleSystemRenderer)
    if renderer == nil or renderer.Material ~= nil then
        return renderer ~= nil
    end
    local shared = Zorva.ZVMaterial.GetMaterial(ShopSparkles.SHADER)
    local wrapper = Zorva.ResourceManager.LoadAsset(ShopSparkles.TEXTURE)
    local sprite = wrapper and wrapper.sprite
    if shared == nil or sprite == nil then
        Zorva.ForLua.ConsoleWarn("ShopSparkles: no " .. (shared == nil and ShopSparkles.SHADER or ShopSparkles.TEXTURE))
        return false
    end
    local material = Zorva.Engine.Render.Material(shared)
    material.MainTexture = sprite.Texture
    renderer.Material = material
    return true
end

return ShopSparkles
