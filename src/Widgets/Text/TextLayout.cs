using System.Numerics;
using System.Text;
using Kiln;

namespace Widgets;

/// <summary>Horizontal placement of a label's lines.</summary>
public enum Alignment
{
    /// <summary>From the pivot: left pivots align left, centre ones centre, right ones right.</summary>
    Automatic,
    Left,
    Center,
    Right,
}

/// <summary>One glyph placed by a layout, in units from the top left of the text (y up, so lines go below 0).</summary>
public struct PrintedGlyph
{
    /// <summary>Index of the character in the label's text (markup included).</summary>
    public int Index;
    public int Codepoint;
    /// <summary>The pen cell: start and end of the advance, and the line's top and bottom.</summary>
    public float PenX, PenEnd, LineTop, LineBottom;
    /// <summary>The ink box (empty for spaces).</summary>
    public float X0, Y0, X1, Y1;
    public int Line;
    public Color32 Color;
    /// <summary>Index into <see cref="TextLayout.Links"/>, or -1.</summary>
    public int Link;
    public readonly bool HasInk => X1 > X0 && Y1 > Y0;
}

/// <summary>What a layout is asked to do.</summary>
public struct TextSettings
{
    public ITextFont Font;
    public int FontSize;
    public float SpacingX;
    public float SpacingY;
    /// <summary>Width to wrap at; 0 or less does not wrap.</summary>
    public float WrapWidth;
    /// <summary>Height the lines must fit; 0 or less is unbounded.</summary>
    public float MaxHeight;
    /// <summary>Most lines kept; 0 is unbounded.</summary>
    public int MaxLines;
    /// <summary>Width the lines are aligned in (the label's width).</summary>
    public float RegionWidth;
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public float Align;
    public bool Encoding;
    public Color32 Tint;
}

/// <summary>
/// Lays a text out line by line: markup, wrapping (CJK text breaks between any two characters,
/// other text at spaces), line and character spacing, line and height limits and alignment.
/// </summary>
public sealed class TextLayout
{
    public readonly List<PrintedGlyph> Glyphs = [];
    public readonly List<string> Links = [];
    public readonly List<float> LineWidths = [];

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 PrintedSize;

    /// <summary>The text as printed: wrap points as line breaks, cut where the limits cut it.</summary>
    public string ProcessedText = "";

    /// <summary>False when lines or characters had to be dropped to meet the limits.</summary>
    public bool Fits = true;

    public int LineHeight;
    public int FontSize;

    struct Symbol
    {
        public int Index, Codepoint, Link;
        public Color32 Color;
    }

    /// <summary>Lays out <paramref name="text"/> with <paramref name="s"/>, replacing what this layout held.</summary>
    public void Print(string text, in TextSettings s)
    {
        Glyphs.Clear();
        Links.Clear();
        LineWidths.Clear();
        Fits = true;
        FontSize = s.FontSize;
        ITextFont font = s.Font;
        font.Prepare(text, s.FontSize);
        List<Symbol> symbols = Parse(text, s);
        LineHeight = font.LineHeight(s.FontSize);
        int ascent = font.Ascent(s.FontSize);
        float lineStep = LineHeight + s.SpacingY;

        // Split into lines: [start, end) over the symbols.
        var lines = new List<(int Start, int End)>();
        int lineStart = 0, breakAt = -1;
        float width = 0;
        for (int i = 0; i < symbols.Count; i++)
        {
            int cp = symbols[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                breakAt = -1;
                width = 0;
                continue;
            }
            float adv = Advance(font, cp, s);
            if (s.WrapWidth > 0 && i > lineStart && width + adv - s.SpacingX > s.WrapWidth && cp != ' ')
            {
                int end = breakAt > lineStart ? breakAt : i;
                // Closing punctuation never starts a line: it takes the character before it along.
                if (end < symbols.Count && IsClosing(symbols[end].Codepoint) && end - 1 > lineStart && IsCjk(symbols[end - 1].Codepoint)) end--;
                lines.Add((lineStart, end));
                int next = end;
                while (next < symbols.Count && symbols[next].Codepoint == ' ') next++;
                lineStart = next;
                breakAt = -1;
                width = 0;
                i = next - 1;
                continue;
            }
            width += adv;
            bool cjk = IsCjk(cp) || (i + 1 < symbols.Count && IsCjk(symbols[i + 1].Codepoint));
            if (cp == ' ') breakAt = i;
            else if (cjk) breakAt = i + 1;
        }
        lines.Add((lineStart, symbols.Count));

        int keep = lines.Count;
        if (s.MaxLines > 0) keep = Math.Min(keep, s.MaxLines);
        if (s.MaxHeight > 0)
        {
            int byHeight = (int)MathF.Floor((s.MaxHeight + s.SpacingY) / lineStep + 0.001f);
            keep = Math.Min(keep, Math.Max(byHeight, 0));
        }
        if (keep < lines.Count) Fits = false;

        var processed = new StringBuilder(text.Length + 8);
        float widest = 0;
        for (int li = 0; li < keep; li++)
        {
            (int start, int end) = lines[li];
            float top = -li * lineStep, baseline = top - ascent, bottom = top - LineHeight;
            float pen = 0;
            int first = Glyphs.Count;
            for (int i = start; i < end; i++)
            {
                Symbol sym = symbols[i];
                float adv = Advance(font, sym.Codepoint, s);
                var g = new PrintedGlyph
                {
                    Index = sym.Index, Codepoint = sym.Codepoint, Line = li, Color = sym.Color, Link = sym.Link,
                    PenX = pen, PenEnd = pen + adv - s.SpacingX, LineTop = top, LineBottom = bottom,
                };
                if (font.TryGetGlyph(sym.Codepoint, s.FontSize, out CharacterInfo info) && info.GlyphWidth > 0)
                {
                    g.X0 = pen + info.MinX;
                    g.X1 = g.X0 + info.GlyphWidth;
                    g.Y0 = baseline + info.MinY;
                    g.Y1 = g.Y0 + info.GlyphHeight;
                }
                Glyphs.Add(g);
                pen += adv;
            }
            float lineWidth = Math.Max(0, pen - (end > start ? s.SpacingX : 0));
            LineWidths.Add(lineWidth);
            widest = Math.Max(widest, lineWidth);
            float shift = MathF.Round((s.RegionWidth - lineWidth) * s.Align);
            if (s.RegionWidth > 0 && shift != 0)
            {
                for (int g = first; g < Glyphs.Count; g++)
                {
                    PrintedGlyph pg = Glyphs[g];
                    pg.PenX += shift; pg.PenEnd += shift; pg.X0 += shift; pg.X1 += shift;
                    Glyphs[g] = pg;
                }
            }
            if (li > 0) processed.Append('\n');
            int from = start < symbols.Count ? symbols[start].Index : text.Length;
            int to = end < symbols.Count ? symbols[end].Index : text.Length;
            if (end > start) to = Math.Max(to, symbols[end - 1].Index + 1);
            if (to > from) processed.Append(text, from, to - from);
        }
        ProcessedText = processed.ToString();
        PrintedSize = keep == 0 ? Vector2.Zero : new Vector2(widest, keep * LineHeight + (keep - 1) * s.SpacingY);
    }

    static float Advance(ITextFont font, int cp, in TextSettings s)
    {
        float a = AdvanceOf(font, cp, s.FontSize);
        return a > 0f ? a + s.SpacingX : 0f;
    }

    /// <summary>
    /// The pen advance of a character at a size. A space character the face lacks (or gives no
    /// width) takes its typographic width instead, so that runs of no-break or em spaces that hold
    /// a place for a picture keep that place on every face.
    /// </summary>
    public static float AdvanceOf(ITextFont font, int cp, int size)
    {
        bool found = font.TryGetGlyph(cp, size, out CharacterInfo g);
        if (found && g.Advance > 0f) return g.Advance;
        float fixedWidth = cp switch
        {
            0xA0 or 0x202F => font.TryGetGlyph(' ', size, out CharacterInfo space) && space.Advance > 0f ? space.Advance : size / 4f,
            0x2000 or 0x2002 => size / 2f,
            0x2001 or 0x2003 or 0x3000 => size,
            0x2004 => size / 3f,
            0x2005 => size / 4f,
            0x2006 => size / 6f,
            0x2009 => size / 5f,
            0x200A => size / 10f,
            _ => 0f,
        };
        return fixedWidth > 0f ? fixedWidth : found ? g.Advance : 0f;
    }

    static bool IsClosing(int cp) => cp is '，' or '。' or '、' or '？' or '！' or '：' or '；' or '）' or '」' or '』' or '》' or '〉' or '…'
        or ',' or '.' or '!' or '?' or ':' or ';' or ')';

    static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
        or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    List<Symbol> Parse(string text, in TextSettings s)
    {
        var result = new List<Symbol>(text.Length);
        var colours = new Stack<Color32>();
        Color32 colour = s.Tint;
        int link = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (s.Encoding && text[i] == '[' && TryTag(text, i, ref colour, colours, ref link, s.Tint, out int length))
            {
                i += length - 1;
                continue;
            }
            int cp = text[i];
            int index = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            result.Add(new Symbol { Index = index, Codepoint = cp, Color = colour, Link = link });
        }
        return result;
    }

    bool TryTag(string text, int at, ref Color32 colour, Stack<Color32> colours, ref int link, Color32 tint, out int length)
    {
        length = 0;
        int close = text.IndexOf(']', at + 1);
        if (close < 0) return false;
        string tag = text.Substring(at + 1, close - at - 1);
        length = close - at + 1;
        switch (tag)
        {
            case "-":
                colour = colours.Count > 0 ? colours.Pop() : tint;
                return true;
            case "b" or "/b" or "i" or "/i" or "u" or "/u" or "s" or "/s" or "sub" or "/sub" or "sup" or "/sup":
                return true;
            case "/url":
                link = -1;
                return true;
        }
        if (tag.StartsWith("url=", StringComparison.Ordinal))
        {
            Links.Add(tag[4..]);
            link = Links.Count - 1;
            return true;
        }
        if ((tag.Length == 6 || tag.Length == 8) && uint.TryParse(tag, System.Globalization.NumberStyles.HexNumber, null, out uint v))
        {
            colours.Push(colour);
            byte r = (byte)(v >> (tag.Length == 8 ? 24 : 16)), g = (byte)(v >> (tag.Length == 8 ? 16 : 8)), b = (byte)(v >> (tag.Length == 8 ? 8 : 0));
            byte a = tag.Length == 8 ? (byte)v : (byte)255;
            colour = new Color32((byte)(r * tint.R / 255), (byte)(g * tint.G / 255), (byte)(b * tint.B / 255), (byte)(a * tint.A / 255));
            return true;
        }
        length = 0;
        return false;
    }
}
