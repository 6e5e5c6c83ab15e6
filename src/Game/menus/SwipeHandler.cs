using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Turns the first touch into drag steps and a release force for the pager of the scene (the level selection or the
/// hat shop, whichever the object "Canvas" carries). A touch point is kept as (x, 0, y) in screen pixels.
/// </summary>
public sealed class SwipeHandler : Behaviour
{
    public bool handleSwipes;
    public bool handleFlicks;
    public float requiredForceForFlick;
    public FlickType flickType;
    public bool lockToClosest;
    /// <summary>Bound of the release force, either way.</summary>
    public float maxForce = 5f;
    public Vector3 finalPosition;
    public Vector3 startpos;
    public Vector3 endpos;
    public Vector3 oldpos;
    public float length;
    public float startTime;
    public float mouseMove;
    public float force;
    /// <summary>A drag is in progress.</summary>
    public bool SW;
    public LevelMenu? levelMenu;
    public IPager? shopMenu;

    public bool isSwiping => SW || length != 0;

    protected override void Start()
    {
        var canvas = GameObject.Find("Canvas");
        if (canvas is null) return;
        levelMenu = canvas.GetComponent<LevelMenu>();
        foreach (var c in canvas.Components)
        {
            if (c is IPager p && c is not LevelMenu && !c.IsDestroyed) { shopMenu = p; break; }
        }
    }

    protected override void Update() => HandleMobileSwipe();

    public void HandleMobileSwipe()
    {
        if (Input.touchCount == 0) return;
        ref readonly var touch = ref Input.GetTouchRef(0);
        var point = new Vector3(touch.position.X, 0, touch.position.Y);
        // Real time: the menus may be reached from a paused level, where game time stands still.
        float now = Time.unscaledTime;
        float dt = Time.unscaledDeltaTime;
        switch (touch.phase)
        {
            case PointerPhase.Began:
                startTime = now;
                finalPosition = Vector3.Zero;
                length = 0;
                SW = false;
                startpos = point;
                oldpos = point;
                break;
            case PointerPhase.Moved:
                SW = true;
                if (handleSwipes && point.X != oldpos.X)
                {
                    // The pages go exactly as far as the finger went sideways, whatever the frame rate.
                    float dis = point.X - oldpos.X;
                    levelMenu?.move(dis);
                    shopMenu?.move(dis);
                }
                oldpos = point;
                break;
            case PointerPhase.Stationary:
                SW = false;
                break;
            case PointerPhase.Canceled:
                SW = false;
                Release(15f);
                break;
            case PointerPhase.Ended:
                {
                    endpos = point;
                    finalPosition = endpos - startpos;
                    float m = finalPosition.Length();
                    length = 0.35f * m * dt;
                    if (finalPosition.X < 0) length = -length;
                    float held = now - startTime;
                    force = held > 0 ? length / held : 0;
                    float bound = MathF.Max(0, maxForce);
                    force = Math.Clamp(force, -bound, bound);
                    Release(force);
                    break;
                }
        }
    }

    void Release(float f)
    {
        levelMenu?.swipePage(f);
        shopMenu?.swipePage(f);
    }
}
