/*
 * Checks the data that drawing relies on: a renderer's material slots and the pose an animation
 * player yields. The material tests work directly on renderers, since the lists need no running
 * frames. The animation tests open a host, let Player set up an object with two clips, and run
 * frames of 1/60 s to move the clip time on. Both halves also check that an instantiated copy
 * shares no lists or playback state with its template.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class RenderingModelTests
{
    private static readonly Material Grid = new("bg_grid", Color.White);
    private static readonly Material Red = new("Red", new Color(1, 0, 0));
    private static readonly Material Blue = new("Blue", new Color(0, 0, 1));

    [Fact]
    public void A_material_list_is_read_as_a_copy_and_written_back_whole()
    {
        var renderer = new SceneObject("Square").AddComponent<Renderer>();
        Material?[] given = [Grid, null, Red];
        renderer.SetMaterials(given);

        // Changing the array handed in or the one read back changes nothing.
        given[0] = Blue;
        var read = renderer.GetMaterials();
        read[2] = Blue;
        Assert.Equal([Grid, null, Red], renderer.GetMaterials());
        Assert.NotSame(renderer.GetMaterials(), renderer.GetMaterials());

        // Written back whole: the new list replaces every slot, its length included.
        read = renderer.GetMaterials();
        read[1] = Blue;
        renderer.SetMaterials(read);
        Assert.Equal([Grid, Blue, Red], renderer.GetMaterials());
        renderer.SetMaterials([Red]);
        Assert.Equal(1, renderer.MaterialCount);
        Assert.Same(Red, renderer.MaterialAt(0));
        // Reading past the last slot gives null rather than throwing, the same answer as for an
        // empty slot.
        Assert.Null(renderer.MaterialAt(1));
    }

    [Fact]
    public void The_first_material_is_the_first_filled_slot()
    {
        var renderer = new SceneObject("Square").AddComponent<Renderer>();
        // With no list set there is no filled slot, and the result is null.
        Assert.Null(renderer.Material);
        renderer.SetMaterials([null, Red, Blue]);
        Assert.Same(Red, renderer.Material);
    }

    [Fact]
    public void A_copy_has_its_own_material_list()
    {
        using var host = TestGame.Host(_ => { });
        // Built with the constructor rather than by the scene, so the template is not itself part
        // of the scene; only the copy is.
        var template = new SceneObject("Square");
        template.AddComponent<Renderer>().SetMaterials([Grid]);
        var copy = host.Engine.Scene.Instantiate(template, Vector3.Zero, 0);

        copy.GetComponent<Renderer>()!.SetMaterials([Red, Blue]);

        Assert.Equal([Grid], template.GetComponent<Renderer>()!.GetMaterials());
    }

    /// <summary>
    /// Gives a player with two clips and nothing playing yet. Grow goes from scale 1 to 2 in one
    /// second, Shrink from 1 to 0 in half a second.
    /// </summary>
    private static AnimationPlayer Player(HeadlessHost host)
    {
        var player = host.Engine.Scene.CreateObject("Square").AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("Grow",
            new AnimationKey(0, 1, Color.White, 0),
            new AnimationKey(1, 2, Color.White, 1)));
        player.AddClip(new AnimationClip("Shrink",
            new AnimationKey(0, 1, Color.White, 0),
            new AnimationKey(0.5f, 0, Color.White, 0)));
        return player;
    }

    /// <summary>"Grow" scales from 1 to 2 over one second; a start time in clip lengths, frames of 1/60 s, the scale then.</summary>
    [Theory]
    [InlineData(0f, 0, 1f)]
    [InlineData(0f, 30, 1.5f)]
    [InlineData(0f, 60, 2f)]
    [InlineData(0f, 120, 2f)]
    [InlineData(0.5f, 0, 1.5f)]
    [InlineData(0.5f, 15, 1.75f)]
    [InlineData(-0.5f, 0, 1f)]
    [InlineData(-0.5f, 15, 1f)]
    [InlineData(-0.5f, 30, 1f)]
    [InlineData(-0.5f, 45, 1.25f)]
    [InlineData(-1f, 90, 1.5f)]
    public void A_clip_plays_from_its_normalised_start_time(float start, int frames, float scale)
    {
        using var host = TestGame.Host(_ => { });
        var player = Player(host);
        // A negative start is a delay during which the first key's scale is held: from -0.5, 45
        // frames lead to 0.25 and a scale of 1.25. Past the end the last key is held, so 120
        // frames from 0 still give 2.
        player.Play("Grow", 0, start);

        host.RunFrames(frames);

        Assert.Equal("Grow", player.CurrentState);
        Assert.Equal(scale, player.Pose.Scale, 4);
        // The state time is not clamped to the clip: it can be below 0 or reach 2 after 120
        // frames. Adding seconds to a start given in clip lengths works here because Grow lasts
        // exactly one second.
        Assert.Equal(start + frames / 60f, player.StateTime, 4);
    }

    [Fact]
    public void Clips_are_chosen_by_name_and_an_unknown_name_is_logged_and_changes_nothing()
    {
        using var host = TestGame.Host(_ => { });
        var player = Player(host);
        Assert.Equal(AnimationPose.Identity, player.Pose);
        Assert.Null(player.CurrentState);

        player.Play("Shrink", 0, 0);
        host.RunFrames(15);
        // 15 frames are 0.25 s, half of Shrink, so the scale is halfway from 1 to 0.
        Assert.Equal(0.5f, player.Pose.Scale, 4);

        player.Play("Missing", 0, 0);
        Assert.Equal("Shrink", player.CurrentState);
        Assert.Equal(0.5f, player.Pose.Scale, 4);
        Assert.Contains(host.Engine.Log.Lines, l => l.Contains("Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_player_does_not_advance_and_draws_no_pose()
    {
        using var host = TestGame.Host(_ => { });
        var player = Player(host);
        player.Play("Grow", 0, 0);
        host.RunFrames(15);
        Assert.Equal(1.25f, player.Pose.Scale, 4);

        player.Enabled = false;
        host.RunFrames(30);
        // While disabled the player yields the identity pose, but its time stays at 0.25 instead
        // of being reset.
        Assert.Equal(AnimationPose.Identity, player.Pose);
        Assert.Equal(0.25f, player.StateTime, 4);

        player.Enabled = true;
        // The pose is back as soon as the player is enabled, before another frame runs, and
        // playback goes on from 0.25.
        Assert.Equal(1.25f, player.Pose.Scale, 4);
        host.RunFrames(15);
        Assert.Equal(1.5f, player.Pose.Scale, 4);

        player.Owner.SetActive(false);
        host.RunFrames(15);
        // An inactive owner stops the time just as a disabled component does: it stays at the 0.5
        // reached before.
        Assert.Equal(0.5f, player.StateTime, 4);
    }

    [Fact]
    public void A_copy_has_its_own_clips_and_plays_on_its_own()
    {
        using var host = TestGame.Host(_ => { });
        var template = new SceneObject("Square");
        template.AddComponent<AnimationPlayer>().AddClip(new AnimationClip("Grow", new AnimationKey(0, 1, Color.White, 0), new AnimationKey(1, 2, Color.White, 0)));
        var a = host.Engine.Scene.Instantiate(template, Vector3.Zero, 0).GetComponent<AnimationPlayer>()!;
        var b = host.Engine.Scene.Instantiate(template, Vector3.Zero, 0).GetComponent<AnimationPlayer>()!;

        // Added to one copy only. If the clip table were shared, the clip would also show up in
        // the template or in the other copy.
        a.AddClip(new AnimationClip("Extra", new AnimationKey(0, 3, Color.White, 0)));
        a.Play("Grow", 0, 0.5f);
        host.RunFrames(1);

        Assert.False(template.GetComponent<AnimationPlayer>()!.Clips.ContainsKey("Extra"));
        Assert.False(b.Clips.ContainsKey("Extra"));
        Assert.Null(b.CurrentState);
        Assert.Equal(AnimationPose.Identity, b.Pose);
    }
}
