/*
 * Checks which pointer presses count as taken by the UI. The constructor gives each case a new
 * world through UiKit. The theory builds one small tree per description, presses the middle of the
 * 540 by 960 viewport, then moves the held pointer and expects the same answer. The second test
 * holds two pointers at once to show that the answer belongs to the pointer and not to the whole
 * frame.
 */
using System.Numerics;
using Xunit;

namespace Breadwinner.Engine.Tests;

public sealed class TakenByUiTests
{
    public TakenByUiTests() => UiKit.Fresh();

    [Theory]
    [InlineData("invisible full-screen image", true)]
    [InlineData("button that is not interactable", true)]
    [InlineData("text only", false)]
    [InlineData("image that is no raycast target", false)]
    [InlineData("image on an inactive object", false)]
    [InlineData("switched-off image", false)]
    [InlineData("switched-off canvas", false)]
    [InlineData("image outside its mask", false)]
    [InlineData("nothing", false)]
    public void A_press_is_taken_by_the_UI_exactly_when_it_begins_on_a_live_raycast_target(string what, bool taken)
    {
        var canvas = UiKit.Canvas();
        var holder = UiKit.Rect("holder", canvas, 720, 1280);
        switch (what)
        {
            // A clear colour still counts: the image takes the press although nothing of it can be
            // seen.
            case "invisible full-screen image":
                UiKit.Rect("mask", holder, 720, 1280).AddComponent<Image>().color = Color.clear;
                break;
            case "button that is not interactable":
                UiKit.Button("btnTip", holder, 720, 1280).interactable = false;
                break;
            case "text only":
                UiKit.Rect("label", holder, 720, 1280).AddComponent<Text>().text = "Level 1";
                break;
            case "image that is no raycast target":
                UiKit.Rect("bg", holder, 720, 1280).AddComponent<Image>().raycastTarget = false;
                break;
            case "image on an inactive object":
                UiKit.Rect("panel", holder, 720, 1280).AddComponent<Image>();
                // The image's own object stays active here; it is the parent that is switched off.
                holder.SetActive(false);
                break;
            case "switched-off image":
                UiKit.Rect("panel", holder, 720, 1280).AddComponent<Image>().enabled = false;
                break;
            case "switched-off canvas":
                UiKit.Rect("panel", holder, 720, 1280).AddComponent<Image>();
                canvas.GetComponent<Canvas>()!.enabled = false;
                break;
            case "image outside its mask":
                // The window spans 250 to 350 right of the centre. The page's offset of -300
                // cancels the window's 300, so the page lies under the press and only the mask
                // keeps the press from it.
                var window = UiKit.Rect("window", holder, 100, 100, 300, 0);
                window.AddComponent<RectMask2D>();
                UiKit.Rect("page", window, 720, 1280, -300, 0).AddComponent<Image>();
                break;
        }
        UiKit.Frame();

        UiKit.Down(new Vector2(270, 480));
        Assert.Equal(taken, Input.GetTouch(0).takenByUI);
        // It stays taken for the whole press.
        UiKit.Down(new Vector2(280, 470));
        Assert.Equal(PointerPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(taken, Input.GetTouch(0).takenByUI);
    }

    [Fact]
    public void Only_the_pointer_that_began_on_the_UI_is_taken()
    {
        var canvas = UiKit.Canvas();
        UiKit.Button("btnPause", canvas, 100, 100, -300, 500);
        UiKit.Frame();

        // Both pointers are set before a single frame, so both presses begin together. UiKit.Down
        // would run a frame for each.
        Input.Feed.SetPointer(0, new Vector2(270, 480), true);
        Input.Feed.SetPointer(1, UiKit.Center(GameObject.Find("btnPause")!), true);
        UiKit.Frame();

        Assert.Equal(2, Input.touchCount);
        // Compares by id, so the order in which touches are listed does not matter.
        for (int i = 0; i < 2; i++)
            Assert.Equal(Input.GetTouch(i).id == 1, Input.GetTouch(i).takenByUI);
    }
}
