namespace Breadwinner.Game;

/// <summary>A paged view that the swipe handler drives: the level selection, and the hat shop.</summary>
public interface IPager
{
    /// <summary>A drag step of <paramref name="dis"/> screen pixels along x.</summary>
    void move(float dis);

    /// <summary>The drag was released with this force: next, previous or the same page.</summary>
    void swipePage(float force);

    void debugtext(string str);
}
