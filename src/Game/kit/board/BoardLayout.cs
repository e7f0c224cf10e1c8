using System.Numerics;

namespace Brimvale.Kit.Board;

/// <summary>Where the cells of a board stand in the world and how far the camera must see.</summary>
public static class BoardLayout
{
    /// <summary>
    /// Cell centres in cell order: the board is centred on world x 0 and vertically on
    /// <paramref name="centerY"/>; cells touch, row 0 at the top (y up in the world).
    /// </summary>
    public static Vector2[] CellCenters(int width, int height, float tileW, float tileH, float centerY)
    {
        float w = width * tileW, h = height * tileH;
        var centers = new Vector2[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                centers[x + y * width] = new Vector2(x * tileW - (w / 2 - tileW / 2), -y * tileH + (h / 2 - tileH / 2) + centerY);
        return centers;
    }

    /// <summary>Where new tiles of each column appear: one tile above the column's top cell that is not a hole; (0, 0) for a column of holes.</summary>
    public static Vector2[] SpawnPositions(Level level, Vector2[] centers, float tileH)
    {
        var spawn = new Vector2[level.width];
        for (var x = 0; x < level.width; x++)
            for (var y = 0; y < level.height; y++)
                if (!level.IsHole(x, y))
                {
                    spawn[x] = centers[x + y * level.width] + new Vector2(0, tileH);
                    break;
                }
        return spawn;
    }

    /// <summary>
    /// Orthographic size that fits a board of world size w x h on a portrait screen: more margin on a 4:3
    /// screen (factor 1.5) than on a 16:9 or longer one (1.05), clamped to [10, 15].
    /// </summary>
    public static float CameraSize(float screenWidth, float screenHeight, float w, float h)
    {
        var aspect = screenHeight / screenWidth;
        var t = Math.Clamp((aspect - 4f / 3f) / (16f / 9f - 4f / 3f), 0f, 1f);
        var factor = 1.5f + (1.05f - 1.5f) * t;
        return Math.Clamp(0.5f * aspect * Math.Max(w, h) * factor, 10f, 15f);
    }

    /// <summary>Checkerboard background: the top-left cell is dark.</summary>
    public static bool IsDarkCell(int x, int y) => (x % 2 == 0) == (y % 2 == 0);

    /// <summary>The cell under a world point, or null off the board.</summary>
    public static (int X, int Y)? CellAt(Vector2 world, int width, int height, float tileW, float tileH, float centerY)
    {
        float left = -width * tileW / 2, top = height * tileH / 2 + centerY;
        var x = (int)MathF.Floor((world.X - left) / tileW);
        var y = (int)MathF.Floor((top - world.Y) / tileH);
        return x >= 0 && y >= 0 && x < width && y < height ? (x, y) : null;
    }
}
