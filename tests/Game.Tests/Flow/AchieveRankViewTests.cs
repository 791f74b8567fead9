/*
 * Checks what a grade badge displays for a score, a grade index or a break-through: emblem,
 * animation, light and grade marks. Most tests build the badge from its template, initialise it by
 * hand and read the nodes and the current animation entry straight after a setter. Frames are run
 * only where an animation has to end or the start-up itself is tested. Several tests call setters
 * in a row on one badge, because a later display must undo what an earlier one left behind.
 */
using Engine;
using Engine.UI;
using Game.Content;
using Game.Content.Views;
using Game.Flow;
using Game.Tests.Data;

namespace Game.Tests.Flow;

public sealed class AchieveRankViewTests
{
    /// <summary>
    /// Calls Init directly, so the setters can be used without stepping a frame first. It starts no
    /// animation, which the empty-table test relies on.
    /// </summary>
    private static AchieveRankView NewBadge(Node? parent = null)
    {
        var root = AchieveRankViewTemplate.Build();
        if (parent != null) root.SetParent(parent);
        var view = root.GetComponent<AchieveRankView>()!;
        view.Init();
        return view;
    }

    /// <summary>
    /// Reads the node's own flag, not that of its parents, and throws when the path does not exist
    /// in the template.
    /// </summary>
    private static bool Active(AchieveRankView v, string path) => v.Node.Find(path)!.ActiveSelf;

    // grade shown, emblem level, reached (colour, looping idle) or not (grey, resting)
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(99, 1, false)]
    [InlineData(100, 1, true)]
    [InlineData(499, 1, true)]
    [InlineData(500, 2, true)]
    [InlineData(1999, 3, true)]
    [InlineData(2000, 9, true)]
    [InlineData(3000, 9, true)]
    [InlineData(99999, 9, true)]
    public void Waiting_badge_shows_the_grade_of_the_score_grey_and_resting_below_the_first_threshold(int score, int level, bool reached)
    {
        using var f = new FlowFixture();
        var v = NewBadge();
        v.SetWaitNoLight(score);

        var entry = v.graphic!.Current!;
        // The level is the suffix of the animation name, so a score of 500 must play IDLE_ANI
        // followed by 2. Scores 99 and 100 share level 1 and differ only in being reached.
        Assert.Equal(AchieveRankView.IDLE_ANI + level, entry.Animation.Name);
        Assert.Equal(reached, entry.Loop);
        Assert.Equal(reached ? 1f : AchieveRankView.REST_SPEED, v.graphic.TimeScale);
        Assert.Same(reached ? null : Material.Grey, v.EmblemImage!.Material);
        Assert.Equal(ArtNames.GradeEmblem(level), v.EmblemImage.Sprite!.Name);
        Assert.False(Active(v, "Light"));
    }

    [Fact]
    public void Unreached_grade_comes_to_rest_on_its_last_frame_at_once()
    {
        using var f = new FlowFixture();
        var v = NewBadge();
        f.Step();
        v.SetWaitNoLight(10);
        // The time scale shortens the idle to its duration divided by REST_SPEED; the extra 0.05 s
        // absorbs frame rounding.
        f.Run(AchieveRankViewTemplate.IDLE_DURATION / AchieveRankView.REST_SPEED + 0.05f);
        Assert.True(v.graphic!.Current!.IsComplete);
        Assert.Equal(1f, v.graphic.Node.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(1, 600, true)]  // the 500 grade against a best of 600
    [InlineData(2, 600, false)] // the 1000 grade is not reached yet
    [InlineData(-1, 0, false)]  // clamped to the first grade
    [InlineData(9, 5000, true)] // clamped to the ceiling row
    public void Badge_by_index_glows_when_reached_and_is_grey_otherwise(int index, int best, bool reached)
    {
        using var f = new FlowFixture();
        var v = NewBadge();
        v.SetAchieveByIndex(index, best);
        Assert.Equal(reached, Active(v, "Light"));
        Assert.Same(reached ? null : Material.Grey, v.EmblemImage!.Material);
        Assert.Equal(reached, v.graphic!.Current!.Loop);
        // Checked only for a reached grade, as the light node is off otherwise.
        if (reached) Assert.Equal(AchieveRankView.LIGHT_ANI, v.lightGraphic!.Current!.Animation.Name);
    }

    [Fact]
    public void Badge_by_rank_is_the_badge_of_the_reached_grade()
    {
        using var f = new FlowFixture();
        var v = NewBadge();
        v.SetAchieveByRank(1200);
        Assert.Equal(AchieveRankView.IDLE_ANI + 3, v.graphic!.Current!.Animation.Name);
        Assert.True(Active(v, "Light"));
        // The argument is a score: 50 lies below the first threshold of 100, so the same badge
        // must fall back to grade 1 and switch off the light that 1200 turned on.
        v.SetAchieveByRank(50);
        Assert.Equal(AchieveRankView.IDLE_ANI + 1, v.graphic.Current!.Animation.Name);
        Assert.False(Active(v, "Light"));
    }

    [Fact]
    public void Grade_marks_follow_the_icon_type()
    {
        using var f = new FlowFixture();
        var v = NewBadge();

        v.SetWaitNoLight(100); // NORMAL
        Assert.False(Active(v, "RankTxt"));
        Assert.False(Active(v, "StarPanel"));

        v.SetWaitNoLight(2500); // NUMTEXT 7
        Assert.True(Active(v, "RankTxt"));
        Assert.Equal("7", v.rankTxt!.Text);
        Assert.False(Active(v, "StarPanel"));

        // The number left by the 2500 display has to disappear here, since marks of different icon
        // types must not show together.
        v.SetWaitNoLight(600); // three stars in their places
        Assert.False(Active(v, "RankTxt"));
        Assert.True(Active(v, "StarPanel"));
        Assert.Equal((true, true, true, false),
            (Active(v, "StarPanel/Star1"), Active(v, "StarPanel/Star2"), Active(v, "StarPanel/Star3"), Active(v, "StarPanel/StarArray")));

        // Changes the stars alone; the second and third, lit by the previous call, must go off.
        v.SetStarImg(1);
        Assert.Equal((true, false, false, false),
            (Active(v, "StarPanel/Star1"), Active(v, "StarPanel/Star2"), Active(v, "StarPanel/Star3"), Active(v, "StarPanel/StarArray")));
    }

    [Fact]
    public void Star_row_is_built_once_and_reused()
    {
        using var f = new FlowFixture();
        var v = NewBadge();
        var row = v.Node.Find("StarPanel/StarArray")!;

        v.SetWaitNoLight(1500); // five stars
        Assert.True(row.ActiveSelf);
        Assert.False(Active(v, "StarPanel/Star1"));
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, row.Children.Select(c => c.Name));
        Assert.All(row.Children, c => Assert.True(c.ActiveSelf));
        var star = row.Children[0].GetComponent<Image>()!;
        Assert.Equal(AchieveRankView.STAR_SPRITE, star.Sprite!.Name);
        Assert.Equal(star.Sprite.NativeSize, row.Children[0].Size);

        v.SetAchieveByIndex(4, 0); // the ceiling row has two stars
        // Going from five stars to two keeps all five children and only deactivates the last
        // three, so nothing is destroyed or rebuilt.
        Assert.Equal(5, row.ChildCount);
        Assert.Equal(new[] { true, true, false, false, false }, row.Children.Select(c => c.ActiveSelf));

        // Six stars wake the three sleeping children and add just one new node, named in sequence.
        v.SetStarImg(6);
        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, row.Children.Select(c => c.Name));
        Assert.All(row.Children, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void Break_through_plays_once_in_colour_then_loops_the_idle()
    {
        using var f = new FlowFixture();
        var v = NewBadge();
        f.Step();
        // Leaves the grey material and the rest speed on the badge. The break-through must clear
        // both, or it would play grey and at the wrong speed.
        v.SetWaitNoLight(10); // grey and resting first
        v.SetAchieveBreak(1200);

        Assert.Equal(3, v.curLevel);
        Assert.Null(v.EmblemImage!.Material);
        Assert.Equal(1f, v.graphic!.TimeScale);
        Assert.Equal(AchieveRankView.BREAK_ANI + 3, v.graphic.Current!.Animation.Name);
        Assert.False(v.graphic.Current.Loop);
        Assert.True(Active(v, "StarPanel/StarArray"));

        // Running just past the end of the one-shot animation lets its completion hand over to the
        // looping idle of the same level.
        f.Run(AchieveRankViewTemplate.BREAK_DURATION + 0.05f);
        Assert.Equal(AchieveRankView.IDLE_ANI + 3, v.graphic.Current!.Animation.Name);
        Assert.True(v.graphic.Current.Loop);
    }

    [Fact]
    public void A_newer_display_is_not_overridden_when_an_earlier_break_through_ends()
    {
        using var f = new FlowFixture();
        var v = NewBadge();
        f.Step();
        v.SetAchieveBreak(1200);
        f.Run(0.3f);
        v.SetWaitNoLight(10);
        // With the 0.3 s already run, this passes the moment the break-through would have ended. A
        // leftover completion would replace the grey grade 1 with the idle of grade 3.
        f.Run(AchieveRankViewTemplate.BREAK_DURATION);
        Assert.Equal(AchieveRankView.IDLE_ANI + 1, v.graphic!.Current!.Animation.Name);
        Assert.Same(Material.Grey, v.EmblemImage!.Material);
    }

    [Fact]
    public void Grade_level_without_art_shows_the_nearest_with_a_log_line()
    {
        using var f = new FlowFixture();
        using var log = new LogCapture();
        var v = NewBadge();
        // Level 12 lies above the last emblem, so both the sprite and the animation suffix are
        // clamped to GradeEmblems; clamping only one would mix two grades.
        v.SetAchieveByIndex(4, 5000); // grade level 12
        Assert.Equal(ArtNames.GradeEmblem(ArtNames.GradeEmblems), v.EmblemImage!.Sprite!.Name);
        Assert.Equal(AchieveRankView.IDLE_ANI + ArtNames.GradeEmblems, v.graphic!.Current!.Animation.Name);
        Assert.True(log.Has("no badge art for grade level 12"));
    }

    [Fact]
    public void Empty_grade_table_leaves_the_badge_as_it_is_with_an_error()
    {
        using var f = new FlowFixture(grades: null);
        using var log = new LogCapture();
        var v = NewBadge();
        v.SetWaitNoLight(100);
        v.SetAchieveBreak(100);
        v.SetAchieveByRank(100);
        // Null shows that none of the three setters started an animation: without a grade row they
        // leave before touching the graphic.
        Assert.Null(v.graphic!.Current);
        Assert.True(log.Has("[E]: AchieveRankView: the grade table is empty"));
    }

    [Fact]
    public void Start_initialises_then_runs_the_start_callback_once()
    {
        using var f = new FlowFixture();
        var root = AchieveRankViewTemplate.Build();
        var v = root.GetComponent<AchieveRankView>()!;
        int calls = 0;
        // Init is not called by hand here, so the assertion inside the callback proves that
        // start-up initialises the badge before it runs the callback.
        v.DoStartEndFunc = () => { Assert.True(v.IsInit); calls++; };
        f.Step(3);
        Assert.Equal(1, calls);
        // On a badge that is already initialised WhenInit runs its action at once: the count goes
        // from 1 to 2 with no frame in between.
        v.WhenInit(() => calls++);
        Assert.Equal(2, calls);
    }
}
