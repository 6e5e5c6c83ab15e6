using System.Numerics;
using Breadwinner.Engine;
using Xunit;

namespace Breadwinner.Game.Tests;

/// <summary>The hole-and-cubes bonus level, played in the headless host on its real scene.</summary>
public sealed class Level23Tests : IDisposable
{
    readonly LevelFixture f = new("level23");

    public Level23Tests()
    {
        // A sound pool, as the game has from its first scene on, so that the effects played can be heard.
        var music = new GameObject("music");
        music.AddComponent<musicScript>();
        GameObject.DontDestroyOnLoad(music);
        GameManager.getInstance().music = music;
        f.Frames(1);
    }

    public void Dispose() => f.Dispose();

    static cubeMatrix Block => GameObject.Find("cubes")!.GetComponent<cubeMatrix>()!;
    static DropBehavior Drop => GameObject.Find("hole")!.GetComponent<DropBehavior>()!;
    static Transform Hole => GameObject.Find("hole")!.transform;
    static HoleMovement Mover => GameObject.Find("gameContainer")!.GetComponent<HoleMovement>()!;

    static List<GameObject> Cubes() =>
        Runtime.AllObjects().Where(o => o.name == "cube" && o.GetComponent<Rigidbody>() is not null).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(2024)]
    public void The_block_is_five_to_seven_wide_and_high_ten_to_fourteen_deep_about_half_full_and_counted(int seed)
    {
        Rng.SetSeed(seed);
        SceneManager.LoadScene("level23");
        f.Frames(1);
        var m = Block;
        int w = m.x - m.xStart, h = m.y, d = m.z - m.zStart;
        Assert.InRange(w, 5, 7);
        Assert.InRange(h, 5, 7);
        Assert.InRange(d, 10, 14);
        var cubes = Cubes();
        Assert.Equal(cubes.Count, m.count);
        Assert.InRange(m.count, (int)(0.3f * w * h * d), (int)(0.7f * w * h * d));
        // Every cube stands on a place of the block, unturned, in a colour of its own.
        Assert.All(cubes, c =>
        {
            var p = c.transform.position;
            Assert.InRange(p.X, m.xStart, m.x - 1);
            Assert.InRange(p.Y, 0, h - 1);
            Assert.InRange(p.Z, m.zStart, m.z - 1);
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(Quaternion.Identity, c.transform.rotation);
        });
        Assert.Equal(cubes.Count, cubes.Select(c => c.transform.position).Distinct().Count());
        var colours = cubes.Select(c => c.GetComponent<MeshRenderer>()!.tint).ToList();
        Assert.True(colours.Distinct().Count() > cubes.Count * 0.9);
        Assert.All(colours, c => Assert.Equal(1f, c.a));
    }

    static Rect ScreenRect(string name)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)GameObject.Find(name)!.transform).GetWorldCorners(c);
        var a = Canvas.CanvasToScreen(c[0]);
        var b = Canvas.CanvasToScreen(c[2]);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    [Fact]
    public void The_whole_field_is_on_screen_and_the_hole_can_be_pressed_wherever_it_may_go()
    {
        // The inner corners of the walls on the ground, and the hole's rim at the corners of where it may go.
        var m = Mover;
        var points = new List<Vector3>();
        foreach (float x in new[] { -6f, 6f })
            foreach (float z in new[] { -3.8f, 22.8f })
                points.Add(new Vector3(x, -0.5f, z));
        foreach (float x in new[] { m.areaMin.X, m.areaMax.X })
            foreach (float z in new[] { m.areaMin.Y, m.areaMax.Y })
                points.Add(new Vector3(x, -0.5f, z));
        var buttons = new[] { "btnTip", "btnSkip", "btnPause" }.Select(ScreenRect).ToList();
        foreach (var p in points)
        {
            var s = ScreenOf(p);
            Assert.InRange(s.X, 8, Screen.width - 8);
            Assert.InRange(s.Y, 8, Screen.height - 8);
        }
        foreach (var p in points.Skip(4))
        {
            var s = ScreenOf(p);
            Assert.DoesNotContain(buttons, r => r.Contains(s));
            // Nothing in front hides it: the ray from the camera meets the hole first.
            Hole.position = p;
            f.Frames(1);
            Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(new Vector3(s, 0)), out var hit));
            Assert.True(hit.collider!.gameObject.CompareTag("Player"), $"{hit.collider.name} over the hole at {p}");
        }
        // Under the heap too: the blocks stand in the way of no press.
        var under = new Vector3(-1, -0.5f, 10);
        Assert.Contains(Cubes(), c => Vector2.Distance(new Vector2(c.transform.position.X, c.transform.position.Z), new Vector2(under.X, under.Z + 1)) < 0.6f);
        Hole.position = under;
        Assert.True(Physics.Raycast(Camera.main!.ScreenPointToRay(new Vector3(ScreenOf(under), 0)), out var below));
        Assert.True(below.collider!.gameObject.CompareTag("Player"), $"{below.collider.name} over the hole under the heap");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(249)]
    public void The_collapsing_heap_stays_inside_the_walls_and_on_the_ground(int seed)
    {
        Rng.SetSeed(seed);
        SceneManager.LoadScene("level23");
        // Far from the heap, so that nothing drops.
        f.Frames(1);
        Hole.position = new Vector3(5.3f, -0.5f, -3.1f);
        f.Seconds(10);
        // Inside the walls (not on one: their tops are farther out), where the hole reaches.
        Assert.All(Cubes(), c =>
        {
            var p = c.transform.position;
            Assert.InRange(p.X, -5.6f, 5.6f);
            Assert.InRange(p.Z, -3.4f, 22.4f);
            Assert.InRange(p.Y, -0.6f, 6.6f);
        });
        Assert.Equal(Block.count, Cubes().Count(c => !c.GetComponent<BoxCollider>()!.isTrigger) + Drop.count);
    }

    [Fact]
    public void Time_keeps_running_behind_the_start_card_and_the_pause_card()
    {
        Assert.True(GameObject.Find("startCard/overlay")!.activeInHierarchy);
        Assert.Equal(1f, Time.timeScale);
        int before = LevelFixture.main.timeCount;
        f.Seconds(2.1f);
        Assert.True(LevelFixture.main.timeCount >= before + 2);
        f.Go();
        LevelFixture.Press("btnPause");
        f.Frames(1);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>Slides the hole row by row over the whole field, a little each frame, until the condition holds.</summary>
    bool Sweep(Func<bool> done, int passes = 3)
    {
        for (int pass = 0; pass < passes; pass++)
        {
            for (float z = -4f; z <= 22.5f; z += 0.8f)
            {
                for (float x = -7f; x <= 7f; x += 0.3f)
                {
                    float along = ((int)MathF.Round((z + 4f) / 0.8f) % 2 == 0) ? x : -x;
                    Hole.position = new Vector3(along, -0.5f, z);
                    f.Frames(1);
                    if (done()) return true;
                }
            }
        }
        return done();
    }

    [Fact]
    public void Cubes_that_reach_the_hole_become_triggers_fall_through_the_ground_and_are_counted_with_a_drop()
    {
        f.Go();
        f.Seconds(2f);
        // The lowest block still on the field (one may have rolled into the hole by now).
        var cube = Cubes().Where(c => !c.GetComponent<BoxCollider>()!.isTrigger).OrderBy(c => c.transform.position.Y).First();
        var at = cube.transform.position;
        int before = Drop.count;
        Audio.Played.Clear();
        Hole.position = new Vector3(at.X, -0.5f, at.Z);
        f.Frames(2);
        Assert.True(cube.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(Drop.count > before);
        Assert.Equal(Drop.count - before, Audio.Played.Count(c => c == "drop"));
        Assert.Equal(Drop.count, Cubes().Count(c => c.GetComponent<BoxCollider>()!.isTrigger));
        // Away and back while it is still sinking: it was counted once.
        int counted = Drop.count;
        Hole.position = new Vector3(0, -0.5f, -40f);
        f.Frames(1);
        Hole.position = new Vector3(at.X, -0.5f, at.Z);
        f.Frames(1);
        Assert.True(cube.transform.position.Y > -1.5f);
        Assert.Equal(counted, Drop.count);
        f.Seconds(1f);
        Assert.True(cube.transform.position.Y < -3f);
        Assert.False(LevelFixture.gd.isWin);
    }

    [Fact]
    public void Once_the_last_cube_has_dropped_the_win_is_reported_every_frame_and_no_longer_once_a_stray_body_fell_in()
    {
        f.Go();
        bool all = Sweep(() => Drop.count == Block.count);
        Assert.True(all, $"{Drop.count} of {Block.count} cubes dropped; left: " + string.Join(" ", Cubes().Where(c => !c.GetComponent<BoxCollider>()!.isTrigger).Select(c => c.transform.position)));
        var gd = LevelFixture.gd;
        for (int i = 0; i < 3; i++)
        {
            // Each report locks the game again.
            gd.islock = false;
            f.Frames(1);
            Assert.True(gd.isLock);
        }
        f.Seconds(1.5f);
        Assert.True(gd.isWin);
        Assert.True(GameObject.Find("panelWin")!.activeInHierarchy);
        Assert.Equal(24, PlayerPrefs.GetInt("levelPassed"));
        // One result, whatever the reports that came while it was on its way: the panel shows the score recorded,
        // and the first win paid once.
        var score = GameObject.Find("levelscore")!.GetComponent<Text>()!;
        f.Seconds(2f);
        Assert.Equal("Score " + PlayerPrefs.GetInt("levelScore_23"), score.text);
        Assert.Equal(PlayerPrefs.GetInt("levelStar_23"), Enumerable.Range(1, 3).Count(i => GameObject.Find("star" + i)!.GetComponent<Image>()!.enabled));
        Assert.Equal(20, PlayerPrefs.GetInt("coin"));

        // A body that is no cube counts too; past the block's count no win is reported.
        var stray = new GameObject("stray");
        stray.transform.position = Hole.position + new Vector3(0, 3, 0);
        stray.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        stray.AddComponent<Rigidbody>();
        for (int i = 0; i < 120 && Drop.count == Block.count; i++) f.Frames(1);
        Assert.Equal(Block.count + 1, Drop.count);
        Assert.True(stray.GetComponent<BoxCollider>()!.isTrigger);
        gd.islock = false;
        f.Frames(2);
        Assert.False(gd.isLock);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 6f)]
    public void The_sun_shines_twice_as_bright_as_it_is_high_circles_ten_degrees_a_second_and_faces_the_camera(float height, float intensity)
    {
        var sun = GameObject.Find("sun")!.transform;
        var light = sun.GetComponent<Light>()!;
        sun.position = new Vector3(0, height, 4);
        f.Frames(1);
        Assert.Equal(intensity, light.intensity, 4);

        sun.position = new Vector3(0, 0, -10);
        f.Frames(60);
        // A sixth of a minute of turning about x lifts it from the horizon by 10 degrees, on its circle round the origin.
        Assert.Equal(10f, MathF.Atan2(sun.position.Y, -sun.position.Z) * 180f / MathF.PI, 1);
        Assert.Equal(10f, sun.position.Length(), 3);
        var toCamera = Vector3.Normalize(Camera.main!.transform.position - sun.position);
        Assert.Equal(1f, Vector3.Dot(sun.forward, toCamera), 4);
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Holds the primary pointer at a point for some frames.</summary>
    void Hold(Vector2 at, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Input.Feed.SetPointer(1, at, true);
            f.Frames(1);
        }
    }

    void Release(Vector2 at)
    {
        Input.Feed.SetPointer(1, at, false);
        f.Frames(1);
    }

    [Fact]
    public void The_hole_moves_each_frame_by_the_pointers_whole_way_from_where_the_drag_began()
    {
        f.Go();
        var start = ScreenOf(Hole.position + new Vector3(0, 0.3f, 0));
        Hold(start, 1);
        Assert.True(Mover.canMove);
        var from = Hole.position;

        // Held still 40 pixels to the right: the same step every frame.
        Hold(start + new Vector2(40, 0), 1);
        var a = Hole.position;
        Hold(start + new Vector2(40, 0), 10);
        var b = Hole.position;
        float step = a.X - from.X;
        Assert.True(step > 0);
        Assert.Equal(step * 10, b.X - a.X, 3);
        Assert.Equal(from.Y, b.Y);

        // Twice as far from the start: twice the speed (the start does not follow the pointer).
        Hold(start + new Vector2(80, 0), 1);
        Assert.Equal(2 * step, Hole.position.X - b.X, 3);
        Assert.True(Vector2.Distance(start, ScreenOf(Mover.lmp)) < 0.01f);

        // Up the screen moves it away from the camera, along z.
        var c = Hole.position;
        Hold(start + new Vector2(0, 60), 1);
        Assert.True(Hole.position.Z > c.Z + 0.01f);
        Assert.Equal(c.X, Hole.position.X, 4);

        // Released over the ground: the drag ends and holding elsewhere moves nothing.
        Release(ScreenOf(new Vector3(0, -0.5f, 1)));
        Assert.False(Mover.canMove);
        Assert.Equal(Vector3.Zero, Mover.lmp);
        var d = Hole.position;
        Hold(start + new Vector2(100, 0), 5);
        Assert.Equal(d, Hole.position);
    }

    [Fact]
    public void A_release_over_the_sky_leaves_the_drag_running_and_a_press_off_the_hole_starts_none()
    {
        f.Go();
        // A point of the sky: no collider under it.
        var sky = Enumerable.Range(0, 40).Select(i => new Vector2(270, 955 - i * 10))
            .First(p => !Physics.Raycast(Camera.main!.ScreenPointToRay(new Vector3(p, 0)), out _));
        var start = ScreenOf(Hole.position + new Vector3(0, 0.3f, 0));
        Hold(start, 1);
        Hold(start + new Vector2(30, 0), 3);
        Hold(sky, 3);
        var before = Hole.position;
        Release(sky);
        Assert.True(Mover.canMove);
        Assert.Equal(before, Hole.position);
        // The next held frame over the ground goes on from the old start, without a new press on the hole.
        var aside = start + new Vector2(-150, -60);
        Hold(aside, 2);
        Assert.True(Hole.position.X < before.X - 0.05f);
        Assert.True(Hole.position.Z < before.Z);
        Release(aside);
        Assert.False(Mover.canMove);

        var ground = ScreenOf(new Vector3(5, -0.5f, -2));
        Hold(ground, 1);
        Hold(ground + new Vector2(60, 0), 5);
        Assert.False(Mover.canMove);
        Release(ground);
    }
}
