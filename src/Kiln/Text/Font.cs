using System.Buffers.Binary;

namespace Kiln;

/// <summary>
/// A TrueType or OpenType font with a dynamic glyph atlas. Glyphs are rasterised on the CPU the
/// first time a text asks for them (<see cref="RequestCharactersInTexture"/>), so text can be
/// measured and laid out without a window. When the atlas must grow or be repacked, every glyph
/// moves and <see cref="TextureRebuilt"/> tells text owners to rebuild their geometry.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Largest side the atlas may grow to.</summary>
    public const int MaxAtlasSize = 4096;

    const int InitialAtlasSize = 512;

    readonly byte[] data;
    readonly int unitsPerEm;
    readonly int unitsAscent;
    readonly int unitsDescent;
    readonly int unitsLineGap;
    readonly Dictionary<(int Codepoint, int Size), Glyph> glyphs = [];
    readonly GlyphAtlas atlas;
    readonly Texture2D texture;
    readonly CharacterMap? characterMap;
    readonly List<Font> fallbacks = [];

    Font(string name, byte[] data, FontHeader header) : base(name)
    {
        this.data = data;
        unitsPerEm = header.UnitsPerEm;
        unitsAscent = header.Ascent;
        unitsDescent = header.Descent;
        unitsLineGap = header.LineGap;
        characterMap = CharacterMap.Read(data, header.CmapOffset);
        atlas = new GlyphAtlas(InitialAtlasSize, InitialAtlasSize);
        texture = new Texture2D(InitialAtlasSize, InitialAtlasSize) { Name = name + " Atlas", FilterMode = FilterMode.Bilinear };
    }

    /// <summary>Reads a font file; null (logged) when it is missing or not a font.</summary>
    public static Font? FromFile(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Font file '{path}' could not be read: {e.Message}");
            return null;
        }
        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Makes a font from the bytes of a TTF, OTF or TTC file; null (logged) when they are not a font.</summary>
    public static Font? FromBytes(byte[] bytes, string name)
    {
        if (!FontHeader.TryRead(bytes, out FontHeader header))
        {
            Log.Error($"Font '{name}' is not a TrueType or OpenType font.");
            return null;
        }
        // The rasteriser reads the file through a pointer on every call, so the copy must not move.
        byte[] pinned = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(pinned, 0);
        return new Font(name, pinned, header);
    }

    /// <summary>The atlas holding every glyph requested so far (white, with the glyph's coverage as alpha).</summary>
    public Texture2D Texture => texture;

    /// <summary>Fonts asked, in order, for the characters this one has no glyph for (Latin beside a CJK face).</summary>
    public IReadOnlyList<Font> Fallbacks => fallbacks;

    /// <summary>Adds a font to take the characters this one lacks; its glyphs go into this font's atlas.</summary>
    public void AddFallback(Font font)
    {
        if (font == this || fallbacks.Contains(font)) return;
        fallbacks.Add(font);
    }

    /// <summary>Whether the face itself (fallbacks aside) has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => characterMap?.Contains(codepoint) ?? true;

    /// <summary>Raised after the atlas grew or was repacked: every glyph's texture coordinates changed.</summary>
    public event Action<Font>? TextureRebuilt;

    /// <summary>How many times the atlas was rebuilt (grown or repacked).</summary>
    public int RebuildCount { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, in pixels at <paramref name="size"/>.</summary>
    public int GetAscent(int size) => (int)(unitsAscent * Scale(size));

    /// <summary>Distance from the baseline down to the bottom of the lowest glyphs (positive), in pixels.</summary>
    public int GetDescent(int size) => (int)MathF.Ceiling(-unitsDescent * Scale(size));

    /// <summary>Distance between the baselines of two lines, in pixels.</summary>
    public int GetLineHeight(int size) => (int)MathF.Ceiling((unitsAscent - unitsDescent + unitsLineGap) * Scale(size));

    // The rasteriser sizes glyphs by ascent-to-descent height; sizes here are em sizes.
    int PixelHeight(int size) => Math.Max(1, (int)MathF.Round(size * (float)(unitsAscent - unitsDescent) / unitsPerEm));

    float Scale(int size) => PixelHeight(size) / (float)(unitsAscent - unitsDescent);

    /// <summary>
    /// Makes sure every character of <paramref name="characters"/> is in the atlas at <paramref name="size"/>.
    /// False when the size is not positive or the glyphs cannot fit even a fully repacked atlas.
    /// </summary>
    public bool RequestCharactersInTexture(string characters, int size, FontStyle style = FontStyle.Normal)
    {
        if (size <= 0 || IsDestroyed) return false;
        List<int>? missing = null;
        foreach (int cp in Codepoints(characters))
        {
            if (glyphs.ContainsKey((cp, size))) continue;
            missing ??= [];
            if (!missing.Contains(cp)) missing.Add(cp);
        }
        if (missing is null) return true;
        List<Glyph> made = RasteriseWithFallbacks(missing, size);
        foreach (Glyph g in made) glyphs[(g.Info.Codepoint, size)] = g;
        if (PlaceAll(made)) return true;
        return Rebuild(characters, size);
    }

    /// <summary>The glyph of a character at a size, when it was requested before; false otherwise.</summary>
    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        if (glyphs.TryGetValue((codepoint, size), out Glyph? g))
        {
            info = g.Info;
            return true;
        }
        info = default;
        return false;
    }

    /// <summary>The pen advance of a single-line text at a size (requesting its glyphs), in pixels.</summary>
    public float MeasureWidth(string text, int size)
    {
        RequestCharactersInTexture(text, size);
        float width = 0;
        foreach (int cp in Codepoints(text))
            if (GetCharacterInfo(cp, out CharacterInfo info, size)) width += info.Advance;
        return width;
    }

    /// <summary>The codepoints of a string, surrogate pairs joined.</summary>
    public static IEnumerable<int> Codepoints(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else
            {
                yield return text[i];
            }
        }
    }

    List<Glyph> RasteriseWithFallbacks(List<int> codepoints, int size)
    {
        if (fallbacks.Count == 0) return Rasterise(codepoints, size);
        var own = new List<int>();
        var byFallback = new Dictionary<Font, List<int>>();
        foreach (int cp in codepoints)
        {
            Font? from = cp < 32 || HasCharacter(cp) ? null : fallbacks.FirstOrDefault(f => f.HasCharacter(cp));
            if (from is null) own.Add(cp);
            else if (byFallback.TryGetValue(from, out List<int>? list)) list.Add(cp);
            else byFallback[from] = [cp];
        }
        List<Glyph> result = Rasterise(own, size);
        foreach (var (from, list) in byFallback) result.AddRange(from.Rasterise(list, size));
        return result;
    }

    List<Glyph> Rasterise(List<int> codepoints, int size)
    {
        var result = new List<Glyph>(codepoints.Count);
        var printable = new List<int>(codepoints.Count);
        foreach (int cp in codepoints)
        {
            // Control characters take no room and need no trip to the rasteriser.
            if (cp < 32 || cp is >= 0x7F and < 0xA0) result.Add(new Glyph(new CharacterInfo { Codepoint = cp, Size = size }, []));
            else printable.Add(cp);
        }
        if (printable.Count == 0) return result;
        int pixelHeight = PixelHeight(size);
        int ascent = (int)(unitsAscent * Scale(size));
        int[] cps = [.. printable];
        RasterGlyph[]? glyphs = GlyphRasteriser.Rasterise(data, pixelHeight, cps);
        if (glyphs is null)
        {
            Log.Error($"Font '{Name}': glyphs at size {size} could not be rasterised.");
            foreach (int cp in cps) result.Add(new Glyph(new CharacterInfo { Codepoint = cp, Size = size }, []));
            return result;
        }
        for (int i = 0; i < cps.Length; i++)
        {
            RasterGlyph g = glyphs[i];
            int w = g.Width, h = g.Height;
            byte[] alpha = g.Alpha;
            if (char.IsWhiteSpace((char)Math.Min(cps[i], char.MaxValue)) || Array.TrueForAll(alpha, b => b == 0)) alpha = [];
            if (alpha.Length == 0) w = h = 0;
            var info = new CharacterInfo
            {
                Codepoint = cps[i],
                Size = size,
                Advance = g.Advance,
                MinX = g.OffsetX,
                MinY = ascent - g.OffsetY - h,
                GlyphWidth = w,
                GlyphHeight = h,
            };
            result.Add(new Glyph(info, alpha));
        }
        return result;
    }

    bool PlaceAll(List<Glyph> made)
    {
        foreach (Glyph g in made)
        {
            if (g.Bitmap.Length == 0) continue;
            if (!atlas.TryPlace(g.Info.GlyphWidth, g.Info.GlyphHeight, out int x, out int y)) return false;
            Blit(g, x, y);
        }
        texture.Apply();
        return true;
    }

    // Grows the atlas (or, at the largest size, drops every glyph the current request does not need)
    // and places all glyphs again.
    bool Rebuild(string keep, int keepSize)
    {
        int w = atlas.Width, h = atlas.Height;
        while (true)
        {
            if (w <= h && w < MaxAtlasSize) w *= 2;
            else if (h < MaxAtlasSize) h *= 2;
            else break;
            if (TryRepack(w, h, glyphs.Values)) return Rebuilt();
        }
        var needed = new HashSet<int>(Codepoints(keep));
        foreach (var key in glyphs.Keys.ToArray())
            if (key.Size != keepSize || !needed.Contains(key.Codepoint)) glyphs.Remove(key);
        if (TryRepack(MaxAtlasSize, MaxAtlasSize, glyphs.Values)) return Rebuilt();
        Log.Error($"Font '{Name}': the text does not fit a {MaxAtlasSize}x{MaxAtlasSize} atlas at size {keepSize}.");
        return Rebuilt(false);
    }

    bool Rebuilt(bool ok = true)
    {
        RebuildCount++;
        TextureRebuilt?.Invoke(this);
        return ok;
    }

    bool TryRepack(int width, int height, IEnumerable<Glyph> all)
    {
        atlas.Reset(width, height);
        texture.Reinitialize(width, height);
        // Tallest first keeps the shelves full.
        foreach (Glyph g in all.OrderByDescending(g => g.Info.GlyphHeight))
        {
            if (g.Bitmap.Length == 0) continue;
            if (!atlas.TryPlace(g.Info.GlyphWidth, g.Info.GlyphHeight, out int x, out int y)) return false;
            Blit(g, x, y);
        }
        texture.Apply();
        return true;
    }

    // Writes a top-down coverage bitmap placed at (x, y) from the top into the bottom-up texture.
    void Blit(Glyph g, int x, int y)
    {
        int w = g.Info.GlyphWidth, h = g.Info.GlyphHeight, tw = texture.Width, th = texture.Height;
        Span<Color32> px = texture.RawPixels;
        for (int row = 0; row < h; row++)
        {
            int ty = th - 1 - (y + row);
            for (int col = 0; col < w; col++)
                px[ty * tw + x + col] = new Color32(255, 255, 255, g.Bitmap[row * w + col]);
        }
        float u0 = x / (float)tw, v0 = (th - y - h) / (float)th;
        g.Info = g.Info with { Uv = new Rect(u0, v0, w / (float)tw, h / (float)th) };
    }

    internal override void DestroyNow()
    {
        glyphs.Clear();
        EngineObject.DestroyImmediate(texture);
        base.DestroyNow();
    }

    sealed class Glyph(CharacterInfo info, byte[] bitmap)
    {
        public CharacterInfo Info { get; set; } = info;

        /// <summary>Coverage, one byte per pixel, rows top-down; empty for glyphs without ink.</summary>
        public byte[] Bitmap { get; } = bitmap;
    }

    /// <summary>The vertical metrics of the face, from its "head" and "hhea" tables.</summary>
    readonly struct FontHeader
    {
        public int UnitsPerEm { get; init; }
        public int Ascent { get; init; }
        public int Descent { get; init; }
        public int LineGap { get; init; }
        public int CmapOffset { get; init; }

        public static bool TryRead(ReadOnlySpan<byte> file, out FontHeader header)
        {
            header = default;
            if (file.Length < 12) return false;
            int start = 0;
            if (file[..4].SequenceEqual("ttcf"u8))
            {
                if (file.Length < 16) return false;
                start = (int)BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
            }
            if (start < 0 || start + 12 > file.Length) return false;
            uint version = BinaryPrimitives.ReadUInt32BigEndian(file[start..]);
            if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) return false;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(start + 4)..]);
            int head = -1, hhea = -1, cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = start + 12 + i * 16;
                if (rec + 16 > file.Length) return false;
                ReadOnlySpan<byte> tag = file.Slice(rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 8)..]);
                if (tag.SequenceEqual("head"u8)) head = offset;
                else if (tag.SequenceEqual("hhea"u8)) hhea = offset;
                else if (tag.SequenceEqual("cmap"u8)) cmap = offset;
            }
            if (head < 0 || hhea < 0 || head + 20 > file.Length || hhea + 10 > file.Length) return false;
            int upem = BinaryPrimitives.ReadUInt16BigEndian(file[(head + 18)..]);
            int ascent = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 4)..]);
            int descent = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 6)..]);
            int gap = BinaryPrimitives.ReadInt16BigEndian(file[(hhea + 8)..]);
            if (upem == 0 || ascent - descent <= 0) return false;
            header = new FontHeader { UnitsPerEm = upem, Ascent = ascent, Descent = descent, LineGap = gap, CmapOffset = cmap };
            return true;
        }
    }
}
