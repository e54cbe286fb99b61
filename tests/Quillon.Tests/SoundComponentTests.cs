/*
 * Checks the sound component through its public calls: a play returns a serial id, and that id
 * later finds, pauses, resumes or stops the sound. Most tests go through Sound, which swaps in a
 * loader that makes short clips in memory, and then step the fixture's frames to let time pass. A
 * frame lasts 0.016 s, so a half-second clip is still playing after 20 frames and has ended after
 * 40.
 */
using Kiln;
using Quillon;

namespace Quillon.Tests;

public class SoundComponentTests
{
    // Half a second of a constant level at 1000 frames a second.
    static AudioClip Clip(string name) => AudioClip.Create(name, Enumerable.Repeat(0.5f, 500).ToArray(), 1, 1000);

    /// <summary>
    /// Names that start with "missing" load as null, which gives the tests a clip that fails to
    /// load without touching any files.
    /// </summary>
    static SoundComponent Sound(Fixture f)
    {
        SoundComponent sound = QuillonEntry.GetComponent<SoundComponent>()!;
        sound.ClipLoader = name => name.StartsWith("missing") ? null : Clip(name);
        return sound;
    }

    [Fact]
    public void The_two_groups_are_there_and_their_volume_and_mute_reach_the_playing_sounds()
    {
        using var f = new Fixture();
        SoundComponent sound = Sound(f);
        Assert.Equal(["Default", "SOUND_GROUP"], sound.GetAllSoundGroups().Select(g => g.Name));
        int a = sound.PlaySound("a.ogg", "SOUND_GROUP", new SoundParams { Volume = 0.8f });
        int b = sound.PlaySound("b.ogg");
        SoundGroup effects = sound.GetSoundGroup("SOUND_GROUP")!;

        effects.Volume = 0.5f;
        effects.Mute = true;

        // The source's volume is the play's own volume times the group's, 0.8 * 0.5 = 0.4. Sound b
        // is in the other group and keeps 1 and unmuted.
        Assert.Equal((0.4f, true), (sound.GetSoundSource(a)!.Volume, sound.GetSoundSource(a)!.Mute));
        Assert.Equal((1f, false), (sound.GetSoundSource(b)!.Volume, sound.GetSoundSource(b)!.Mute));
        // A play started later in the group takes the group's settings too.
        int c = sound.PlaySound("c.ogg", "SOUND_GROUP");
        Assert.Equal((0.5f, true), (sound.GetSoundSource(c)!.Volume, sound.GetSoundSource(c)!.Mute));
        // Muted sounds still count as playing, so a and c make two.
        Assert.Equal(2, effects.PlayingCount);
    }

    [Fact]
    public void A_play_ends_with_its_clip_unless_it_loops_and_its_holder_goes()
    {
        using var f = new Fixture();
        SoundComponent sound = Sound(f);
        int once = sound.PlaySound("once.ogg");
        int looped = sound.PlaySound("loop.ogg", "Default", new SoundParams { Loop = true });
        // Taken while the sound plays, because its source can no longer be looked up by id once it
        // has ended.
        SceneObject holder = sound.GetSoundSource(once)!.SceneObject;
        f.Frames(20);                       // 0.32 s
        Assert.True(sound.IsPlayingSound(once));
        f.Frames(20);                       // 0.64 s: the half-second clip ran out
        Assert.False(sound.IsPlayingSound(once));
        Assert.Null(sound.GetSoundSource(once));
        // The local still holds a reference, so this relies on the == of SceneObject treating a
        // destroyed object as null. Assert.Null would look at the reference itself.
        Assert.True(holder == null);
        Assert.True(sound.IsPlayingSound(looped));
        Assert.Equal(1, sound.GetSoundSource(looped)!.CompletedLoops);
    }

    [Fact]
    public void Stop_pause_and_resume_go_by_serial_id()
    {
        using var f = new Fixture();
        SoundComponent sound = Sound(f);
        int a = sound.PlaySound("a.ogg");
        int b = sound.PlaySound("b.ogg");
        Assert.Equal(a + 1, b);
        Assert.True(sound.PauseSound(a));
        // Runs 0.64 s, longer than the clip: b ends by itself, while the paused a keeps its place
        // and can be resumed.
        f.Frames(40);
        Assert.True(sound.GetSoundSource(a)!.IsPaused);
        Assert.True(sound.ResumeSound(a));
        Assert.True(sound.IsPlayingSound(a));
        Assert.True(sound.StopSound(a));
        Assert.False(sound.StopSound(a));
        Assert.False(sound.StopSound(999));
        Assert.False(sound.PauseSound(b));   // it ended on its own meanwhile
        Assert.Equal(0, sound.GetSoundGroup("Default")!.PlayingCount);
    }

    /// <summary>
    /// For the empty name the test loader would return a clip, so the refusal comes from the
    /// component itself.
    /// </summary>
    [Theory]
    [InlineData("a.ogg", "NoSuchGroup", "there is no sound group 'NoSuchGroup'")]
    [InlineData("missing.ogg", "Default", "could not be loaded")]
    [InlineData("", "Default", "could not be loaded")]
    public void A_play_that_cannot_happen_answers_0_and_logs(string asset, string group, string error)
    {
        using var f = new Fixture();
        SoundComponent sound = Sound(f);
        Assert.Equal(0, sound.PlaySound(asset, group));
        Assert.Contains(f.Errors, e => e.Contains(error));
        // The first good play gets id 1, so a failed one uses up no id, and 0 stays free to mean
        // failure.
        Assert.Equal(1, sound.PlaySound("a.ogg"));
    }

    /// <summary>
    /// ClipLoader is left unset here, so the name goes to the resource component, and an asset it
    /// does not have must end in the same 0 and log line.
    /// </summary>
    [Fact]
    public void Without_a_loader_clips_come_from_the_resource_component()
    {
        using var f = new Fixture();
        SoundComponent sound = QuillonEntry.GetComponent<SoundComponent>()!;
        Assert.Equal(0, sound.PlaySound("Assets/AssetsBundle/Sound/none.ogg"));
        Assert.Contains(f.Errors, e => e.Contains("'Assets/AssetsBundle/Sound/none.ogg' could not be loaded"));
    }
}
