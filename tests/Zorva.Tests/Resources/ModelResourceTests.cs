/*
 * Takes a skinned model from source files to a walking instance: the model and its controller are
 * copied beside a small prefab, built into bundles, loaded by path, instantiated and animated. The
 * world is started before the build, which needs the configured bundle folder, and a frame runs
 * before the first load so that the managers start with the finished bundles in place.
 */
using Zorva.ContentBuilder;
using Zorva.Engine;
using Zorva.Engine.Animation;
using Zorva.Engine.Render;

namespace Zorva.Tests.Resources;

[Collection(nameof(FrameworkState))]
public sealed class ModelResourceTests : IDisposable
{
    private const string HeroPath = "Assets/ZVAssets/Models/Hero.glb";

    private readonly ZorvaWorld zorva = new();

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void The_hero_model_loads_through_the_resource_manager_and_walks_when_the_walking_parameter_is_set()
    {
        zorva.Start(Main.LaunchSceneName);
        var content = zorva.Temp.P("model-content");
        var models = Directory.CreateDirectory(Path.Combine(content, "ZVAssets", "Models")).FullName;
        foreach (var name in new[] { "Hero.glb", "Hero.controller" })
        {
            File.Copy(Path.Combine(DemoContent.GameAssets(), "ZVAssets", "Models", name), Path.Combine(models, name));
        }
        // The prefab holds no model data, only the asset path of the model, so loading it must
        // also bring in the nested template that is found below as "Hero".
        File.WriteAllText(Path.Combine(models, "Hero.prefab"), """
            { "name": "Walker", "id": 1,
              "components": [],
              "children": [ { "template": "Assets/ZVAssets/Models/Hero.glb", "id": 2 } ] }
            """);
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(content, ConfigManager.BuildABPath));
        zorva.Host.RunFrame();

        var template = ResourceManager.LoadPrefab("Assets/ZVAssets/Models/Hero.prefab", typeof(Template))?.obj as Template;
        Assert.NotNull(template);
        var walker = zorva.World.Instantiate(template)!;
        var hero = walker.Transform.Find("Hero")!.SceneObject;
        var animator = hero.GetComponent<Animator>()!;
        var skinned = hero.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(13, skinned.Bones.Length);
        Assert.True(skinned.SharedMesh!.IsSkinned);
        var leg = hero.Transform.Find("Root_node/Hips/UpperLeg_L")!;

        // Reaching Idle first ties the later change to Walk to the parameter set below.
        zorva.Host.RunFrames(3);
        Assert.Equal("Idle", animator.CurrentStateName);
        // As the story's walking task does it: the game's walking parameter, by its hashed name.
        hero.GetComponent<Zorva.Engine.Animation.IAnimatorParameters>()!.SetBool(AnimatorParameter.StringToHash("isWalking"), true);
        // Ten frames of 0.02 seconds give 0.2 seconds, enough to enter Walk and turn the leg bone.
        zorva.Host.RunFrames(10, 0.02f);

        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, leg.LocalRotation);
        Assert.NotNull(ResourceManager.LoadPrefab(HeroPath, typeof(Template)));
    }
}
