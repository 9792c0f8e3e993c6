using System.Text.Json;

namespace Zorva.Engine;

/// <summary>
/// An authored object tree, read from a ".prefab" JSON file, that is copied into scenes by
/// <see cref="World.Instantiate(Template, Transform?)"/>. The tree itself stays outside every scene.
/// </summary>
public sealed class Template : EngineObject
{
    /// <summary>Template loads in progress on this thread: a nested template loads inside the one that names it.</summary>
    [ThreadStatic]
    private static int loadDepth;

    private Template(string path, SceneObject root)
    {
        Path = path;
        Root = root;
        Name = root.Name;
    }

    /// <summary>The project-relative path the template was read from.</summary>
    public string Path { get; }

    /// <summary>The authored tree. Change it only to change every later copy.</summary>
    public SceneObject Root { get; }

    /// <summary>
    /// Reads a template from its JSON text; <paramref name="path"/> names it in errors. With
    /// <paramref name="unknownComponents"/>, components of types not known here are listed there
    /// and left out instead of failing the load (for checking content without the game's types).
    /// </summary>
    public static LoadResult<Template> Load(string json, string path, ComponentTypes types, IAssetResolver assets, EngineLimits? limits = null,
        ICollection<ContentError>? unknownComponents = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        limits ??= EngineLimits.Default;
        if (loadDepth >= limits.MaxTemplateNesting)
        {
            return Failed(new ContentError(path, "$", $"expected templates nested at most {limits.MaxTemplateNesting} deep (MaxTemplateNesting)"));
        }
        var reader = new ObjectTreeReader(path, types, assets, limits, unknownComponents);
        loadDepth++;
        try
        {
            using var document = JsonDocument.Parse(json, ObjectTreeReader.JsonOptions);
            var root = reader.ReadRoot(document.RootElement, "$");
            reader.ResolveFields();
            return LoadResult<Template>.Success(new Template(path, root));
        }
        catch (JsonException exception)
        {
            return Failed(new ContentError(path, "$", $"expected well-formed JSON: {exception.Message}"));
        }
        catch (ContentException exception)
        {
            reader.Discard();
            return Failed(exception.Error);
        }
        finally
        {
            loadDepth--;
        }
    }

    /// <summary>Reads a template file; <paramref name="path"/> (the project-relative name) names it in errors.</summary>
    public static LoadResult<Template> LoadFile(string filePath, string path, ComponentTypes types, IAssetResolver assets, EngineLimits? limits = null)
    {
        string json;
        try
        {
            json = File.ReadAllText(filePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return Failed(new ContentError(path, "$", $"expected a readable file: {exception.Message}"));
        }
        return Load(json, path, types, assets, limits);
    }

    protected override void OnDestroyed() => Root.DestroyNow();

    private static LoadResult<Template> Failed(ContentError error)
    {
        Logger.LogError("Template not loaded: {0}", error);
        return LoadResult<Template>.Failure(error);
    }
}
