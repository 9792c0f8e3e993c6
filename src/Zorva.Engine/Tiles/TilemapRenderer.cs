using System.Numerics;
using Zorva.Engine.Render;

namespace Zorva.Engine.Tiles;

/// <summary>
/// Draws the <see cref="Tilemap"/> on its object through the camera that sees its render layer:
/// one quad per cell in view, rows from the top down so lower rows overlap upper ones. Only the
/// squares of cells the view touches are visited, so a large map costs what its visible part
/// does; a frame allocates nothing once the render list has grown to the view.
/// </summary>
public sealed class TilemapRenderer : Behaviour, IRenderer
{
    private Tilemap? tilemap;
    private TileChunk?[] rowChunks = new TileChunk?[8];

    /// <summary>Higher orders draw over lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The material or shader the back end should draw with; null for the default.</summary>
    public string? Material { get; set; }

    /// <summary>Cells beyond the view's edge still drawn, for sprites that reach out of their cell.</summary>
    public int CullMargin { get; set; } = 1;

    void IRenderer.AddDrawItems(RenderList list)
    {
        tilemap = EngineObject.IsAlive(tilemap) ? tilemap : GetComponent<Tilemap>();
        if (tilemap is not { TileCount: > 0 } map || map.ChunkBounds is not { } bounds || map.Color.A <= 0f
            || !list.TryGetView(SceneObject.Layer, out _, out var worldToScreen))
        {
            return;
        }
        var toScreen = Transform.LocalToWorldMatrix * worldToScreen;
        var cell = map.CellSize;
        var level = cell.Z; // a flat map draws every level on its plane, in level order
        if (!VisibleCells(toScreen, World.Screen, cell, out var x0, out var y0, out var x1, out var y1))
        {
            return;
        }
        // Only what the layer holds is visited, however far the view reaches.
        x0 = Math.Max(x0 - CullMargin, bounds.MinX << TileChunk.Shift);
        y0 = Math.Max(y0 - CullMargin, bounds.MinY << TileChunk.Shift);
        x1 = Math.Min(x1 + CullMargin, (bounds.MaxX << TileChunk.Shift) + TileChunk.Mask);
        y1 = Math.Min(y1 + CullMargin, (bounds.MaxY << TileChunk.Shift) + TileChunk.Mask);
        if (x0 > x1 || y0 > y1)
        {
            return;
        }
        var cx0 = x0 >> TileChunk.Shift;
        var columns = (x1 >> TileChunk.Shift) - cx0 + 1;
        if (rowChunks.Length < columns)
        {
            rowChunks = new TileChunk?[columns];
        }
        var origin = Vector3.Transform(Vector3.Zero, toScreen);
        var ex = Vector3.TransformNormal(Vector3.UnitX, toScreen);
        var ey = Vector3.TransformNormal(Vector3.UnitY, toScreen);
        var ez = Vector3.TransformNormal(Vector3.UnitZ, toScreen);
        var anchor = new Vector3(map.TileAnchor.X * cell.X, map.TileAnchor.Y * cell.Y, 0f);
        var layerColor = map.Color;
        var levels = map.Levels;
        for (var l = 0; l < levels.Count; l++)
        {
            var z = levels[l];
            var chunkRow = int.MinValue;
            for (var y = y1; y >= y0; y--)
            {
                if (y >> TileChunk.Shift != chunkRow)
                {
                    chunkRow = y >> TileChunk.Shift;
                    for (var c = 0; c < columns; c++)
                    {
                        rowChunks[c] = map.TryGetChunk(cx0 + c, chunkRow, z, out var found) ? found : null;
                    }
                }
                for (var c = 0; c < columns; c++)
                {
                    if (rowChunks[c] is not { } chunk)
                    {
                        continue;
                    }
                    var first = Math.Max(x0, (cx0 + c) << TileChunk.Shift);
                    var last = Math.Min(x1, ((cx0 + c) << TileChunk.Shift) + TileChunk.Mask);
                    for (var x = first; x <= last; x++)
                    {
                        var index = TileChunk.IndexOf(x, y);
                        if (chunk.Tiles[index] is null)
                        {
                            continue;
                        }
                        ref readonly var data = ref chunk.Data[index];
                        var pivot = new Vector3(x * cell.X, y * cell.Y, z * level) + anchor;
                        AddTile(list, data, pivot, origin, ex, ey, ez, layerColor);
                    }
                }
            }
        }
    }

    private void AddTile(RenderList list, in TileData data, Vector3 pivot, Vector3 origin, Vector3 ex, Vector3 ey, Vector3 ez, Color layerColor)
    {
        if (data.Sprite is not { IsDestroyed: false } sprite || sprite.Texture.IsDestroyed)
        {
            return;
        }
        var color = new Color(data.Color.R * layerColor.R, data.Color.G * layerColor.G, data.Color.B * layerColor.B, data.Color.A * layerColor.A);
        if (color.A <= 0f)
        {
            return;
        }
        var size = sprite.Size;
        var left = -sprite.Pivot.X * size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        var right = left + size.X;
        var top = bottom + size.Y;
        var plain = data.Transform.IsIdentity;
        var m = data.Transform;
        var bl = Corner(left, bottom, plain, m, pivot, origin, ex, ey, ez);
        var br = Corner(right, bottom, plain, m, pivot, origin, ex, ey, ez);
        var tr = Corner(right, top, plain, m, pivot, origin, ex, ey, ez);
        var tl = Corner(left, top, plain, m, pivot, origin, ex, ey, ez);
        if (bl.Z < 0f && br.Z < 0f && tr.Z < 0f && tl.Z < 0f)
        {
            return; // behind the camera
        }
        var (uvMin, uvMax) = sprite.UV;
        var quad = new DrawQuad(
            new Vector2(bl.X, bl.Y), new Vector2(br.X, br.Y), new Vector2(tr.X, tr.Y), new Vector2(tl.X, tl.Y),
            new Vector2(uvMin.X, uvMax.Y), new Vector2(uvMax.X, uvMin.Y));
        list.AddQuad(sprite.Texture, quad, color, SortingOrder, Material);
    }

    private static Vector3 Corner(float u, float v, bool plain, in Matrix4x4 tileTransform, Vector3 pivot, Vector3 origin, Vector3 ex, Vector3 ey, Vector3 ez)
    {
        var local = new Vector3(u, v, 0f);
        if (!plain)
        {
            local = Vector3.Transform(local, tileTransform);
        }
        local += pivot;
        return origin + ex * local.X + ey * local.Y + ez * local.Z;
    }

    /// <summary>
    /// The cells of the layer's plane (local z = 0) that the screen shows, from the affine map of
    /// that plane onto the screen. False when the plane is seen edge-on.
    /// </summary>
    private static bool VisibleCells(in Matrix4x4 toScreen, Screen screen, Vector3 cell, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        var (a, b, c, d) = (toScreen.M11, toScreen.M21, toScreen.M12, toScreen.M22);
        var det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f || cell.X <= 0f || cell.Y <= 0f)
        {
            return false;
        }
        var (tx, ty) = (toScreen.M41, toScreen.M42);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var sx = (i & 1) == 0 ? 0f : screen.Width;
            var sy = (i & 2) == 0 ? 0f : screen.Height;
            var (px, py) = (sx - tx, sy - ty);
            var lx = (d * px - b * py) / det;
            var ly = (a * py - c * px) / det;
            (minX, maxX) = (MathF.Min(minX, lx), MathF.Max(maxX, lx));
            (minY, maxY) = (MathF.Min(minY, ly), MathF.Max(maxY, ly));
        }
        x0 = Clamp(MathF.Floor(minX / cell.X));
        y0 = Clamp(MathF.Floor(minY / cell.Y));
        // The far edges are exclusive: a cell that only touches the view's edge is not in it.
        x1 = Clamp(MathF.Ceiling(maxX / cell.X) - 1f);
        y1 = Clamp(MathF.Ceiling(maxY / cell.Y) - 1f);
        return true;
    }

    private static int Clamp(float value) =>
        float.IsNaN(value) ? 0 : (int)Math.Clamp(value, -Tilemap.CoordinateRange, Tilemap.CoordinateRange);
}
