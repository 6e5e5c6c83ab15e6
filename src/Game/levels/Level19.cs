using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 19: touching one bread makes the other vanish a tenth of a second later, unless it is touched too.</summary>
public sealed class Level19 : Behaviour
{
    static readonly WaitForSeconds Tenth = new(0.1f);

    public GameObject? bread1;
    public GameObject? bread2;
    public int npick;

    public void OnFingerHover(FingerHoverEvent? e)
    {
        if (e is null || Riddle.Locked) return;
        if (bread1 is not null && e.selection == bread1 && e.phase == FingerHoverPhase.Enter) Picked(bread1, nameof(bread2disappear));
        if (bread2 is not null && e.selection == bread2 && e.phase == FingerHoverPhase.Enter) Picked(bread2, nameof(bread1disappear));
    }

    void Picked(GameObject bread, string other)
    {
        StartCoroutine(other);
        npick++;
        bread.SetActive(false);
        if (npick == 2)
        {
            Riddle.Win();
            StopAllCoroutines();
        }
    }

    public IEnumerator<object?> bread1disappear()
    {
        yield return Tenth;
        bread1?.SetActive(false);
        Riddle.Fail();
    }

    public IEnumerator<object?> bread2disappear()
    {
        yield return Tenth;
        bread2?.SetActive(false);
        Riddle.Fail();
    }

    // A tap decides nothing here: the touch itself does, the moment a finger comes onto a bread.
    public void OnTap(TapGesture? gesture) { }
}
