using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A PNG read back into pixels (top row first), for checking what the window drew.</summary>
internal sealed unsafe class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) throw new InvalidDataException($"'{path}' is not a readable image.");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at window position (x, y), origin top left.</summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>How many different colours there are when each channel is cut to 5 bits.</summary>
    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        foreach (var c in _pixels) seen.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | c.B >> 3);
        return seen.Count;
    }

    /// <summary>The average colour of a square around (x, y).</summary>
    public (float R, float G, float B) Average(int x, int y, int radius)
    {
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int yy = Math.Max(0, y - radius); yy <= Math.Min(Height - 1, y + radius); yy++)
        for (int xx = Math.Max(0, x - radius); xx <= Math.Min(Width - 1, x + radius); xx++)
        {
            var c = this[xx, yy];
            r += c.R;
            g += c.G;
            b += c.B;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>The largest difference of any channel between this picture and <paramref name="other"/> inside a rectangle.</summary>
    public int MaxDifference(Screenshot other, int x0, int y0, int x1, int y1)
    {
        int worst = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            Color a = this[x, y], b = other[x, y];
            worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
        }
        return worst;
    }

    /// <summary>How many pixels differ from <paramref name="other"/>'s by more than <paramref name="tolerance"/> in some channel.</summary>
    public int CountDifferent(Screenshot other, int tolerance)
    {
        int count = 0;
        for (int i = 0; i < _pixels.Length; i++)
        {
            Color a = _pixels[i], b = other._pixels[i];
            if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) count++;
        }
        return count;
    }

    /// <summary>Whether every pixel of a rectangle is within <paramref name="tolerance"/> of <paramref name="color"/>.</summary>
    public bool IsPlain(Color color, int x0, int y0, int x1, int y1, int tolerance = 2)
    {
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var c = this[x, y];
            if (Math.Abs(c.R - color.R) > tolerance || Math.Abs(c.G - color.G) > tolerance || Math.Abs(c.B - color.B) > tolerance) return false;
        }
        return true;
    }
}
