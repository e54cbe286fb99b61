/*
 * Steps an engine on a manual clock and inspects the list of afterimages that a character's ghost
 * effect keeps. Character builds a minimal skinned object with the effect switched on, and Frames
 * advances it by sixtieths of a second. The tests steer baking through spawnTimeval: 0 bakes on
 * every frame, 1000 keeps new ones from appearing while older ones are examined.
 */
using System.Numerics;
using Kiln;

namespace Host.Tests.Actors;

/// <summary>The afterimage trail's schedule, real-time expiry, compression and clean-up, headless.</summary>
public sealed class AfterimageTests : IDisposable
{
    const double Frame = 1.0 / 60;

    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock() });

    public void Dispose() => engine.Dispose();

    GhostEffect Character()
    {
        var o = new SceneObject("Hero");
        SkinnedMeshRenderer body = o.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh();
        mesh.Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        mesh.Triangles = [0, 1, 2];
        body.SharedMesh = mesh;
        var skin = new Material(Shader.Register("Test/Skin"));
        // The character's own value stays 1 throughout; the first test reads it back to show that
        // fading touches only the copies.
        skin.SetFloat("_Ghost", 1);
        body.SharedMaterial = skin;
        GhostEffect ghost = o.AddComponent<GhostEffect>();
        ghost.openGhoseEffect = true;
        return ghost;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Step(Frame);
    }

    [Fact]
    public void With_the_defaults_a_pose_is_baked_every_second_frame_with_ghost_copies_of_the_materials()
    {
        GhostEffect ghost = Character();
        Frames(1);
        Assert.Empty(ghost.ghostList);
        Frames(1);
        // One bake per two frames: none after frame 1, one after frame 2, three after frame 6.
        Assert.Single(ghost.ghostList);
        Frames(4);
        Assert.Equal(3, ghost.ghostList.Count);
        Material copy = ghost.ghostList[0].mats[0];
        Assert.NotSame(ghost.smr!.SharedMaterial, copy);
        Assert.InRange(copy.GetFloat("_Ghost"), 0.01f, 0.999f);
        Assert.Equal(1f, ghost.smr.SharedMaterial!.GetFloat("_Ghost"));
    }

    [Fact]
    public void A_trail_longer_than_the_limit_is_pulled_towards_the_character()
    {
        GhostEffect ghost = Character();
        ghost.spawnTimeval = 0;
        Frames(3);
        Assert.Equal(3, ghost.ghostList.Count);
        // Stops baking before the move, so the list holds only the three images left at x 0. With
        // the character at x 1 they are expected at 0.85.
        ghost.spawnTimeval = 1000;
        ghost.Transform.Position = new Vector3(1, 0, 0);
        Frames(1);
        Assert.All(ghost.ghostList, g => Assert.Equal(0.85f, g.matrix.Translation.X, 4));
    }

    [Fact]
    public void Afterimages_expire_on_real_time_and_the_next_one_is_still_drawn_that_frame()
    {
        GhostEffect ghost = Character();
        ghost.spawnTimeval = 0;
        Frames(3);
        ghost.spawnTimeval = 1000;
        Mesh oldest = ghost.ghostList[0].mesh;
        Material oldestMaterial = ghost.ghostList[0].mats[0];
        // The oldest was made two frames before the last: step until only it is past its life.
        engine.Step(ghost.durationTime - 2 * Frame + 0.001);
        Assert.Equal(2, ghost.ghostList.Count);
        Assert.Equal(2, ghost.DrawnLastFrame);
        // A destroyed engine object converts to false, so this shows that the expired mesh was
        // destroyed and not merely dropped from the list.
        Assert.False(oldest);
        Assert.False(oldestMaterial);
    }

    [Fact]
    public void Switching_off_pauses_the_trail_and_switching_on_again_removes_the_old_ones_first()
    {
        GhostEffect ghost = Character();
        Frames(4);
        int kept = ghost.ghostList.Count;
        ghost.openGhoseEffect = false;
        engine.Step(1);
        Assert.Equal((kept, 0), (ghost.ghostList.Count, ghost.DrawnLastFrame));
        ghost.openGhoseEffect = true;
        // Keeps the frame that clears the old images from baking a new one, so an empty list
        // proves the clearing.
        ghost.spawnTimeval = 1000;
        Frames(1);
        Assert.Empty(ghost.ghostList);
    }

    [Fact]
    public void Destroying_the_effect_destroys_its_baked_meshes_and_material_copies()
    {
        GhostEffect ghost = Character();
        Frames(4);
        // Copied beforehand, so the checks do not depend on what destruction does to the effect's
        // list.
        Ghost[] live = [.. ghost.ghostList];
        Assert.NotEmpty(live);
        EngineObject.DestroyImmediate(ghost);
        Assert.All(live, g => Assert.False(g.mesh));
        Assert.All(live, g => Assert.False(g.mats[0]));
    }
}
