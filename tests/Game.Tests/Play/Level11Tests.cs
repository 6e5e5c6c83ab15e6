using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

public class Level11Tests
{
    static GameObject Bread => GameObject.Find("bread")!;

    static void Tilt(float x) => Input.Feed.SetAcceleration(new Vector3(x, 0, -1));

    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(-0.5f, -5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    [InlineData(-2.5f, -10f)]
    public void The_bread_rolls_at_ten_units_a_second_per_g_up_to_one_g_and_not_at_all_up_to_a_tenth(float g, float perSecond)
    {
        using var f = new LevelFixture("level11");
        f.Go();
        // Mid-shelf, with room to roll either way for the whole run.
        Bread.transform.position = new Vector3(0, Bread.transform.position.Y, Bread.transform.position.Z);
        f.Frames(3);
        var before = Bread.transform.position;
        float turnBefore = Bread.transform.eulerAngles.Z;
        Tilt(g);
        f.Frames(12);
        Tilt(0);
        f.Frames(1);
        Assert.Equal(perSecond * 12 / 60f, Bread.transform.position.X - before.X, 3);
        // It turns a degree per unit of d.x, so by a fifth of the distance in degrees: nothing at all for a small tilt.
        float turned = Bread.transform.eulerAngles.Z - turnBefore;
        if (turned > 180) turned -= 360;
        Assert.Equal(perSecond / 10f * 12 / 60f, turned, 3);
    }

    [Fact]
    public void Walls_and_blocks_stop_the_roll_where_they_stand_even_at_a_hard_tilt()
    {
        using var f = new LevelFixture("level11");
        f.Go();
        var bread = Bread;
        Tilt(-3);
        f.Seconds(1);
        var box = bread.GetComponent<BoxCollider>()!;
        float half = box.size.X * bread.transform.lossyScale.X / 2;
        // Against the left wall, not inside it.
        Assert.InRange(bread.transform.position.X - half, -2.82f, -2.79f);

        // Onto the lower shelf, right of the gate, then left against the gate.
        bread.transform.position = new Vector3(2f, -0.3f, bread.transform.position.Z);
        f.Seconds(1.5f);
        var gate = GameObject.Find("gate")!;
        var gateBox = gate.GetComponent<BoxCollider>()!;
        float gateRight = gate.transform.position.X + gateBox.size.X / 2;
        Assert.InRange(bread.transform.position.X - half, gateRight - 0.01f, gateRight + 0.02f);
        Assert.False(LevelFixture.gd.isWin);

        // The gate slid away under a drag, the bread goes on, drops through the hole and into the bin.
        gate.transform.position = new Vector3(-2.7f, gate.transform.position.Y, gate.transform.position.Z);
        f.Seconds(1.5f);
        Tilt(0);
        Assert.False(bread.activeInHierarchy);
        Assert.True(LevelFixture.gd.isLock);
        f.Seconds(1.2f);
        Assert.True(LevelFixture.gd.isWin);
    }
}
