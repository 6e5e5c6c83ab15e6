/*
 * Turns a body's entry into a trigger volume into a level event, with the active scene's name
 * choosing the rule and the body's name or tag deciding whether it counts. Some scenes report the
 * outcome directly through Riddle; the others message the object found in Start, whose level
 * behaviour decides what follows. A scene or body without a matching case has no effect.
 */
using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>The shared scene trigger: what a body entering this volume means, by scene.</summary>
public sealed class Trigger : Behaviour
{
    public GameObject? g;

    /// <summary>
    /// Overwrites any value g already had; if the object isn't found, the message cases do nothing,
    /// while those that call Riddle still work.
    /// </summary>
    protected override void Start() => g = GameObject.Find("gameContainer");

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        switch (SceneManager.GetActiveScene().name)
        {
            case "level2":
                if (go.name == "mouse") g?.SendMessage(nameof(Level2.mouseHitBread));
                break;
            case "level4":
                if (go.tag == "game")
                {
                    GameObject.Destroy(go);
                    Riddle.Fail();
                }
                else if (go.name == "bread")
                {
                    go.SetActive(false);
                    Riddle.Win();
                }
                break;
            case "level9":
                // Heights must differ by less than 1: with this object at y 0, bread entering at
                // 1.4 is ignored, at 0.7 it is caught.
                if (go.name == "bread" && MathF.Abs(go.transform.position.Y - transform.position.Y) < 1f)
                {
                    var body = go.GetComponent<Rigidbody>();
                    // Physics must let go first, or the bread would keep falling instead of
                    // staying where it is placed below.
                    if (body is not null) body.isKinematic = true;
                    go.transform.SetParent(transform, true);
                    // This is a world position, set after parenting, so the bread lands there
                    // wherever this object is and then moves along with it.
                    go.transform.position = new Vector3(-0.2f, -0.8f, 0);
                    Riddle.Win();
                }
                break;
            case "level11":
                if (go.name == "bread")
                {
                    Riddle.Win();
                    go.SetActive(false);
                }
                break;
            case "level14":
                if (go.name == "bread") g?.SendMessage(nameof(Level14.mouseHitBread));
                break;
            case "level16":
                if (go.name == "hole") g?.SendMessage(nameof(Level16.dropInHole));
                else if (go.name == "holecover") g?.SendMessage(nameof(Level16.dropOnCover));
                break;
            case "level20":
                if (go.name == "breadcollider")
                {
                    Riddle.Win();
                    // The collider sits on a child, so the parent is hidden to take the whole
                    // object away.
                    go.transform.parent?.gameObject.SetActive(false);
                }
                break;
            case "level21":
                if (go.name is "lopen" or "ropen") g?.SendMessage(nameof(Level21.sawed));
                break;
        }
    }
}
