/*
 * Pins the text geometry that LuaDefine computes for labels: character edges, midpoints, printed
 * size and wrapping. MakeLabel builds a label on RoundFont so that the expected numbers can be
 * worked out by hand. Each character yields a left and a right vertex plus one entry in the index
 * list, and the midpoint helpers work on those pairs. Y grows upwards, so text below the top edge
 * has negative Y.
 */
using System.Numerics;
using Host.Tests.Core;
using Kel;
using Kiln;
using Widgets;

namespace Host.Tests.Script;

/// <summary>Label text geometry for the scripts, on a font with round metrics.</summary>
[Collection(HostStatics.Name)]
public sealed class LuaDefineTextTests
{
    /// <summary>
    /// The default size of 100 x 40 gives pivot shifts of 50 or 100 across and 20 or 40 up, large
    /// enough to tell apart from the character widths of 10.
    /// </summary>
    static Label MakeLabel(Pivot pivot, int width = 100, int height = 40)
    {
        var label = new SceneObject("Label").AddComponent<Label>();
        label.font = new RoundFont();
        label.fontSize = 20;
        label.pivot = pivot;
        // Left-aligned, so that the layout places the text alike for every pivot and only the shift differs.
        label.alignment = Alignment.Left;
        label.width = width;
        label.height = height;
        return label;
    }

    // "AB" at size 20: A inks 0..10, B 10..20, both on the first line's middle, 12 below its top.
    [Theory]
    [InlineData(Pivot.TopLeft, 0, 0)]
    [InlineData(Pivot.Top, -50, 0)]
    [InlineData(Pivot.TopRight, -100, 0)]
    [InlineData(Pivot.Left, 0, 20)]
    [InlineData(Pivot.Center, -50, 20)]
    [InlineData(Pivot.Right, -100, 20)]
    [InlineData(Pivot.BottomLeft, 0, 40)]
    [InlineData(Pivot.Bottom, -50, 40)]
    [InlineData(Pivot.BottomRight, -100, 40)]
    public void UpdateCharacterPosition_gives_edge_pairs_moved_by_the_pivot(Pivot pivot, float dx, float dy)
    {
        using var f = new ScriptHostFixture();
        Label label = MakeLabel(pivot);

        // The shift depends on the pivot and the label size: X moves by 0, -50 or -100 for left,
        // centre and right, and Y by 0, 20 or 40 for top, middle and bottom. For Center, the left
        // edge of A goes from (0, -12) to (-50, 8).
        LuaDefine.UpdateCharacterPosition(label, "AB", out List<Vector3> vertices, out List<int> indices);

        Assert.Equal("AB", label.text);
        // There is one index per character but two vertices, so character i owns vertices 2i and
        // 2i + 1.
        Assert.Equal([0, 1], indices);
        Assert.Equal(
            [new Vector3(0 + dx, -12 + dy, 0), new Vector3(10 + dx, -12 + dy, 0), new Vector3(10 + dx, -12 + dy, 0), new Vector3(20 + dx, -12 + dy, 0)],
            vertices);
    }

    [Fact]
    public void CalculateSinglePosition2_answers_the_character_midpoint_or_the_last_one()
    {
        using var f = new ScriptHostFixture();
        Label label = MakeLabel(Pivot.TopLeft);

        // B inks 10..20, so its midpoint is 15. The space takes 20..30 and C inks 30..40, which
        // puts the last printed character at 35.
        Assert.Equal(new Vector2(15, -12), LuaDefine.CalculateSinglePosition2(label, "AB C", 1));
        // A space prints nothing: its index is not found, so the last printed character answers.
        Assert.Equal(new Vector2(35, -12), LuaDefine.CalculateSinglePosition2(label, "AB C", 2));
        // Empty text has no last character to fall back on, so the call throws instead of
        // answering zero.
        Assert.Throws<InvalidOperationException>(() => LuaDefine.CalculateSinglePosition2(label, "", 0));
    }

    [Fact]
    public void CalculatePrintedSize_measures_from_the_label_corner()
    {
        using var f = new ScriptHostFixture();
        Label label = MakeLabel(Pivot.TopLeft);

        // The height is 12 and not a full line because the vertices lie on the middle of the line,
        // 12 below the corner. The width is two characters of 10.
        Assert.Equal(new Vector2(20, 12), LuaDefine.CalculatePrintedSize(label, "AB"));
        // Text that starts right of the corner still counts the gap to it.
        Assert.Equal(new Vector2(30, 12), LuaDefine.CalculatePrintedSize(label, " AB"));
        Assert.Equal(new Vector2(0, 0), LuaDefine.CalculatePrintedSize(null, "AB"));
    }

    [Fact]
    public void The_older_form_wraps_without_a_height_limit_and_without_a_pivot_shift()
    {
        using var f = new ScriptHostFixture();
        // Three characters of 20 fill the width of 60, so the text needs two lines of 24, more
        // than the height of 20 allows. The full text must come back all the same.
        Label label = MakeLabel(Pivot.Center, width: 60, height: 20);
        label.text = "一二三四五";

        string wrapped = LuaDefine.UpdateCharacterPosition(label, out List<Vector3> vertices, out List<int> indices);

        Assert.Equal("一二三\n四五", wrapped);
        Assert.Equal([0, 1, 2, 3, 4], indices);
        Assert.Equal(new Vector3(0, -12, 0), vertices[0]);
        // Vertex 6 is the left edge of the fourth character, the first on the second line, 24
        // below the first line. The line break takes up no index, and X stays 0 although the pivot
        // is Center.
        Assert.Equal(new Vector3(0, -36, 0), vertices[6]);
    }

    /// <summary>
    /// The rows agree with looking up where index stands in the list, -1 if absent, and adding the
    /// offset. Index 9 is absent, so offset 1 gives place 0 with midpoint 5, and offset 2 gives
    /// place 1 with midpoint 15. Places outside the list, such as -1 or 2 + 5 = 7, answer the last
    /// pair, 25.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 15f)]
    [InlineData(0, 1, 15f)]
    [InlineData(9, 0, 25f)]
    [InlineData(2, 5, 25f)]
    [InlineData(9, 1, 5f)]
    [InlineData(9, 2, 15f)]
    [InlineData(0, -1, 25f)]
    public void CalculateSinglePosition_takes_the_pair_at_index_plus_offset_else_the_last(int index, int offset, float x)
    {
        List<Vector3> vertices = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 0), new(20, 0, 0), new(20, 0, 0), new(30, 0, 0)];
        List<int> indices = [0, 1, 2];

        Assert.Equal(new Vector3(x, 0, 0), LuaDefine.CalculateSinglePosition(vertices, indices, "ABC", index, offset));
    }

    [Fact]
    public void CalculateSinglePosition_of_a_label_moves_by_whole_half_sizes()
    {
        using var f = new ScriptHostFixture();
        Label label = MakeLabel(Pivot.TopLeft, width: 101, height: 41);
        label.text = "AB";

        // Halves are cut to whole numbers: 101 / 2 is 50 and 41 / 2 is 20, giving (-35, 8). Exact
        // halves would give (-35.5, 8.5). The shift applies even though the pivot is TopLeft.
        Assert.Equal(new Vector3(15 - 50, -12 + 20, 0), LuaDefine.CalculateSinglePosition(label, 1, 0));
    }
}
