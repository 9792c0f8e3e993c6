/*
 * Writes a small content folder to disk and builds bundles from it, so that tests can compare the
 * result with a known list. The constructor writes the sources, Build runs the content builder on
 * them, and Output holds what the build makes. The files refer to one another by asset path, from
 * the scene down to the icon and font, so a path changed in one place must be changed in the
 * others and in BundleNames.
 */
using System.Text;
using Zorva.Engine.Tests.Assets;

namespace Zorva.ContentBuilder.Tests;

/// <summary>
/// A small content folder in a temp folder, laid out like game/Assets: scripts, a data table,
/// an icon with a sliced sprite, a font, two templates (one nested in the other), a scene and a
/// sprite wrapper data asset.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const string IconPath = "Assets/ZVAssets/UI/Icons/Bag.png";
    public const string ItemPath = "Assets/ZVAssets/UI/Prefabs/Item.prefab";
    public const string LoginPath = "Assets/ZVAssets/UI/Prefabs/Login.prefab";

    private readonly TempFolder temp = new();

    public ContentFixture()
    {
        Write("Lua/main.lua", "print('main')");
        Write("Lua/Game/ui/Login.lua", "return {}");
        Write("Lua/Hotfix/hotfixmain.lua", "-- nothing to fix");
        // Both control characters are below 0x80, so UTF-8 stores each as one byte and the file
        // starts with bytes 1 and 2.
        Write("Protobuf/Login.pb", "\u0001\u0002descriptor");
        // WriteAllBytes does not make folders, so the folder is created inside the path
        // expression.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(Content, "ZVAssets/UI/Icons")).FullName, "Bag.png"),
            TestImages.Png(8, 8, (x, y) => (x < 4 ? (byte)255 : (byte)0, 0, y < 4 ? (byte)255 : (byte)0, 255)));
        Write("ZVAssets/UI/Icons/Bag.png.sprite", """
            { "pixelsPerUnit": 16,
              "sprites": [ { "name": "corner", "rect": [4, 4, 4, 4], "border": [1, 1, 1, 1], "pivot": [0, 0] } ] }
            """);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "sans-subset.ttf"), Path.Combine(Directory.CreateDirectory(Path.Combine(Content, "ZVAssets/Fonts")).FullName, "Sans.ttf"));
        // The sprite reference names the sub-sprite "corner", which exists only through the
        // .sprite file beside the icon. The // line also makes the build read JSON with a comment
        // in it.
        Write("ZVAssets/UI/Prefabs/Item.prefab", """
            {
              // one icon with a caption
              "name": "Item", "id": 1, "active": true, "tag": "", "layer": 5,
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
              "components": [
                { "type": "Image", "id": 2, "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png", "sub": "corner" } } },
                { "type": "Text", "id": 3, "fields": { "font": { "asset": "Assets/ZVAssets/Fonts/Sans.ttf" }, "content": "Bag" } }
              ],
              "children": []
            }
            """);
        Write("ZVAssets/UI/Prefabs/Login.prefab", """
            {
              "name": "Login", "id": 1, "active": true, "tag": "", "layer": 5,
              "rect": {},
              "components": [ { "type": "Image", "id": 2, "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png" } } } ],
              "children": [ { "template": "Assets/ZVAssets/UI/Prefabs/Item.prefab", "id": 10 } ]
            }
            """);
        // The longest chain of references: scene to Login, Login to Item, Item to the icon and
        // font.
        Write("ZVAssets/Scenes/Main.scene", """
            { "name": "Main", "objects": [ { "name": "Root", "id": 1, "children": [ { "template": "Assets/ZVAssets/UI/Prefabs/Login.prefab", "id": 2 } ] } ] }
            """);
        Write("ZVBuilder/ui/icon/bag.asset", """
            { "type": "ZVSpriteObj", "fields": { "sprite": { "asset": "Assets/ZVAssets/UI/Icons/Bag.png" } } }
            """);
    }

    /// <summary>The content root (the project's data folder, named Assets).</summary>
    public string Content => Path.Combine(temp.Path, "Assets");

    public string Output => Path.Combine(Content, "StreamingAssets", "android");

    public string Root => temp.Path;

    /// <summary>
    /// Ten names for eleven source files, since Bag.png.sprite gets no bundle of its own. A name is
    /// the lower-case path with slashes turned into underscores: Lua/Game/ui/Login.lua gives
    /// lua_game_ui_login.txt.zv, with .lua becoming .txt and .pb becoming .bytes.
    /// </summary>
    public static readonly string[] BundleNames =
    [
        "lua_game_ui_login.txt.zv",
        "lua_hotfix_hotfixmain.txt.zv",
        "lua_main.txt.zv",
        "protobuf_login.bytes.zv",
        "zvassets_fonts_sans.ttf.zv",
        "zvassets_scenes_main.scene.zv",
        "zvassets_ui_icons_bag.png.zv",
        "zvassets_ui_prefabs_item.prefab.zv",
        "zvassets_ui_prefabs_login.prefab.zv",
        "zvbuilder_ui_icon_bag.asset.zv",
    ];

    /// <summary>
    /// Takes a path relative to Content and replaces a file already there, so a test can change a
    /// source between two builds. The text is stored without a byte order mark.
    /// </summary>
    public string Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return path;
    }

    public ContentBuildResult Build(bool awb = false) =>
        ContentBuilder.Build(new ContentBuildOptions(Content, Output) { PackArchive = awb });

    public void Dispose() => temp.Dispose();
}
