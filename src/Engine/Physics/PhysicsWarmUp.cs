using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Breadwinner.Engine;

/// <summary>
/// Runs a throwaway plane world for a few steps on a worker while the game starts: the physics library's generic
/// code has no ahead-of-time compiled form here, and compiling it in the first level with bodies cost that load a few
/// milliseconds on the main thread. The scene's own world waits for it, so the two never run at once.
/// </summary>
public static class PhysicsWarmUp
{
    static Task? running;

    /// <summary>Starts it once (a host with a window calls this while it opens).</summary>
    public static void Start() => running ??= Task.Run(Run);

    /// <summary>Until the warm-up is done (at once when it never started or is over).</summary>
    internal static void Wait()
    {
        var t = running;
        if (t is { IsCompleted: false }) t.Wait();
    }

    static void Run()
    {
        try
        {
            var world = new AWorld(new AVec(0, -9.81f));
            var filter = world.ContactManager.ContactFilter;
            world.ContactManager.ContactFilter = (a, b) => !a.IsSensor && !b.IsSensor && (filter is null || filter(a, b));
            world.ContactManager.BeginContact = _ => true;
            var ground = world.CreateBody();
            var box = new Vertices(4) { new(-2, -0.5f), new(2, -0.5f), new(2, 0.5f), new(-2, 0.5f) };
            ground.CreateFixture(new PolygonShape(box, 1f));
            var ball = world.CreateBody(new AVec(0, 2), 0, BodyType.Dynamic);
            ball.CreateFixture(new CircleShape(0.5f, 1f));
            var lid = world.CreateBody(new AVec(0.3f, 3.2f), 0, BodyType.Kinematic);
            lid.CreateFixture(new PolygonShape(box, 1f)).IsSensor = true;
            var iterations = new SolverIterations { VelocityIterations = 8, PositionIterations = 3, TOIVelocityIterations = 8, TOIPositionIterations = 20, AutoClearForces = true };
            for (int i = 0; i < 30; i++) world.Step(0.02f, ref iterations);
            var input = new RayCastInput { Point1 = new AVec(0, 5), Point2 = new AVec(0, -5), MaxFraction = 1 };
            world.ContactManager.BroadPhase.RayCast((ref RayCastInput _, int _) => 1, ref input);
            var aabb = new AABB(new AVec(-1, -1), new AVec(1, 1));
            world.ContactManager.BroadPhase.Query(_ => true, ref aabb);
            ball.Remove(ball.FixtureList[0]);
            world.Remove(ball);
        }
#pragma warning disable CA1031 // a warm-up that fails costs only the time it would have saved
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Info($"physics warm-up skipped: {e.Message}");
        }
    }
}
