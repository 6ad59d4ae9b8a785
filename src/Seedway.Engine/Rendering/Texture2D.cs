/*
 * Keeps a picture as plain bytes in memory, together with the surface settings that can refer to
 * it. Painting goes through SetPixel, Fill or the exposed byte array, and none of these raises the
 * version, so finish a batch of edits with Apply. A material holds a reference to its texture, so
 * several surfaces can share one picture.
 */
namespace Seedway.Engine;

/// <summary>An RGBA picture made in code. Row 0 is the bottom row.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        // The cap also keeps the byte count inside an int: 8192 * 8192 * 4 is 268,435,456.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        this.width = width;
        this.height = height;
        this.name = name;
        Pixels = new byte[width * height * 4];
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    public bool smooth { get; set; } = true;

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so the backend uploads again.</summary>
    public int version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        // Casting to uint turns a negative coordinate into a huge one, so one comparison rejects
        // both ends and stray writes are dropped.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var (r, g, b, a) = c.ToBytes();
        var i = (y * width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        // Reads outside the picture return the nearest edge pixel: x = -3 reads column 0.
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) SetPixel(x, y, c);
    }

    public void Apply() => version++;

    public override string ToString() => name;
}

/// <summary>Colour and optional picture of a surface.</summary>
public sealed class Material
{
    public Material(Color color, string name = "material")
    {
        this.color = color;
        this.name = name;
    }

    /// <summary>
    /// The texture is shared with the other material, so painting it shows in both.
    /// </summary>
    public Material(Material other)
    {
        color = other.color;
        texture = other.texture;
        name = other.name;
        unlit = other.unlit;
        emission = other.emission;
    }

    public string name { get; set; }
    public Color color { get; set; }
    public Texture2D? texture { get; set; }

    /// <summary>Added light, for glowing surfaces (neons, turbo pads).</summary>
    public Color emission { get; set; } = Color.Clear;

    public bool unlit { get; set; }
    /// <summary>
    /// Judged by the material's colour alone; the texture's own alpha is not examined.
    /// </summary>
    public bool IsTransparent => color.a < 0.999f;

    public override string ToString() => name;
}
