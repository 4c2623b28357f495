/*
 * Checks the animated background grid behind the board: its theme materials, the colour a placed
 * block leaves on its square, and the staggered clear of full rows and columns. The tests work on
 * CurrentGame's shared state, which a fixture host sets up, so each creates its host first. Apart
 * from the SetGrid test, those that use bg_grid call FindBackgroundBlocks before touching it. A
 * clear is triggered by adding line numbers to whatRowIsFilled or whatColIsFilled by hand and
 * calling AnimateBgGrid; running host frames then carries out the delayed removals, which Timeline
 * records frame by frame.
 */
using Gridfill.Content;
using Gridfill.Effects;
using Gridfill.Platform;

namespace Gridfill.Tests.Effects;

[Trait("Tier", "Engine")]
public sealed class AnimateGridTests
{
    /// <summary>
    /// Compared by reference with Assert.Same, so the tests recognise this very instance in a
    /// square's slot, not merely an equal colour.
    /// </summary>
    private static readonly Material Red = new("Red", new Color(1, 0, 0));
    private static readonly Material Blue = new("Blue", new Color(0, 0, 1));

    /// <summary>Frames after the clear at which a square x steps along its line drops its colour (60 frames a second).</summary>
    private static readonly int[] ColourGoneAfter = [15, 18, 20, 22, 24, 26, 28, 30, 32, 34];

    /// <summary>Frames after the clear at which its animation player is switched off.</summary>
    private static readonly int[] PlayerOffAfter = [75, 78, 80, 82, 84, 86, 88, 90, 92, 94];

    /// <summary>
    /// Each square has three material slots: 0 the cell base, 1 the theme's grey, 2 the occupant's
    /// colour. SetGrid may replace the first two but must leave slot 2 alone, or a theme change
    /// would wipe the colours of placed blocks.
    /// </summary>
    [Fact]
    public void Set_grid_reaches_every_square_before_any_search_and_keeps_their_occupant_colours()
    {
        using var host = FixtureGame.BackgroundGrid();
        var squares = host.Engine.Scene.FindAllWithTag("background_block");
        Assert.Equal(100, squares.Length);
        Paint(squares[37], Red);

        CurrentGame.Theme.theme.SetDarkMode(true);
        // No search has filled bg_grid yet, so SetGrid has to reach the squares without relying on
        // it.
        Assert.Null(CurrentGame.Effects.bg_grid);
        CurrentGame.Effects.SetGrid();

        Assert.All(squares, s => Assert.Same(CurrentGame.Session.Content.DarkGrey, Slot(s, 1)));
        Assert.All(squares, s => Assert.Same(CurrentGame.Session.Content.CellBase, Slot(s, 0)));
        Assert.Same(Red, Slot(squares[37], 2));
        Assert.Null(Slot(squares[36], 2));

        CurrentGame.Theme.theme.SetDarkMode(false);
        CurrentGame.Effects.SetGrid();
        Assert.All(squares, s => Assert.Same(CurrentGame.Session.Content.LightGrey, Slot(s, 1)));
        Assert.Same(Red, Slot(squares[37], 2));
    }

    /// <summary>
    /// The index is x + 10 × y, so the list must be ordered row by row from the bottom left.
    /// ChangeBgGridColor and the clears address squares by this index, and a different search order
    /// would colour or animate the wrong ones.
    /// </summary>
    [Fact]
    public void The_search_yields_the_squares_in_the_order_of_the_index()
    {
        using var host = FixtureGame.BackgroundGrid();
        CurrentGame.Effects.FindBackgroundBlocks();
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                var p = CurrentGame.Effects.bg_grid![AnimateGrid.GetIndexOfBgGrid(x, y)].Position;
                Assert.Equal((float)x, p.X);
                Assert.Equal((float)y, p.Y);
            }
        }
    }

    /// <summary>
    /// The pairs (3, 7) → 73 and (7, 3) → 37 mirror each other, so swapping x and y in the index
    /// would fail; the last two cases reach the corners.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 73, false)]
    [InlineData(7, 3, 37, false)]
    [InlineData(0, 9, 90, true)]
    [InlineData(9, 0, 9, true)]
    public void A_placed_block_colours_the_square_behind_its_cell_in_either_theme(int x, int y, int index, bool dark)
    {
        using var host = FixtureGame.BackgroundGrid();
        CurrentGame.Theme.theme.SetDarkMode(dark);
        CurrentGame.Effects.FindBackgroundBlocks();

        // The look may sit on a child of the block, as on the piece templates.
        var block = host.Engine.Scene.CreateObject("Block");
        host.Engine.Scene.CreateObject("Look", block).AddComponent<Renderer>().SetMaterials([Red]);
        CurrentGame.Grid.grid[x, y] = block;

        CurrentGame.Effects.ChangeBgGridColor(x, y);

        // Goes through all 100 squares, so a colour that also lands on a neighbour fails as well
        // as one that is missing.
        for (int i = 0; i < 100; i++)
        {
            Assert.Same(i == index ? Red : null, Slot(CurrentGame.Effects.bg_grid![i], 2));
        }
    }

    /// <summary>
    /// The theme at the moment of the clear picks the clip, and each square starts a little later
    /// than the one to its left.
    /// </summary>
    [Theory]
    [InlineData(false, "BlockClearLight")]
    [InlineData(true, "BlockClearDark")]
    public void A_cleared_row_plays_staggered_and_drops_each_colour_on_the_timeline(bool dark, string state)
    {
        using var host = FixtureGame.BackgroundGrid();
        CurrentGame.Theme.theme.SetDarkMode(dark);
        host.RunFrames(1);
        CurrentGame.Effects.FindBackgroundBlocks();
        var squares = CurrentGame.Effects.bg_grid!;
        for (int x = 0; x < 10; x++)
        {
            Paint(squares[40 + x], Red);
        }

        // Only the list of full rows is filled; no blocks are put on the board, since the
        // animation works from these line numbers.
        CurrentGame.Grid.whatRowIsFilled.Add(4);
        CurrentGame.Effects.AnimateBgGrid(host.Routines());

        Assert.Equal(Enumerable.Range(40, 10), CurrentGame.Effects.bg_rows);
        Assert.Empty(CurrentGame.Effects.bg_cols);
        for (int x = 0; x < 10; x++)
        {
            var player = Player(squares[40 + x]);
            Assert.True(player.Enabled);
            Assert.Equal(state, player.CurrentState);
            // A negative state time is a delay before the clip begins. With a 0.7 s clip, x = 9
            // starts at -0.05 × 9 × 0.7 = -0.315 s, while x = 0 starts at once.
            Assert.Equal(-0.05f * x * ContentClips.ClearLength, player.StateTime, 5);
        }

        // The theme changed after the clear does not touch running animations.
        CurrentGame.Theme.theme.SetDarkMode(!dark);

        // 100 frames outlast the final switch-off at frame 94; with a shorter run OffAfter would
        // find no entry for the last squares and throw.
        var timeline = Timeline(host, 100);

        Assert.Equal(ColourGoneAfter, timeline.GoneAfter(40));
        Assert.Equal(PlayerOffAfter, timeline.OffAfter(40));
        Assert.Equal(state, Player(squares[49]).CurrentState);
        // i / 10 is the row, so this covers the 90 squares outside row 4, whose players must not
        // be running.
        Assert.All(Enumerable.Range(0, 100).Where(i => i / 10 != 4), i => Assert.False(Player(squares[i]).Enabled));
    }

    /// <summary>
    /// The stagger depends only on x within the row. A second full row must not queue behind the
    /// first, so both rows share the same start offsets and the same frame tables.
    /// </summary>
    [Fact]
    public void Two_full_rows_run_in_step_from_the_left_as_one_run_would()
    {
        using var host = FixtureGame.BackgroundGrid();
        host.RunFrames(1);
        CurrentGame.Effects.FindBackgroundBlocks();
        var squares = CurrentGame.Effects.bg_grid!;
        foreach (int i in Enumerable.Range(20, 10).Concat(Enumerable.Range(50, 10)))
        {
            Paint(squares[i], Red);
        }

        CurrentGame.Grid.whatRowIsFilled.Add(2);
        CurrentGame.Grid.whatRowIsFilled.Add(5);
        CurrentGame.Effects.AnimateBgGrid(host.Routines());

        Assert.Equal(Enumerable.Range(20, 10).Concat(Enumerable.Range(50, 10)), CurrentGame.Effects.bg_rows);
        for (int x = 0; x < 10; x++)
        {
            Assert.Equal(Player(squares[20 + x]).StateTime, Player(squares[50 + x]).StateTime);
        }

        var timeline = Timeline(host, 100);
        Assert.Equal(ColourGoneAfter, timeline.GoneAfter(20));
        Assert.Equal(ColourGoneAfter, timeline.GoneAfter(50));
        Assert.Equal(PlayerOffAfter, timeline.OffAfter(20));
        Assert.Equal(PlayerOffAfter, timeline.OffAfter(50));
    }

    /// <summary>
    /// Square 46 lies in both row 4 and column 6, so two passes touch it. Its animation start comes
    /// from whichever pass ran last, but its colour goes with whichever removal falls due first.
    /// </summary>
    [Fact]
    public void The_crossing_of_a_full_row_and_column_takes_the_last_pass_and_the_earlier_removal()
    {
        using var host = FixtureGame.BackgroundGrid();
        host.RunFrames(1);
        CurrentGame.Effects.FindBackgroundBlocks();
        var squares = CurrentGame.Effects.bg_grid!;
        for (int i = 0; i < 100; i++)
        {
            if (i / 10 == 4 || i % 10 == 6)
            {
                Paint(squares[i], Red);
            }
        }

        CurrentGame.Grid.whatRowIsFilled.Add(4);
        CurrentGame.Grid.whatColIsFilled.Add(6);
        CurrentGame.Effects.AnimateBgGrid(host.Routines());

        // The column pass runs last (column 6 is the highest line): the crossing starts 4 steps up its column.
        Assert.Equal(-0.05f * 4 * ContentClips.ClearLength, Player(squares[46]).StateTime, 5);
        Assert.Equal(Enumerable.Range(0, 10).Select(y => 6 + 10 * y), CurrentGame.Effects.bg_cols);

        // Row pass: 0.25 + 0.035 × 6; column pass: 0.25 + 0.035 × 4, the earlier one.
        host.RunFrames(ColourGoneAfter[4] - 1);
        Assert.Same(Red, Slot(squares[46], 2));
        host.RunFrames(1);
        Assert.Null(Slot(squares[46], 2));
        // Square 47 is only in the row, at step 7, so it keeps its colour until frame 30.
        Assert.Same(Red, Slot(squares[47], 2));
        // 59 more frames bring the count to 83, one short of the switch-off at 84, which is 60
        // frames after the colour went.
        host.RunFrames(PlayerOffAfter[4] - ColourGoneAfter[4] - 1);
        Assert.True(Player(squares[46]).Enabled);
        host.RunFrames(1);
        Assert.False(Player(squares[46]).Enabled);
    }

    /// <summary>
    /// A pending removal is not cancelled by a new colour: it empties slot 2 whatever the slot
    /// holds when the time comes. Blue is painted at frame 5 and is gone at frame 15 along with the
    /// red it replaced.
    /// </summary>
    [Fact]
    public void A_block_placed_on_a_cleared_cell_before_the_removal_loses_its_square_colour()
    {
        using var host = FixtureGame.BackgroundGrid();
        host.RunFrames(1);
        CurrentGame.Effects.FindBackgroundBlocks();
        var squares = CurrentGame.Effects.bg_grid!;
        Paint(squares[40], Red);
        CurrentGame.Grid.whatRowIsFilled.Add(4);
        CurrentGame.Effects.AnimateBgGrid(host.Routines());

        host.RunFrames(5);
        Paint(squares[40], Blue);
        host.RunFrames(ColourGoneAfter[0] - 5);
        Assert.Null(Slot(squares[40], 2));
    }

    /// <summary>
    /// The offset is the step number times animationRate, as a fraction of the clip and not in
    /// seconds. The last square of a line starts 0.05 × 9 = 0.45 of a clip late.
    /// </summary>
    [Fact]
    public void Start_offsets_grow_by_the_animation_rate_per_step()
    {
        using var host = FixtureGame.Empty();
        Assert.Equal(0f, CurrentGame.Effects.PlayAtLocation(0));
        Assert.Equal(0.05f * 9, CurrentGame.Effects.PlayAtLocation(9));
        CurrentGame.Effects.animationRate = 0.1f;
        Assert.Equal(0.3f, CurrentGame.Effects.PlayAtLocation(3), 6);
    }

    [Fact]
    public void The_clear_clips_last_long_enough_to_cover_the_stagger()
    {
        using var host = FixtureGame.BackgroundGrid();
        var player = Player(host.Engine.Scene.FindAllWithTag("background_block")[0]);
        Assert.False(player.Enabled);
        foreach (var name in (string[])["BlockClearLight", "BlockClearDark"])
        {
            var clip = player.Clips[name];
            Assert.Equal(0.7f, clip.Length);
            // The burst: shrunk into the background by the time the colour layer is emptied, whole again after.
            Assert.True(clip.Sample(0.25f).Scale < 0.5f);
            Assert.True(clip.Sample(0.25f).TintAmount > 0.5f);
            Assert.Equal(AnimationPose.Identity.Scale, clip.Sample(0.7f).Scale);
            Assert.Equal(0f, clip.Sample(0.7f).TintAmount);
        }
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames after a clear made after the last frame run, and records for every
    /// square the number of frames after the clear at which its colour layer was first empty and its player off.
    /// </summary>
    private static ClearRecord Timeline(HeadlessHost host, int frames)
    {
        var squares = CurrentGame.Effects.bg_grid!;
        var record = new ClearRecord();
        // Frames count from 1 and are inspected after they have run. TryAdd keeps the first frame
        // at which a condition held, so a square that was never painted or animated is recorded at
        // frame 1.
        for (int f = 1; f <= frames; f++)
        {
            host.RunFrames(1);
            for (int i = 0; i < 100; i++)
            {
                if (Slot(squares[i], 2) is null)
                {
                    record.Gone.TryAdd(i, f);
                }

                if (!Player(squares[i]).Enabled)
                {
                    record.Off.TryAdd(i, f);
                }
            }
        }

        return record;
    }

    private sealed class ClearRecord
    {
        public Dictionary<int, int> Gone { get; } = [];

        public Dictionary<int, int> Off { get; } = [];

        /// <summary>
        /// Reads ten consecutive indexes, which is a row when first is a multiple of ten; a
        /// column's squares lie ten apart and cannot be read this way. A square never recorded
        /// throws.
        /// </summary>
        public int[] GoneAfter(int first) => [.. Enumerable.Range(first, 10).Select(i => Gone[i])];

        public int[] OffAfter(int first) => [.. Enumerable.Range(first, 10).Select(i => Off[i])];
    }

    private static Material? Slot(SceneObject square, int slot) => square.GetComponent<Renderer>()!.MaterialAt(slot);

    private static AnimationPlayer Player(SceneObject square) => square.GetComponent<AnimationPlayer>()!;

    /// <summary>
    /// Changes slot 2 and hands the whole array back, so the base and theme materials stay in
    /// place. The square must already have three slots.
    /// </summary>
    private static void Paint(SceneObject square, Material material)
    {
        var r = square.GetComponent<Renderer>()!;
        var m = r.GetMaterials();
        m[2] = material;
        r.SetMaterials(m);
    }
}
