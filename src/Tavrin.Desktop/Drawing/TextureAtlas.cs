using Raylib_cs;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// Pages of 2048 × 2048 texels that the generated art (sprites, glyphs) is packed into, row by row, so most of a
/// frame draws from one texture and batches into few draw calls. Pictures are only ever added; a full page opens
/// a new one. What is added before <see cref="Mark"/> stays for good; what comes after can be forgotten all at once
/// (<see cref="ForgetSinceMark"/>), which empties that space for reuse: a scene reload makes every sprite anew, and
/// without this each reload would pile up pages.
/// </summary>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    // Transparent texels between pictures keep bilinear filtering from bleeding one into the next.
    private const int Gap = 2;

    private readonly List<Page> pages = new();

    // The page being filled; pages after it were emptied by a forget and wait to be filled again.
    private int current = -1;

    // Where the lasting pictures end: the page, and the first row below them (a fresh shelf starts there).
    private int markPage = -1;
    private int markRow = Gap;
    private long markTexels;

    // Transparent white, a page wide, to empty forgotten rows with; made at the first forget.
    private byte[]? emptyRows;

    /// <summary>Texels in use, for the log.</summary>
    public long UsedTexels { get; private set; }

    public int PageCount => pages.Count;

    /// <summary>Pages filled since <see cref="Mark"/> beyond the one the mark is on (0 before a mark).</summary>
    public int PagesPastMark => markPage < 0 ? 0 : current - markPage;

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

    /// <summary>Copies a white-with-alpha picture (RGBA rows from the top) into the atlas.</summary>
    public AtlasRegion Add(int width, int height, byte[] rgba)
    {
        if (width > PageSize - Gap || height > PageSize - Gap)
        {
            throw new ArgumentException($"A picture of {width} × {height} does not fit an atlas page.");
        }
        int x, y;
        while (current < 0 || !pages[current].TryPlace(width, height, out x, out y))
        {
            current++;
            if (current == pages.Count)
            {
                pages.Add(new Page());
            }
        }
        var page = pages[current];
        Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, width, height), rgba);
        UsedTexels += (long)width * height;
        const float size = PageSize;
        return new AtlasRegion(page.Texture.Id, x / size, y / size, (x + width) / size, (y + height) / size, width, height);
    }

    /// <summary>Everything added so far stays; what is added from now on goes when <see cref="ForgetSinceMark"/> is called.</summary>
    public void Mark()
    {
        if (current < 0)
        {
            current = 0;
            pages.Add(new Page());
        }
        markPage = current;
        markRow = pages[current].StartShelf();
        markTexels = UsedTexels;
    }

    /// <summary>Empties the space of every picture added since <see cref="Mark"/>; their regions must no longer be drawn.</summary>
    public void ForgetSinceMark()
    {
        if (markPage < 0 || UsedTexels == markTexels)
        {
            return;
        }
        emptyRows ??= EmptyRows();
        for (var i = markPage; i <= current; i++)
        {
            pages[i].Empty(i == markPage ? markRow : Gap, emptyRows);
        }
        current = markPage;
        UsedTexels = markTexels;
    }

    private static byte[] EmptyRows()
    {
        // White with no alpha, like a new page.
        var texels = new byte[PageSize * PageSize * 4];
        for (var i = 0; i < texels.Length; i += 4)
        {
            texels[i] = texels[i + 1] = texels[i + 2] = 255;
        }
        return texels;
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

        /// <summary>Ends the shelf being filled, so the next picture starts a new one; returns that shelf's top row.</summary>
        public int StartShelf()
        {
            if (cursorX > Gap)
            {
                shelfY += shelfHeight + Gap;
                shelfHeight = 0;
                cursorX = Gap;
            }
            return shelfY;
        }

        /// <summary>Clears the rows from <paramref name="row"/> down and packs from there again.</summary>
        public void Empty(int row, byte[] empty)
        {
            if (row < PageSize)
            {
                // The update reads only the rows it covers from the front of the page-sized buffer.
                Raylib.UpdateTextureRec(Texture, new Rectangle(0, row, PageSize, PageSize - row), empty);
            }
            shelfY = row;
            shelfHeight = 0;
            cursorX = Gap;
        }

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
