using Raylib_cs;

namespace Tavrin.Desktop;

/// <summary>
/// Pages of 2048 × 2048 texels that the generated art (sprites, glyphs) is packed into, row by row, so most of a
/// frame draws from one texture and batches into few draw calls. Pictures are only ever added; a full page opens
/// a new one.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    // Transparent texels between pictures keep bilinear filtering from bleeding one into the next.
    private const int Gap = 2;

    private readonly List<Page> pages = new();

    /// <summary>Texels handed out so far, for the log.</summary>
    public long UsedTexels { get; private set; }

    public int PageCount => pages.Count;

    /// <summary>The page texture with the given id.</summary>
    public Texture2D PageTexture(uint id)
    {
        foreach (var page in pages)
        {
            if (page.Texture.Id == id)
            {
                return page.Texture;
            }
        }
        throw new ArgumentException($"No atlas page has texture {id}.", nameof(id));
    }

    /// <summary>The first page's texture (the benchmark draws from it).</summary>
    public Texture2D FirstPage => pages[0].Texture;

    /// <summary>Copies a white-with-alpha picture (RGBA rows from the top) into the atlas.</summary>
    public AtlasRegion Add(int width, int height, byte[] rgba)
    {
        if (width > PageSize - Gap || height > PageSize - Gap)
        {
            throw new ArgumentException($"A picture of {width} × {height} does not fit an atlas page.");
        }
        var page = pages.Count > 0 ? pages[^1] : null;
        if (page is null || !page.TryPlace(width, height, out var x, out var y))
        {
            page = new Page();
            pages.Add(page);
            page.TryPlace(width, height, out x, out y);
        }
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, width, height), rgba);
        UsedTexels += (long)width * height;
        const float size = PageSize;
        return new AtlasRegion(page.Texture.Id, x / size, y / size, (x + width) / size, (y + height) / size, width, height);
    }

    public void Dispose()
    {
        foreach (var page in pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }
        pages.Clear();
    }

    private sealed class Page
    {
        private int shelfY = Gap;
        private int shelfHeight;
        private int cursorX = Gap;

        public Page()
        {
            // White with no alpha, so filtering at a picture's edge fades its alpha and never darkens its colour.
            var image = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
            Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        }

        public Texture2D Texture { get; }

        public bool TryPlace(int width, int height, out int x, out int y)
        {
            if (cursorX + width + Gap > PageSize)
            {
                shelfY += shelfHeight + Gap;
                shelfHeight = 0;
                cursorX = Gap;
            }
            if (shelfY + height + Gap > PageSize)
            {
                x = y = 0;
                return false;
            }
            x = cursorX;
            y = shelfY;
            cursorX += width + Gap;
            shelfHeight = Math.Max(shelfHeight, height);
            return true;
        }
    }
}
