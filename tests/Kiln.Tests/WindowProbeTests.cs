namespace Kiln.Tests;

/// <summary>
/// Frames drawn on the GPU path (Mesa's software GL under a virtual display), each compared with
/// an image that was looked at and accepted.
/// </summary>
public sealed class WindowProbeTests(WindowProbeRun run) : IClassFixture<WindowProbeRun>
{
    // Software GL differs slightly between versions: a few pixels (edges) may differ, and the
    // mean channel difference over the frame stays well under one step.
    const double DifferingShare = 0.004;
    const double MeanDifference = 1.0;

    void AssertMatchesReviewed(string probe)
    {
        string reviewed = Path.Combine(WindowProbeRun.ReviewedFolder, probe + ".png");
        string frame = run.FramePath(probe);
        Assert.True(File.Exists(reviewed), $"no reviewed image for {probe}; look at {frame} and copy it to {reviewed}");
        ImageComparison.AssertMatches(frame, reviewed, DifferingShare, MeanDifference);
    }

    [WindowFact]
    public void Overlapping_cubes_are_drawn_with_a_depth_test() => AssertMatchesReviewed("depth-cubes");

    [WindowFact]
    public void A_capture_comes_back_upright_with_clipped_draw_calls_cut()
    {
        AssertMatchesReviewed("capture-upright");
        Texture2D frame = run.Frame("capture-upright");
        int w = frame.Width, h = frame.Height;
        // Row 0 is the bottom: red was drawn in the top left, blue in the bottom right.
        Assert.Equal(new Color32(230, 30, 30, 255), frame.GetPixel32(w / 4, h * 7 / 8));
        Assert.Equal(new Color32(30, 60, 230, 255), frame.GetPixel32(w * 3 / 4, h / 8));
        Assert.Equal(new Color32(40, 220, 60, 255), frame.GetPixel32(w / 2, h / 2));
        Assert.NotEqual(new Color32(40, 220, 60, 255), frame.GetPixel32(w / 8, h / 2));
    }

    [WindowFact]
    public void A_two_pass_material_draws_both_passes_with_keyword_variants_and_skips_shaders_above_the_lod_limit()
    {
        AssertMatchesReviewed("two-pass");
        // The first frame sends every property of both variants; nothing changes after that.
        long[] uploads = run.UniformUploads("two-pass");
        Assert.True(uploads[0] > 0);
        Assert.All(uploads.Skip(1), u => Assert.Equal(0, u));
    }

    [WindowFact]
    public void Two_chained_image_hooks_that_undo_each_other_reproduce_the_picture_exactly()
    {
        Color32[] plain = run.Frame("capture-upright").GetPixels32();
        Color32[] hooked = run.Frame("identity-effect").GetPixels32();
        Assert.Equal(plain, hooked);
    }

    [WindowFact]
    public void A_command_buffer_on_a_later_camera_of_equal_depth_copies_a_half_size_picture_to_the_screen() =>
        AssertMatchesReviewed("back-buffer-blit");

    [WindowFact]
    public void A_bloom_volume_blends_its_glow_in_by_weight()
    {
        AssertMatchesReviewed("bloom-half");
        // Just beside the square, the glow grows with the weight; at weight 0 nothing glows.
        float Glow(string probe)
        {
            Texture2D f = run.Frame(probe);
            Color32 c = f.GetPixel32(f.Width * 3 / 10, f.Height / 2);
            return c.R + c.G + c.B;
        }
        float none = Glow("bloom-0"), half = Glow("bloom-half"), full = Glow("bloom-full");
        Assert.True(none < half && half < full, $"glow {none}, {half}, {full}");
        Assert.Equal(new Color32(13, 13, 26, 255), run.Frame("bloom-0").GetPixel32(2, 2));
    }

    // Every pixel outside the area is the background; inside, particles show.
    void AssertParticlesOnlyInside(string probe, int x0, int y0, int x1, int y1)
    {
        Texture2D f = run.Frame(probe);
        var background = new Color32(13, 13, 26, 255);
        int inside = 0;
        for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
            {
                bool inArea = x >= x0 && x < x1 && y >= y0 && y < y1;
                Color32 c = f.GetPixel32(x, y);
                if (!inArea) Assert.True(c.Equals(background), $"pixel ({x}, {y}) outside the area is {c}");
                else if (!c.Equals(background)) inside++;
            }
        Assert.True(inside > 100, $"only {inside} particle pixels inside the area");
    }

    [WindowFact]
    public void Particles_are_cut_to_the_area_rectangle_their_clipper_writes()
    {
        AssertMatchesReviewed("particles-clipped");
        AssertParticlesOnlyInside("particles-clipped", 32, 24, 96, 72);
    }

    [WindowFact]
    public void Particles_inside_a_soft_clipped_scroll_view_are_cut_at_its_edges_by_the_hosts_clipper()
    {
        AssertMatchesReviewed("particles-scroll-view");
        AssertParticlesOnlyInside("particles-scroll-view", 32, 24, 96, 72);
    }

    // The panel's region is x 24..104 on the 128 x 96 screen, softness 8: the picture (x 14..54) and
    // the masked sprite (x 74..114) along the middle row must be the background outside the region,
    // rise across the 8 pixels inside each side, and be white beyond them.
    [WindowFact]
    public void Widgets_fade_at_a_soft_clipped_panels_edges_in_the_built_in_program_and_in_the_sprite_masks_own()
    {
        Texture2D f = run.Frame("soft-edges");
        int row = f.Height / 2;
        int Brightness(int x) => f.GetPixel32(x, row).G;
        int background = Brightness(2);
        foreach ((int outside, int edge, int inside, int step) in new[] { (20, 24, 36, 1), (107, 103, 92, -1) })
        {
            Assert.InRange(Brightness(outside) - background, -2, 2);
            Assert.True(Brightness(inside) > 250, $"beyond the soft band at {inside}: {Brightness(inside)}");
            int previous = Brightness(edge);
            for (int x = edge + step; x != edge + 8 * step; x += step)
            {
                int b = Brightness(x);
                Assert.True(b > previous, $"not rising into the region at {x}: {previous} then {b}");
                previous = b;
            }
            int middle = Brightness(edge + 4 * step);
            Assert.True(middle > background + 60 && middle < 220, $"half way through the soft band at {edge + 4 * step}: {middle}");
        }
    }

    [WindowFact]
    public void A_skinned_gltf_model_is_drawn_posed_at_two_times_of_its_clip() => AssertMatchesReviewed("skinned-bend");

    // ---- the game's full-screen effects, drawn with the sample content's scene shaders ----

    [WindowFact]
    public void An_overlay_with_every_layer_off_and_a_radial_blur_of_level_0_leave_the_picture_exactly_as_drawn()
    {
        Color32[] picture = run.Frame("effect-base").GetPixels32();
        Assert.Equal(picture, run.Frame("effect-layers-off").GetPixels32());
        Assert.Equal(picture, run.Frame("radial-blur-level-0").GetPixels32());
    }

    [WindowFact]
    public void Each_full_screen_effect_looks_like_its_reviewed_image()
    {
        Color32[] picture = run.Frame("effect-base").GetPixels32();
        foreach (string probe in new[] { "effect-ice", "effect-fire-snow", "radial-blur", "radial-blur-flash-split", "blurred-still" })
        {
            AssertMatchesReviewed(probe);
            Assert.NotEqual(picture, run.Frame(probe).GetPixels32());
        }
    }

    [WindowFact]
    public void The_blurred_still_softens_edges_and_keeps_the_middle_of_large_areas()
    {
        Texture2D sharp = run.Frame("effect-base"), still = run.Frame("blurred-still");
        int w = sharp.Width, h = sharp.Height;
        // Just left of the white square the dark ground picks up its light; its middle stays light.
        int edgeX = (int)(w * 0.72f) - 2, y = (int)(h * 0.52f);
        Assert.True(still.GetPixel32(edgeX, y).R > sharp.GetPixel32(edgeX, y).R + 30);
        Assert.True(still.GetPixel32((int)(w * 0.82f), y).R > 200);
    }
    // ---- the host's scene actors: mirror, afterimage trail, capture ----

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowFact]
    public void The_mirror_floor_reflects_only_the_cube_whose_shader_carries_the_replacement_tag()
    {
        AssertMatchesReviewed("mirror-tagged");
        // Both cubes are on the reflected layer; without reflected layers the floor shows nothing.
        // The untagged cube stands right of the middle: that half of the picture is the same either way.
        Texture2D tagged = run.Frame("mirror-tagged"), none = run.Frame("mirror-no-layers");
        int reflected = 0;
        long r = 0, g = 0, b = 0;
        for (int y = 0; y < tagged.Height; y++)
            for (int x = 0; x < tagged.Width; x++)
            {
                Color32 with = tagged.GetPixel32(x, y), without = none.GetPixel32(x, y);
                if (x >= tagged.Width / 2) Assert.True(with == without, $"pixel ({x}, {y}) right of the middle is {with}, not {without}");
                else if (Distance(with, without) > 30)
                {
                    reflected++;
                    (r, g, b) = (r + with.R, g + with.G, b + with.B);
                }
            }
        Assert.True(reflected > 200, $"only {reflected} reflected pixels");
        // Its edges fade into the floor; on the whole the reflection is the orange cube's.
        Assert.True(r > g && g > b, $"the reflection's mean colour is ({r / reflected}, {g / reflected}, {b / reflected})");
    }

    [WindowFact]
    public void The_afterimage_trail_lies_behind_the_moving_model_and_fades_with_age()
    {
        AssertMatchesReviewed("afterimage-trail");
        Texture2D trail = run.Frame("afterimage-trail"), plain = run.Frame("afterimage-off");
        Color32 background = plain.GetPixel32(0, 0);
        // Per column, the mean brightness of the afterimages over the empty background.
        var columns = new List<(int X, double Brightness)>();
        int rightOfModel = 0;
        for (int x = 0; x < trail.Width; x++)
        {
            double sum = 0;
            int count = 0;
            bool model = false;
            for (int y = 0; y < trail.Height; y++)
            {
                model |= plain.GetPixel32(x, y) != background;
                Color32 c = trail.GetPixel32(x, y);
                if (plain.GetPixel32(x, y) == background && Distance(c, background) > 20)
                {
                    sum += c.R + c.G + c.B;
                    count++;
                }
            }
            if (model) rightOfModel = x;
            if (count > 0) columns.Add((x, sum / count));
        }
        Assert.True(columns.Count > 30, $"the trail is {columns.Count} columns wide");
        Assert.All(columns, c => Assert.True(c.X <= rightOfModel, $"an afterimage at column {c.X}, ahead of the model"));
        int third = columns.Count / 3;
        double oldest = columns.Take(third).Average(c => c.Brightness), newest = columns.TakeLast(third).Average(c => c.Brightness);
        Assert.True(oldest < newest, $"the oldest afterimages ({oldest:F0}) are not fainter than the newest ({newest:F0})");
    }

    [WindowFact]
    public void A_capture_of_a_texture_widget_reads_back_its_rectangle_of_the_window_at_screen_size()
    {
        AssertMatchesReviewed("capture-window");
        // A 160 × 120 widget at (-60, 40) from the centre of a 384 × 288 design on a 192 × 144 screen:
        // 80 × 60 pixels from (26, 62).
        string[] files = Directory.GetFiles(Path.Combine(run.Folder, "capture-window-data", "Captrue"));
        string file = Assert.Single(files);
        Assert.Matches(@"^\d+\.jpg$", Path.GetFileName(file));
        Texture2D shot = Texture2D.FromImageBytes(File.ReadAllBytes(file))!;
        Assert.Equal((80, 60), (shot.Width, shot.Height));
        Texture2D frame = run.Frame("capture-window");
        long total = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                int d = Distance(shot.GetPixel32(x, y), frame.GetPixel32(26 + x, 62 + y));
                total += d;
                // JPEG smears colours a few pixels across the edges between the quarters.
                if (Math.Abs(x - 40) > 3 && Math.Abs(y - 30) > 3)
                    Assert.True(d < 60, $"captured pixel ({x}, {y}) is {shot.GetPixel32(x, y)}, the window has {frame.GetPixel32(26 + x, 62 + y)}");
            }
        Assert.True(total / (double)(shot.Width * shot.Height) < 12, $"mean difference {total / (double)(shot.Width * shot.Height):F1}");
        // The rectangle is the widget's: its corners are the four colours, just outside is the screen's grey.
        Assert.Equal(new Color32(40, 70, 230, 255), frame.GetPixel32(26, 62));
        Assert.Equal(new Color32(40, 200, 60, 255), frame.GetPixel32(105, 121));
        Assert.Equal(frame.GetPixel32(0, 0), frame.GetPixel32(25, 62));
        Assert.Equal(frame.GetPixel32(0, 0), frame.GetPixel32(106, 121));
    }

    [WindowFact]
    public void The_curvature_bake_saves_the_skin_grey_where_flat_and_brighter_by_its_curvature()
    {
        AssertMatchesReviewed("curvature-bake");
        // Grey 0.3 and scale 0.1: a ball of radius 0.5 (curvature 2) reads 0.5, the cube's flat faces 0.3,
        // on the bake camera's black; 128 pixels square at resolution 0.
        Texture2D bake = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(run.Folder, "curvature-bake-data", "curvature.png")))!;
        Assert.Equal((128, 128), (bake.Width, bake.Height));
        void AssertGrey(int x, int y, float grey)
        {
            Color32 c = bake.GetPixel32(x, y);
            Assert.True(Math.Abs(c.R - grey * 255) < 12 && c.R == c.G && c.G == c.B, $"the bake at ({x}, {y}) is {c}, not grey {grey}");
        }
        AssertGrey(64, 64, 0.5f);
        AssertGrey(98, 64, 0.3f);
        AssertGrey(4, 4, 0);
    }

    [WindowFact]
    public void The_frame_rate_overlay_draws_its_figure_over_the_picture_only_inside_its_rectangle()
    {
        AssertMatchesReviewed("fps-overlay");
        // The same screen as the capture probe, with the overlay's rectangle (16, 0, 100, 100) from
        // the top left of a 192 × 144 screen: rows 44 to 143 from the bottom.
        Texture2D with = run.Frame("fps-overlay"), without = run.Frame("capture-window");
        int white = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                bool inside = x >= 16 && x < 116 && y >= 44;
                Color32 c = with.GetPixel32(x, y);
                if (!inside) Assert.True(c == without.GetPixel32(x, y), $"pixel ({x}, {y}) outside the overlay's rectangle changed to {c}");
                else if (c.R > 230 && c.G > 230 && c.B > 230) white++;
            }
        Assert.True(white > 100, $"only {white} white pixels of text");
    }
}
