using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 17: the lights go out for three seconds; every bread has to be tapped in the dark, from memory.</summary>
public sealed class Level17 : Behaviour
{
    static readonly WaitForSeconds ThreeSeconds = new(3f);

    public GameObject[] breads = [];
    public GameObject? black;
    public bool isblack;

    protected override void Start()
    {
        StartCoroutine(wait3());
        isblack = false;
    }

    public IEnumerator<object?> wait3()
    {
        yield return ThreeSeconds;
        isblack = true;
        black?.SetActive(true);
        StartCoroutine(wait32());
    }

    public IEnumerator<object?> wait32()
    {
        yield return ThreeSeconds;
        isblack = false;
        black?.SetActive(false);
        // Decided only now: a bread tapped in the dark is already gone from the scene.
        if (GameObject.Find("bread") is null) Riddle.Win();
        else Riddle.Fail();
    }

    public void OnTap(TapGesture? gesture)
    {
        if (Riddle.Locked) return;
        foreach (var b in breads)
        {
            if (gesture is not null && b is not null && gesture.selection == b && isblack) GameObject.Destroy(b);
        }
    }
}
