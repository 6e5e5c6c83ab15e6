using System.Numerics;
using Breadwinner.Engine;

namespace Breadwinner.Game;

/// <summary>
/// Drags an object (the hole) across the ground with the pointer. A press on an object tagged "Player" starts the
/// drag at the world point half a unit in front of the camera under the pointer; while held, the object moves every
/// frame by the pointer's whole displacement from that start (the start is not moved), so the farther the pointer is
/// held from it, the faster the object travels. Frames whose pointer ray meets nothing are skipped, so a release
/// over empty space leaves the drag running.
/// </summary>
public sealed class HoleMovement : Behaviour
{
    const float AnchorDepth = 0.5f;

    public GameObject? player;
    /// <summary>When <see cref="areaMax"/> lies beyond <see cref="areaMin"/>, the object stays inside that x–z area.</summary>
    public Vector2 areaMin;
    public Vector2 areaMax;

    Camera? camera;
    public Vector3 lmp;
    public float offsetX;
    public float offsetY;
    public bool canMove;
    string lastHit = "";

    protected override void Start() => camera = Camera.main;

    protected override void Update()
    {
        if (camera is null || player is null) return;
        var pointer = Input.mousePosition;
        var ray = camera.ScreenPointToRay(new Vector3(pointer, 0));
        if (!Physics.Raycast(ray, out var hit) || hit.collider is not { } collider) return;
        // Said when it changes: the same name sixty times a second tells nothing more.
        if (collider.name != lastHit)
        {
            lastHit = collider.name;
            Log.Info(lastHit);
        }

        if (Input.GetMouseButtonDown(0) && !Riddle.Locked && !PressTakenByUi() && collider.gameObject.CompareTag("Player"))
        {
            lmp = camera.ScreenToWorldPoint(new Vector3(pointer, AnchorDepth));
            canMove = true;
        }
        if (Input.GetMouseButton(0) && canMove)
        {
            var w = camera.ScreenToWorldPoint(new Vector3(pointer, AnchorDepth));
            offsetX = w.X - lmp.X;
            offsetY = w.Y - lmp.Y;
            var p = player.transform.position;
            player.transform.position = Keep(new Vector3(p.X + offsetX, p.Y, p.Z + offsetY));
        }
        if (Input.GetMouseButtonUp(0))
        {
            canMove = false;
            offsetX = offsetY = 0;
            lmp = Vector3.Zero;
        }
    }

    Vector3 Keep(Vector3 p)
    {
        if (areaMax.X <= areaMin.X || areaMax.Y <= areaMin.Y) return p;
        return new Vector3(Math.Clamp(p.X, areaMin.X, areaMax.X), p.Y, Math.Clamp(p.Z, areaMin.Y, areaMax.Y));
    }

    /// <summary>A press that a button or panel took is not a press on the ground.</summary>
    static bool PressTakenByUi()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase == PointerPhase.Began && t.takenByUI) return true;
        }
        return false;
    }
}
