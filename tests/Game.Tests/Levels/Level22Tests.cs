using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level22Tests
{
    static GameObject Walker => GameObject.Find("walker")!;
    static MainCharacterMovement Walk => Walker.GetComponent<MainCharacterMovement>()!;
    static Animator Anim => Walker.GetComponent<Animator>()!;

    static void LayThePlank()
    {
        var plank = GameObject.Find("plank")!;
        plank.GetComponent<Drawbridge>()!.OnTap(new TapGesture { selection = plank });
    }

    [Fact]
    public void At_the_bread_the_chick_stands_still_while_its_running_comes_back_every_frame()
    {
        using var f = new LevelFixture("level22");
        f.Go();
        LayThePlank();
        Assert.True(Anim.GetBool("run"));
        f.Seconds(9f);

        Assert.True(LevelFixture.gd.isWin);
        Assert.Equal(0f, Walk.speed);
        var at = Walker.transform.position;
        Assert.InRange(at.X, -1.2f, -0.5f);
        f.Seconds(2f);
        Assert.Equal(at, Walker.transform.position);
        // The switch stays on, so the walking behaviour turns "run" back on after the trigger turned it off.
        Assert.True(Walk.canWalk);
        Assert.True(Anim.GetBool("run"));
        Assert.True(Anim.IsInState("run"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_not_tagged_Player_passes_both_triggers_without_deciding_anything(bool plankLaid)
    {
        using var f = new LevelFixture("level22");
        Walker.tag = "Untagged";
        f.Go();
        if (plankLaid) LayThePlank();
        f.Seconds(9f);

        Assert.False(LevelFixture.gd.isLock);
        Assert.False(LevelFixture.gd.isFail);
        Assert.False(LevelFixture.gd.isWin);
        Assert.Equal(0.4f, Walk.speed);
        // Over the plank it walks on past the bread; without it, it is down the pit.
        if (plankLaid) Assert.True(Walker.transform.position.X < -1.3f, $"walker at {Walker.transform.position}");
        else Assert.True(Walker.transform.position.Y < -3f, $"walker at {Walker.transform.position}");
    }

    [Fact]
    public void A_lose_trigger_with_lose_set_fails_the_level_at_once_and_a_later_arrival_wins_nothing()
    {
        using var f = new LevelFixture("level22");
        // As the menus leave it on the way in: the sound manager's first use would prepare the level state afresh.
        GameManager.getInstance();
        GameObject.Find("pit")!.GetComponent<level22Lose>()!.lose = true;
        f.Frames(1);
        // Behind the start card, with game time still stopped.
        Assert.True(Time.timeScale == 0f, $"time scale {Time.timeScale}");
        Assert.True(LevelFixture.gd.isFail);

        Assert.True(LevelFixture.gd.isLock);
        f.Go();
        LayThePlank();
        f.Seconds(9f);
        Assert.True(GameObject.Find("panelFail")!.activeInHierarchy);
        Assert.False(LevelFixture.gd.isWin);
        // Locked by the failure: the chick walked through the win trigger without being stopped.
        Assert.Equal(0.4f, Walk.speed);
    }

    [Fact]
    public void The_chick_walks_along_its_own_left_only_while_its_switch_is_on_and_leaves_run_alone_when_off()
    {
        using var f = new LevelFixture("level22");
        Walker.GetComponent<Rigidbody>()!.isKinematic = true;
        Walker.transform.localEulerAngles = new Vector3(0, 0, 90);
        f.Go();
        var start = Walker.transform.position;
        f.Seconds(1f);
        var moved = Walker.transform.position - start;
        // Turned a quarter to the left, its own left points down.
        Assert.Equal(0f, moved.X, 2);
        Assert.Equal(-0.4f, moved.Y, 1);

        Walk.canWalk = false;
        var stop = Walker.transform.position;
        Anim.SetBool("run", true);
        f.Seconds(1f);
        Assert.Equal(stop, Walker.transform.position);
        Assert.True(Anim.GetBool("run"));
    }
}
