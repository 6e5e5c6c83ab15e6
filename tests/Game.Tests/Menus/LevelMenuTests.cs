/*
 * Drives the level selection scene frame by frame and checks its pages, tiles, dots, dragging and
 * the way into a level. Tests store progress in PlayerPrefs before Open, because the scene reads
 * it as it starts, and then act through pointer and key input or by calling move, swipePage and
 * clickDot on the LevelMenu component. A slide takes several frames, during which canmove is
 * false, so tests run frames before they check where it ended. Tiles of a page come into being
 * late, either ahead of time through DeferredWork or when something looks at the page.
 */
using System.Numerics;
using Breadwinner.Engine;
using Breadwinner.Engine.Tests;
using Xunit;

namespace Breadwinner.Game.Tests;

public class LevelMenuTests : MenuTest
{
    static LevelMenu Menu => Obj("Canvas").GetComponent<LevelMenu>()!;

    /// <summary>
    /// Takes the last Image on the child, so where a child carries several, that one decides.
    /// </summary>
    static Image ImageOf(GameObject tile, string child) => tile.transform.Find(child)!.gameObject.GetComponents<Image>()[^1];

    [Fact]
    public void The_view_holds_every_level_on_177_pages_with_a_dot_each()
    {
        Open("LevelMenu");
        var m = Menu;

        // pages is the index of the last page, one less than the number of pages.
        Assert.Equal(176, m.pages);
        Assert.Equal(177, m.gContainer.Count);
        Assert.Equal(177, m.groups.Count);
        Assert.Equal(m.gContainer, m.groups);
        Assert.Equal(Enumerable.Range(0, 177).Select(i => "dot_" + i), m.pageDots.Select(d => d.name));
        Assert.All(m.pageDots, d => Assert.True(d.activeInHierarchy));
        // Pages stand a page width (the "bg" width, 720) apart; every page holds eight tiles but the last.
        for (int b = 0; b < 177; b++) Assert.Equal(720f * b, m.gContainer[b].transform.localPosition.X);
        // Counts active children only: a page also has one inactive child that is not a level
        // tile.
        var tiles = m.gContainer.Select(p => p.transform.children.Count(t => t.gameObject.ActiveSelf)).ToList();
        // 1409 levels are 176 full pages of 8, which is 1408, and one tile on the last page.
        Assert.Equal(1409, tiles.Sum());
        Assert.All(tiles.Take(176), n => Assert.Equal(8, n));
        Assert.Equal(1, tiles[176]);
        Assert.Equal("1409", m.gContainer[176].transform.children.Single(t => t.gameObject.ActiveSelf).gameObject.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void In_the_first_frame_every_page_is_there_for_whoever_looks_and_a_far_page_is_full_when_shown()
    {
        PlayerPrefs.SetInt("levelPassed", 1409);
        // Level 1400 is the eighth tile of page 174, since 174 * 8 + 8 = 1400; it is read below as
        // far[7].
        PlayerPrefs.SetInt("levelStar_1400", 2);
        // Only one frame is run, so the deferred work has had hardly any time to make pages.
        Open("LevelMenu", pastFade: false);
        var m = Menu;
        Assert.Equal(8, m.gContainer[0].transform.childCount - 1);

        // A page far away comes into view whole, stars and all, the moment the pager goes there.
        m.clickDot(m.pageDots[174].transform.Find("inner")!.gameObject);
        // No frame runs between the jump and this read, so the tiles cannot owe their existence to
        // later deferred work. The first one is 174 * 8 + 1 = 1393.
        var far = m.gContainer[174].transform.children.Where(t => t.gameObject.ActiveSelf).Select(t => t.gameObject).ToList();
        Assert.Equal(Enumerable.Range(1393, 8).Select(n => "level" + n), far.Select(t => t.name));
        Assert.Equal([true, true, false], Enumerable.Range(1, 3).Select(k => ImageOf(far[7], "star" + k).enabled));

        // A script looking for the very last level finds it, in its place, before the pages are all made.
        var last = ScriptRunner.FindTarget("level1409");
        Assert.NotNull(last);
        Assert.Equal(m.gContainer[176].transform, last.transform.parent);
        Assert.Equal("1409", last.GetComponentInChildren<Text>()!.text);
        Assert.Equal(1409, m.gContainer.Sum(p => p.transform.children.Count(t => t.gameObject.ActiveSelf)));
    }

    [Fact]
    public void Pages_nobody_looks_at_are_not_made_and_a_long_slide_shows_every_page_it_passes_whole()
    {
        PlayerPrefs.SetInt("levelPassed", 1409);
        Open("LevelMenu");
        Frames(300);
        var m = Menu;
        // Asks the flag and not the list of children, because reading the children makes a page
        // fill itself: other tests here count all 1409 tiles that way, while this one finds three
        // pages made.
        bool Made(int p) => !m.gContainer[p].transform.ChildrenToCome;
        Assert.False(DeferredWork.Pending);
        // At rest, the pages within two of the one shown are made ahead. Page 0 has neighbours on
        // one side only, so three pages exist.
        Assert.Equal([true, true, true, false], new[] { 0, 1, 2, 3 }.Select(Made));
        Assert.Equal(3, Enumerable.Range(0, 177).Count(Made));

        // A jump to the far end passes over every page between: each one on screen in any frame is already whole.
        m.clickDot(m.pageDots[170].transform.Find("inner")!.gameObject);
        var screen = new Rect(0, 0, ScreenW, ScreenH);
        int frames = 0;
        // The limit of 60 frames keeps a slide that never ends from hanging the run; the check of
        // canmove after the loop reports that case.
        while (!m.canmove && frames++ < 60)
        {
            Frames(1);
            for (int p = 0; p < 177; p++)
            {
                var r = Canvas.ScreenRectOf((RectTransform)m.gContainer[p].transform);
                // A page that merely touches the screen edge shows no pixel and may still be
                // empty.
                if (r.xMax <= screen.xMin || r.xMin >= screen.xMax) continue;
                // Has to come before the children are read below, since that read would make the
                // page and hide a failure.
                Assert.True(Made(p), $"page {p} on screen in frame {frames} before its buttons");
                int tiles = m.gContainer[p].transform.children.Count(t => t.gameObject.ActiveSelf);
                Assert.Equal(8, tiles);
            }
        }
        Assert.True(m.canmove);
        Assert.Equal(170, m.page);
        // The slide passed over pages in whole frames, so it made some of them, far from all; its neighbours come next.
        Assert.InRange(Enumerable.Range(0, 177).Count(Made), 8, 60);
        // Lets the deferred work finish making the two pages on either side of 170.
        for (int i = 0; i < 100 && DeferredWork.Pending; i++) Frames(1);
        Assert.All(new[] { 168, 169, 171, 172 }, p => Assert.True(Made(p)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Levels_up_to_levelPassed_are_open_and_the_rest_show_a_lock_and_no_number(int passed)
    {
        PlayerPrefs.SetInt("levelPassed", passed);
        Open("LevelMenu");
        // Level 1 is open even with nothing passed: 0 gives 1 open level, while 5 gives levels 1
        // to 5 open and 6 to 8 locked.
        int open = Math.Max(1, passed);

        for (int n = 1; n <= 8; n++)
        {
            var tile = Menu.gContainer[0].transform.children.Where(t => t.gameObject.ActiveSelf).ElementAt(n - 1).gameObject;
            var number = tile.GetComponentInChildren<Text>()!;
            // A locked tile has its number set as well, only with the Text switched off. It also
            // keeps the name of the clone, so it can be found by position but not as "level" plus
            // its number.
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), number.text);
            bool isOpen = n <= open;
            Assert.Equal(isOpen ? "level" + n : "levelButton(Clone)", tile.name);
            Assert.Equal(isOpen, number.enabled);
            Assert.Equal(!isOpen, ImageOf(tile, "lock").enabled);
        }
    }

    [Fact]
    public void Stars_show_as_saved_on_open_and_locked_levels_alike()
    {
        PlayerPrefs.SetInt("levelPassed", 3);
        PlayerPrefs.SetInt("levelStar_2", 2);
        PlayerPrefs.SetInt("levelStar_3", 3);
        PlayerPrefs.SetInt("levelStar_9", 1);
        Open("LevelMenu");

        bool[] Stars(GameObject tile) => [.. Enumerable.Range(1, 3).Select(k => ImageOf(tile, "star" + k).enabled)];
        Assert.Equal([false, false, false], Stars(Obj("level1")));
        Assert.Equal([true, true, false], Stars(Obj("level2")));
        Assert.Equal([true, true, true], Stars(Obj("level3")));
        // Level 9 is the first tile of page 1. With levelPassed at 3 it is locked and has no name
        // of its own, so it is picked by place.
        var nine = Menu.gContainer[1].transform.children.First(t => t.gameObject.ActiveSelf).gameObject;
        Assert.Equal("levelButton(Clone)", nine.name);
        Assert.Equal([true, false, false], Stars(nine));
        Assert.False(nine.GetComponentInChildren<Text>()!.enabled);
    }

    [Fact]
    public void The_labels_show_the_total_score_and_the_player_level()
    {
        PlayerPrefs.SetInt("levelScore_1", 598);
        PlayerPrefs.SetInt("levelScore_2", 590);
        PlayerPrefs.SetInt("levelScore_40", 412);
        Open("LevelMenu");

        // 598 + 590 + 412 = 1600. Level 40 counts towards the total although no levelPassed is
        // stored.
        Assert.Equal("Score: 1600", Obj("txtScores").GetComponent<Text>()!.text);
        Assert.Equal("Lv: 4", Obj("txtLv").GetComponent<Text>()!.text);
        Assert.Equal("Continue", Obj("confirm").GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void A_page_at_rest_in_the_middle_of_the_screen_is_at_half_the_screen_width_and_follows_the_finger()
    {
        Open("LevelMenu");
        var m = Menu;
        Assert.Equal(ScreenW / 2f, m.PageScreenX(), 3);

        var tile = Obj("level1");
        var before = PointOf("level1");
        // The press at x = 400 is the origin of the drag; later positions move the page by their
        // distance from it. At x = 333 the centre stands at 270 - 67 = 203. The change of y from
        // 700 to 712 must not matter.
        Input.Feed.SetPointer(1, new Vector2(400, 700), true);
        Frames(1);
        foreach (var x in new[] { 380f, 333f, 301.5f, 250f })
        {
            Input.Feed.SetPointer(1, new Vector2(x, 712), true);
            Frames(1);
            Assert.Equal(ScreenW / 2f + (x - 400), m.PageScreenX(), 2);
            Assert.Equal(before.X + (x - 400), ScriptRunner.PointOf(tile).X, 2);
            Assert.True(m.isMoving);
        }
        Input.Feed.SetPointer(1, new Vector2(250, 712), false);
        // The centre was let go at 270 - 150 = 120, left of the quarter line at 135, so the slide
        // ends on page 1.
        Frames(40);
        Assert.False(m.isMoving);
        Assert.Equal(1, m.page);
        Assert.Equal(ScreenW / 2f, m.PageScreenX(), 2);
    }

    /// <summary>
    /// A force below 1 in size is slow, and the centre must then cross a line: left of 540 / 4 =
    /// 135 turns forward, right of 540 turns back. A drag of -136 leaves it at 134 and turns, -134
    /// leaves it at 136 and does not; 280 gives 550 and turns back, 260 gives 530 and does not.
    /// From 1 upwards only the side of the middle, 270, counts. The first and last page have
    /// nothing beyond them and slide back.
    /// </summary>
    public static TheoryData<string, int, float, float, int> Releases => new()
    {
        // case, page, drag (screen px; the page centre starts at 270 of 540), force, page after the slide
        { "slow, left past a quarter: next", 0, -136, 0.5f, 1 },
        { "slow, left short of a quarter: back", 0, -134, 0.5f, 0 },
        { "slow, right past the edge: previous", 5, 280, -0.2f, 4 },
        { "slow, right short of the edge: back", 5, 260, 0.9f, 5 },
        { "slow, right past the edge of page 0: back", 0, 280, 0.5f, 0 },
        { "force just under 1 counts as slow", 3, -5, -0.99f, 3 },
        { "force 1 counts as fast", 3, -5, 1f, 4 },
        { "fast, centre left of the middle: next", 5, -10, 3f, 6 },
        { "fast, centre right of the middle: previous", 5, 10, -3f, 4 },
        { "fast, the sign of the force does not matter", 5, 10, 3f, 4 },
        { "fast, centre in the middle: back", 5, 0, 5f, 5 },
        { "fast, left on the last page: back", 176, -50, -5f, 176 },
        { "fast, right on the first page: back", 0, 50, 5f, 0 },
        { "a cancelled touch (force 15), left: next", 2, -40, 15f, 3 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_turns_to_the_next_the_previous_or_the_same_page(string why, int page, float drag, float force, int after)
    {
        MusicPool();
        Open("LevelMenu");
        var m = Menu;
        // Page 0 is where the scene opens; any other start page is reached by its dot, with time
        // for the slide to end.
        if (page > 0)
        {
            m.clickDot(m.pageDots[page].transform.Find("inner")!.gameObject);
            Frames(30);
        }
        Assert.Equal(page, m.page);
        Assert.Equal(ScreenW / 2f, m.PageScreenX(), 2);

        m.move(drag);
        Assert.Equal(ScreenW / 2f + drag, m.PageScreenX(), 2);
        // Drops the sounds made on the way to the start page, so the count below belongs to the
        // release alone.
        Audio.Played.Clear();
        m.swipePage(force);
        Frames(30);

        // Uses True with the case text rather than Equal, so a failure names the row.
        Assert.True(after == m.page, why);
        Assert.True(m.canmove, why);
        // Whatever the drag left over is taken back: the page shown ends in the middle.
        Assert.Equal(ScreenW / 2f, m.PageScreenX(), 2);
        // The push sound marks a page turn; a page that slides back to its place is silent.
        Assert.Equal(after == page ? 0 : 1, PlayedCount("push"));
    }

    [Fact]
    public void Two_fast_releases_in_quick_succession_turn_one_page()
    {
        Open("LevelMenu");
        var m = Menu;
        m.move(-60);
        m.swipePage(4);
        // No frame has run since the first release, so its slide is still under way and this
        // second swipe must be ignored instead of leading to page 2.
        m.move(-60);
        m.swipePage(4);
        Frames(30);
        Assert.Equal(1, m.page);
    }

    [Fact]
    public void Pressing_a_dot_slides_to_its_page_and_recolours_the_dots_when_the_slide_ends()
    {
        Open("LevelMenu");
        var m = Menu;
        Color ColourOf(int i) => m.pageDots[i].GetComponent<Image>()!.color;

        Click("dot_7/inner");
        // The page number changes at once, while canmove and the colours of the dots wait for the
        // slide to end; that is why dot 0 is still white below.
        Assert.Equal(7, m.page);
        Assert.False(m.canmove);
        Assert.Equal(Color.white, ColourOf(0));
        Frames(30);
        Assert.True(m.canmove);
        Assert.Equal(Color.white, ColourOf(7));
        Assert.All(Enumerable.Range(0, 177).Where(i => i != 7), i => Assert.Equal(new Color(1, 1, 1, 0.5f), ColourOf(i)));
        Assert.Equal(ScreenW / 2f, m.PageScreenX(), 2);
        // The label counts from 1, so page index 7 reads 8.
        Assert.Equal("8 / 177", Obj("txtPage").GetComponent<Text>()!.text);
        // The dot of the page shown stays inside its window.
        var window = Canvas.ScreenRectOf((RectTransform)Obj("dotWindow").transform);
        Assert.True(window.Contains(PointOf("dot_7")));
    }

    [Fact]
    public void Once_level_22_is_won_its_button_23_opens_the_bonus_level()
    {
        // Winning level 22 stores 23 as the highest level open.
        PlayerPrefs.SetInt("levelPassed", 23);
        Open("LevelMenu");
        var m = Menu;
        // Page 2 holds levels 17 to 24, so both 23 and 24 are found there.
        m.clickDot(m.pageDots[2].transform.Find("inner")!.gameObject);
        Frames(30);
        Assert.Equal("level23", Obj("level23").name);
        Click("level23");
        Frames(90);
        Assert.Equal("level23", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void A_level_without_a_scene_tells_the_player_and_changes_nothing()
    {
        // 30 leaves level 24 open, so what stops the player is the missing scene and not a lock.
        PlayerPrefs.SetInt("levelPassed", 30);
        Open("LevelMenu");
        var m = Menu;
        m.clickDot(m.pageDots[2].transform.Find("inner")!.gameObject);
        Frames(30);

        Click("level24");
        Frames(30);

        Assert.Equal("LevelMenu", SceneManager.ActiveSceneName);
        Assert.True(Obj("toast").activeInHierarchy);
        Assert.Equal("More riddles soon!", Obj("toast/card/title").GetComponent<Text>()!.text);
        Assert.False(Obj("mask").activeInHierarchy);
        Assert.Equal(0, Runtime.ExceptionCount);
        // It goes away by itself, and the selection works on.
        Frames(60 * 4);
        Assert.False(Obj("toast").activeInHierarchy);
        // Level 1 is on page 0, so this also shows that paging still works after the refusal.
        Click("dot_0/inner");
        Frames(30);
        Click("level1");
        Frames(70);
        Assert.Equal("level1", SceneManager.ActiveSceneName);
    }

    [Fact]
    public void An_idle_frame_and_a_drag_frame_allocate_nothing()
    {
        PlayerPrefs.SetInt("levelPassed", 12);
        Open("LevelMenu");
        // The pages beside the one shown are made ahead a slice a frame; on a busy machine that can outlast any fixed
        // count of frames.
        for (int i = 0; i < 5000 && DeferredWork.Pending; i++) Frames(1);
        Assert.False(DeferredWork.Pending);
        // A few more frames let things settle before the measurement starts.
        Frames(10);

        long idle = SteadyAllocation.Bytes(() => Frames(300));

        Input.Feed.SetPointer(1, new Vector2(500, 700), true);
        // The press itself and the frame after it stay outside the measurement; only steady
        // dragging is required to allocate nothing.
        Frames(2);
        long dragging = SteadyAllocation.Bytes(() =>
        {
            // x runs from 500 down to 301 and y shifts by 0 to 2, so the pointer moves in each
            // measured frame.
            for (int i = 0; i < 200; i++)
            {
                Input.Feed.SetPointer(1, new Vector2(500 - i, 700 + (i % 3)), true);
                Frames(1);
            }
        });
        Input.Feed.SetPointer(1, new Vector2(300, 700), false);
        Frames(30);

        Assert.Equal(0, idle);
        Assert.Equal(0, dragging);
        // Proves that the measured drag really moved the page: 200 pixels left puts the centre at
        // 70, past the quarter line at 135.
        Assert.Equal(1, Menu.page);
    }

    [Fact]
    public void On_the_desktop_the_arrow_keys_turn_the_pages_and_escape_goes_back()
    {
        Open("LevelMenu");
        var m = Menu;
        // Holds the key for one frame, then leaves 25 for the slide to end before the next press,
        // as a turn asked for during a slide is ignored.
        void Press(Key k)
        {
            Input.Feed.SetKey(k, true);
            Frames(1);
            Input.Feed.SetKey(k, false);
            Frames(25);
        }

        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(2, m.page);
        Press(Key.Left);
        Assert.Equal(1, m.page);
        Assert.Equal(ScreenW / 2f, m.PageScreenX(), 2);

        Press(Key.Escape);
        Frames(60);
        Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
    }
}
