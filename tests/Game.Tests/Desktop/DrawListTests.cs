/*
 * Tests DrawList, the description of one frame that is compared with another to tell whether the
 * picture changed. Commands are added to a UI or a world list, Finish completes the list, and only
 * then is it compared with SameAs or read. The cases cover which differences count, how world
 * commands are sorted and how colours are premultiplied.
 */
using System.Numerics;
using Breadwinner.Engine;
using Breadwinner.Engine.Raylib;
using Raylib_cs;
using Xunit;
using RColor = Raylib_cs.Color;

namespace Breadwinner.Game.Tests.Desktop;

public class DrawListTests
{
    /// <summary>
    /// Two calls with the same arguments give equal commands. X also serves as a label by which the
    /// sorting test recognises its quads.
    /// </summary>
    static DrawCommand Quad(float x, byte alpha = 255) => new()
    {
        Op = DrawOp.Quad,
        Texture = new Texture2D { Id = 7, Width = 32, Height = 32 },
        Source = new Rectangle(0, 0, 32, 32),
        Dest = new Rectangle(x, 10, 32, 32),
        Tint = new RColor(alpha, alpha, alpha, alpha),
    };

    static DrawList Ui(params DrawCommand[] ui)
    {
        var l = new DrawList();
        foreach (var c in ui) l.AddUi(c);
        l.Finish();
        return l;
    }

    [Fact]
    public void The_same_frame_compares_equal_and_any_visible_change_does_not()
    {
        var a = Ui(Quad(1), Quad(50));
        Assert.True(a.SameAs(Ui(Quad(1), Quad(50))));
        var turned = Quad(50);
        turned.Rotation = 3;
        var clipped = Quad(50);
        clipped.Clipped = true;
        clipped.Clip = new Rectangle(0, 0, 100, 100);
        var otherTexture = Quad(50);
        otherTexture.Texture.Id = 8;
        var laterText = Quad(50);
        laterText.Version = 1;
        // Each variant departs from the first list in one respect; "order" holds the same two
        // quads swapped, and "gone" is a shorter list.
        foreach (var (what, b) in new[]
        {
            ("moved", Ui(Quad(1), Quad(51))),
            ("faded", Ui(Quad(1), Quad(50, 128))),
            ("order", Ui(Quad(50), Quad(1))),
            ("gone", Ui(Quad(1))),
            ("turned", Ui(Quad(1), turned)),
            ("clipped", Ui(Quad(1), clipped)),
            ("texture", Ui(Quad(1), otherTexture)),
            ("version", Ui(Quad(1), laterText)),
        })
            Assert.False(a.SameAs(b), what);
    }

    [Fact]
    public void Mesh_transforms_and_the_background_are_part_of_the_picture()
    {
        DrawList Frame(float x, int bg)
        {
            var l = new DrawList { Background = new RColor(bg, bg, bg, 255) };
            // The command holds only the index and count of its matrices. Frames with x 1 and x 2
            // therefore have identical commands, and SameAs must compare the matrices to tell them
            // apart.
            int first = l.AddMatrix(Matrix4x4.CreateTranslation(x, 0, 0));
            l.AddWorld(new DrawCommand { Op = DrawOp.Mesh, First = first, Count = 1 }, 0, 0);
            l.Finish();
            return l;
        }
        Assert.True(Frame(1, 9).SameAs(Frame(1, 9)));
        Assert.False(Frame(1, 9).SameAs(Frame(2, 9)));
        Assert.False(Frame(1, 9).SameAs(Frame(1, 10)));
    }

    [Fact]
    public void World_commands_sort_far_to_near_then_by_order_then_as_added()
    {
        var l = new DrawList();
        l.AddWorld(Quad(1), depth: 0, order: 5);
        l.AddWorld(Quad(2), depth: 10, order: 0);
        l.AddWorld(Quad(3), depth: 0, order: 1);
        l.AddWorld(Quad(4), depth: 0, order: 1);
        l.AddWorld(Quad(5), depth: -2, order: -9);
        l.Finish();
        // Quad 2 is farthest at depth 10. At depth 0 order 1 precedes order 5, with 3 before 4 as
        // added, then 1. Quad 5 comes last despite its order of -9, because depth outranks order.
        Assert.Equal(new float[] { 2, 3, 4, 1, 5 }, l.World.Select(c => c.Dest.X));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 255, 255, 255, 255)]
    [InlineData(1f, 0.5f, 0f, 0.5f, 128, 64, 0, 128)]
    [InlineData(0.2f, 0.4f, 0.6f, 0f, 0, 0, 0, 0)]
    [InlineData(2f, -1f, 0.5f, 1.5f, 255, 0, 128, 255)]
    public void Colours_are_premultiplied_and_clamped(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        // For alpha 0.5, red 1 gives 127.5, rounded to 128, and green 0.5 gives 63.75, rounded to
        // 64. In the last row alpha 1.5 is clamped to 1 before multiplying, so blue 0.5 gives 128,
        // not 191.
        var c = DrawList.Premultiplied(new Breadwinner.Engine.Color(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), ((int)c.R, (int)c.G, (int)c.B, (int)c.A));
    }
}
