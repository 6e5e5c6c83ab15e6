using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>Level 5: after a short random delay the bread is thrown; tap it before it falls off the screen.</summary>
public sealed class Level5 : Behaviour
{
    public GameObject? bread;
    public int startn;

    protected override void Start()
    {
        startn = Rng.Range(1, 4);
        StartCoroutine(startThrow());
    }

    public IEnumerator<object?> startThrow()
    {
        yield return new WaitForSeconds(startn);
        var body = bread?.GetComponent<Rigidbody>();
        if (body is null) yield break;
        body.isKinematic = false;
        body.AddForce(new Vector3(200, 400, 0), ForceMode.Force);
    }

    protected override void Update()
    {
        var gd = GameData.getInstance();
        if (gd.isWin || gd.isFail || !bread.IsAlive()) return;
        if (bread!.transform.position.Y < -5) gd.main?.gameFailed();
    }

    public void OnTap(TapGesture? gesture)
    {
        var gd = GameData.getInstance();
        if (gesture is null || gd.isLock) return;
        if (bread is not null && gesture.selection == bread)
        {
            bread.SetActive(false);
            gd.main?.gameWin(false);
        }
    }
}
