/*
 * Checks the Animator by stepping the engine by hand in frames of 1/60 s and reading back state,
 * sprite, colour and transform. The animators come from scene JSON loaded through the files helper
 * or from Spinner, which builds one in code. A trigger is taken in the frame after it is set, and
 * that frame starts the new state's clock, so the timed tests step one frame before they measure.
 * Engine state is static and shared, so each test starts from a reset runtime.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly SceneFiles files = new();

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so the reset and the
    /// picture files are fresh every time.
    /// </summary>
    public AnimatorTests()
    {
        // No test here destroys its objects or puts Time.timeScale back, so a clean start rests on
        // this call.
        Runtime.Reset();
        foreach (var n in new[] { "boom1", "boom2", "boom3", "idle", "run1", "run2" }) files.Picture(n);
    }

    public void Dispose() => files.Dispose();

    static void Run(float seconds)
    {
        // Rounded, not truncated: 0.55 s is meant as 33 frames, and a float quotient just below
        // that would lose one.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Runtime.Frame(Dt);
    }

    /// <summary>
    /// Three pictures at 10 fps last 0.3 s, which is 18 frames, 6 for each picture; "atEnd" then
    /// leads back to the state that hides the renderer.
    /// </summary>
    const string Level21 = """
    {
      "objects": [
        { "name": "explode", "components": [
            { "type": "SpriteRenderer", "sprite": "boom1" },
            { "type": "Animator", "defaultState": "idle",
              "states": [ { "name": "idle", "hide": true },
                          { "name": "boom", "frames": ["boom1", "boom2", "boom3"], "fps": 10, "loop": false } ],
              "transitions": [ { "from": "any", "to": "boom", "trigger": "play" },
                               { "from": "boom", "to": "idle", "atEnd": true } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_trigger_plays_the_explosion_once_and_returns_to_the_hidden_idle()
    {
        files.Load("level21", Level21);
        var go = GameObject.Find("explode")!;
        var anim = go.GetComponent<Animator>()!;
        var sr = go.GetComponent<SpriteRenderer>()!;
        Runtime.Frame(Dt);
        Assert.Equal("idle", anim.currentState);
        Assert.False(sr.enabled);
        // Hiding also takes the renderer off the render list, so idle costs no drawing.
        Assert.Empty(RenderRegistry.SpriteRenderers.ToArray());

        anim.SetTrigger("play");
        Runtime.Frame(Dt);
        Assert.Equal("boom", anim.currentState);
        Assert.True(sr.enabled);
        Assert.Equal("art/boom1", sr.sprite!.path);

        var seen = new List<string>();
        // 24 frames are 0.4 s, enough for the 18 of the clip and a few of idle after it.
        for (int i = 0; i < 24; i++)
        {
            Runtime.Frame(Dt);
            seen.Add(anim.currentState == "boom" ? sr.sprite!.name : "idle");
        }
        // Distinct keeps the order of first appearance, so this checks the sequence of the
        // pictures as well as their names.
        Assert.Equal(["boom1", "boom2", "boom3", "idle"], seen.Distinct());
        // The 18th frame has index 17; one either way allows for float rounding in the summed
        // time.
        Assert.InRange(seen.IndexOf("idle"), 16, 18);
        Assert.False(sr.enabled);

        // A further second shows that the used trigger does not set the explosion off again.
        Run(1f);
        Assert.Equal("idle", anim.currentState);
    }

    [Fact]
    public void A_bool_switches_between_walking_and_standing()
    {
        files.Load("level22", """
        {
          "objects": [
            { "name": "player", "tag": "Player", "components": [
                { "type": "SpriteRenderer" },
                { "type": "Animator",
                  "states": [ { "name": "stand", "frames": ["idle"] },
                              { "name": "walk", "frames": ["run1", "run2"], "fps": 8 } ],
                  "transitions": [ { "from": "stand", "to": "walk", "whenTrue": "run" },
                                   { "from": "walk", "to": "stand", "whenFalse": "run" } ] } ] }
          ]
        }
        """);
        var anim = GameObject.Find("player")!.GetComponent<Animator>()!;
        var sr = GameObject.Find("player")!.GetComponent<SpriteRenderer>()!;
        Runtime.Frame(Dt);
        // The data names no default state, so the first one listed is the start.
        Assert.Equal("stand", anim.currentState);
        Assert.Equal("idle", sr.sprite!.name);
        Assert.False(anim.GetBool("run"));

        var frames = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // Set again before every frame, as a movement script would do. If that restarted the
            // state, "run2" would never show; at 8 fps a picture lasts 7.5 frames, so 40 frames
            // show both.
            anim.SetBool("run", true);
            Runtime.Frame(Dt);
            frames.Add(sr.sprite!.name);
        }
        Assert.True(anim.GetBool("run"));
        Assert.Equal("walk", anim.currentState);
        Assert.Equal(["run1", "run2"], frames.Order());

        anim.SetBool("run", false);
        // One frame is enough: a transition on a bool does not wait for the end of the clip.
        Runtime.Frame(Dt);
        Assert.Equal("stand", anim.currentState);
        Assert.Equal("idle", sr.sprite!.name);
    }

    static Animator Spinner(bool realTime)
    {
        var go = new GameObject("SpinButton");
        // Kept inactive until states and transitions are filled in, so the Animator first wakes
        // with its full setup.
        go.SetActive(false);
        var anim = go.AddComponent<Animator>();
        anim.realTime = realTime;
        // Each key is a time in seconds followed by the value. "rest" has neither frames nor
        // tracks, so it writes nothing and the pose the spin ended in stays.
        anim.states =
        [
            new AnimatorState { name = "rest" },
            new AnimatorState
            {
                name = "spin", loop = false,
                tracks =
                [
                    new AnimationTrack { property = AnimatedProperty.Rotation, keys = [[0, 0], [1, -1080]], ease = Ease.OutQuad },
                    new AnimationTrack { property = AnimatedProperty.Scale, keys = [[0, 1], [0.5f, 1.2f], [1, 1]] },
                ],
            },
        ];
        anim.transitions =
        [
            new AnimatorTransition { from = "rest", to = "spin", trigger = "spin" },
            new AnimatorTransition { from = "spin", to = "rest", atEnd = true },
        ];
        go.SetActive(true);
        return anim;
    }

    [Fact]
    public void Key_tracks_turn_and_scale_along_their_ease_then_hold_without_writing()
    {
        var anim = Spinner(realTime: false);
        var t = anim.transform;
        Runtime.Frame(Dt);
        anim.SetTrigger("spin");
        Runtime.Frame(Dt);
        Assert.Equal("spin", anim.currentState);

        Run(0.5f);
        // OutQuad at half time gives 1 - 0.5 * 0.5 = 0.75 of the three turns, which is -810
        // degrees.
        Assert.Equal(-1080f * 0.75f, t.localEulerAngles.Z, 0);
        Assert.Equal(1.2f, t.localScale.X, 2);
        // A scale key with a single number drives the axes alike.
        Assert.Equal(t.localScale.X, t.localScale.Z);

        // 1.05 s in total passes the end at 1 s, and the exact comparisons show that the last keys
        // are written in full, not left at the last frame's value.
        Run(0.55f);
        Assert.Equal("rest", anim.currentState);
        Assert.Equal(-1080f, t.localEulerAngles.Z);
        Assert.Equal(Vector3.One, t.localScale);

        Run(1f);
        // An unchanged stamp over five seconds means no transform was written, and the byte count
        // shows that resting allocates nothing.
        int stamp = Transform.ChangeStamp;
        long bytes = SteadyAllocation.Bytes(() => Run(5f));
        Assert.Equal(stamp, Transform.ChangeStamp);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// With game time stopped the trigger is still taken, but the clock stays at the first key,
    /// angle 0. On real time 1.5 s is enough to finish the 1 s spin.
    /// </summary>
    [Theory]
    [InlineData(false, "spin", 0f)]
    [InlineData(true, "rest", -1080f)]
    public void Game_time_stops_the_animation_and_real_time_does_not(bool realTime, string state, float angle)
    {
        var anim = Spinner(realTime);
        Runtime.Frame(Dt);
        Time.timeScale = 0;
        anim.SetTrigger("spin");

        Run(1.5f);

        Assert.Equal(state, anim.currentState);
        Assert.Equal(angle, anim.transform.localEulerAngles.Z, 1);
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it()
    {
        var anim = Spinner(realTime: false);
        Runtime.Frame(Dt);
        anim.SetTrigger("spin");
        anim.SetTrigger("spin");
        Runtime.Frame(Dt);
        Assert.Equal("spin", anim.currentState);
        // Long enough to end one spin; a queued second firing would have the state back in "spin"
        // here.
        Run(1.1f);
        // The second firing was the same trigger: used up by the one spin.
        Assert.Equal("rest", anim.currentState);

        anim.SetTrigger("spin");
        // Withdrawn before any frame could take it, so the six frames that follow leave the state
        // alone.
        anim.ResetTrigger("spin");
        Run(0.1f);
        Assert.Equal("rest", anim.currentState);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_logged_once_naming_the_object()
    {
        var anim = Spinner(realTime: false);
        anim.transitions.Add(new AnimatorTransition { from = "rest", to = "dance", trigger = "spin" });
        Log.Clear();
        // The original was switched on before the bad transition was added, whereas the copy wakes
        // with it in its list, at index 2 counting from zero.
        var copy = GameObject.Instantiate(anim.gameObject).GetComponent<Animator>()!;
        Runtime.Frame(Dt);

        // The same mistakes three times over, so that Assert.Single proves one log line for each.
        for (int i = 0; i < 3; i++)
        {
            copy.SetTrigger("pickup");
            copy.SetBool("spin", true);
            Runtime.Frame(Dt);
        }

        Assert.Single(Log.Recent(), l => l.Contains("'dance'") && l.Contains("SpinButton") && l.Contains("transition 2"));
        Assert.Single(Log.Recent(), l => l.Contains("'pickup'"));
        Assert.Single(Log.Recent(), l => l.Contains("'spin' is a trigger"));
        // SetBool on a trigger's name must not fire it.
        Assert.Equal("rest", copy.currentState);
    }

    [Fact]
    public void A_copy_plays_on_its_own()
    {
        var anim = Spinner(realTime: false);
        var copy = GameObject.Instantiate(anim.gameObject).GetComponent<Animator>()!;
        Runtime.Frame(Dt);

        copy.SetTrigger("spin");
        Run(0.5f);

        Assert.Equal("spin", copy.currentState);
        Assert.Equal("rest", anim.currentState);
        Assert.Equal(0f, anim.transform.localEulerAngles.Z);
        // The first of the 30 frames takes the trigger, so about 0.48 s have played, some -790
        // degrees.
        Assert.True(copy.transform.localEulerAngles.Z < -500);
    }

    [Fact]
    public void Fading_a_UI_image_and_starting_over_when_switched_on_again()
    {
        var canvas = UiKit.Canvas();
        var glow = UiKit.Rect("glow", canvas, 100, 100);
        glow.SetActive(false);
        var img = glow.AddComponent<Image>();
        var anim = glow.AddComponent<Animator>();
        anim.states = [new AnimatorState { name = "pulse", loop = true, tracks = [new AnimationTrack { property = AnimatedProperty.Alpha, keys = [[0, 1], [1, 0]] }] }];
        glow.SetActive(true);

        Run(0.25f);
        Assert.Equal(0.75f, img.color.a, 2);
        // One more second is exactly one loop, so the alpha is back at the same 0.75.
        Run(1f);
        Assert.Equal(0.75f, img.color.a, 2);

        glow.SetActive(false);
        glow.SetActive(true);
        // Read without a frame in between: switching on by itself rewinds the clock and writes the
        // first key.
        Assert.Equal(1f, img.color.a);
        Assert.Equal(0f, anim.stateTime);
    }

    [Fact]
    public void The_shop_spin_comes_from_scene_data()
    {
        files.Load("ShopMenu", """
        {
          "objects": [
            { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ], "children": [
              { "name": "SpinButton", "rect": { "size": [200, 200] }, "components": [
                  { "type": "Image" },
                  { "type": "Animator", "realTime": true,
                    "states": [ { "name": "rest" },
                                { "name": "spin", "loop": false, "tracks": [
                                    { "property": "Rotation", "keys": [[0, 0], [1.5, -1440]], "ease": "OutQuad" },
                                    { "property": "Position", "keys": [[0, 0, 0], [0.75, 0, 40], [1.5, 0, 0]] } ] } ],
                    "transitions": [ { "from": "rest", "to": "spin", "trigger": "spin" },
                                     { "from": "spin", "to": "rest", "atEnd": true } ] } ] } ] }
          ]
        }
        """);
        var anim = GameObject.Find("SpinButton")!.GetComponent<Animator>()!;
        Runtime.Frame(Dt);
        // The data has no parameter list; the name is known from the transition's trigger alone.
        Assert.True(anim.HasParameter("spin"));

        anim.SetTrigger("spin");
        // The trigger is taken in the next frame, which starts the spin's clock.
        Runtime.Frame(Dt);
        // Half of the 1.5 s clip, where the position track peaks at 40; the next second runs past
        // its end.
        Run(0.75f);
        Assert.Equal(40f, anim.transform.localPosition.Y, 1);
        Run(1f);

        Assert.Equal("rest", anim.currentState);
        Assert.Equal(-1440f, anim.transform.localEulerAngles.Z);
        Assert.Equal(0f, anim.transform.localPosition.Y);
    }
}
