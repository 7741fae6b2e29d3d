// floor: the engine's physics step beside a bare Jitter2 world doing the same work, in one process, in
// alternating blocks of steps, so the machine's load and speed fall on both alike. The bare world is built
// from the engine's loaded stage (PhysicsStage): the same figure (shapes, masses, joints and their limits),
// the same static tiles and movers, the triggers as box tests of the figure's parts against the triggers'
// boxes, the same ray down from the pelvis, and the same launch rule. It is tuned only through Jitter2's
// public API: static bodies put to sleep, the tree's filter keeping static pairs and the figure's own parts
// out of the potential pairs, deterministic solving and the tree's background regrouping off, as the engine.
//
// Notes:
//   Prints `floor: game=… bare=… ratio=…` (median microseconds of a step, the game's over the bare one's),
//   then each side's p99 and trigger enters. Then `floor play1:` and `floor play5:`, the bot's headless game
//   frame (stage 1 on, its pads and coins as they are and five times over, see CoinsBench) beside the same
//   bare step: the frame's mean (the game's speed) over the bare step's median, in turns as above. The bare triggers are boxes sorted along X, each part tested
//   against the few near it. Blocks of BlockSteps steps, game and bare in turns, after each
//   side's warm-up of WarmUp steps. The bare side moves the movers by setting their static bodies' poses and
//   lets Jitter2 apply gravity; it does not pull stretched joints together after the step (the engine does)
//   and its shapes are Jitter2's own primitives (the engine wraps each in a transformed shape of its frame).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ragbounce.Engine;
using Ragbounce.Game;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Ragbounce.Engine.RigidBody;

namespace Ragbounce.Bench;

/// <summary>The physics step against its floor, a bare Jitter2 world.</summary>
public static class FloorBench
{
    const int WarmUp = 2000;
    const int BlockSteps = 250;
    const int Blocks = 20;

    // Run the benchmark and print its lines.
    public static int Run(string[] args)
    {
        Log.EchoToStandardError = false;
        var game = new PhysicsStage();
        using var bare = new BareStage(game);
        for (int i = 0; i < WarmUp; i++) game.Run();
        for (int i = 0; i < WarmUp; i++) bare.Run();
        var (g, b) = InTurns(game.Run, bare.Run);
        double gm = Median(g), bm = Median(b);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"floor: game={gm:F1} bare={bm:F1} ratio={gm / bm:F2} gameP99={Percentile(g, 99):F1} bareP99={Percentile(b, 99):F1} gameEnters={game.Enters} bareEnters={bare.Enters} gameOver={game.Launch.Over / (double)game.Launch.Steps:F2} bareOver={bare.Launch.Over / (double)bare.Launch.Steps:F2}"));
        // The bare world needs nothing of the engine it was built from: the bot's game takes its place (one
        // engine at a time), crowded as `coins` crowds it, beside the same bare steps.
        game.Dispose();
        foreach (int factor in new[] { 1, 5 })
        {
            CoinsBench.Crowd(factor);
            var (engine, bot) = BotGame.Start();
            using (engine)
            {
                var (p, pb) = InTurns(() =>
                {
                    bot.Step(engine);
                    engine.RunFrame(HeadlessHost.FrameDelta);
                }, bare.Run);
                double pm = p.Average(), pbm = Median(pb);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"floor play{factor}: frame={pm:F1} bare={pbm:F1} ratio={pm / pbm:F2} frameMedian={Median(p):F1} bareMean={pb.Average():F1}"));
            }
        }
        CoinsBench.Crowd(1);
        return 0;
    }

    // Microseconds of each call of a and of b, in blocks of BlockSteps calls taken in turns.
    static (double[] A, double[] B) InTurns(Action a, Action b)
    {
        var ta = new double[BlockSteps * Blocks];
        var tb = new double[BlockSteps * Blocks];
        for (int block = 0; block < Blocks; block++)
        {
            for (int i = 0; i < BlockSteps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                a();
                ta[block * BlockSteps + i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
            for (int i = 0; i < BlockSteps; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                b();
                tb[block * BlockSteps + i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
        }
        return (ta, tb);
    }

    static double Median(double[] values) => Percentile(values, 50);

    static double Percentile(double[] values, int percent)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length * percent / 100];
    }

    /// <summary>The bare Jitter2 world of a PhysicsStage.</summary>
    sealed class BareStage : IDisposable
    {
        // The engine's rag-doll socket settings (RagdollJoint).
        const float SocketSoftness = 1e-4f;
        const float SocketBias = 0.1f;

        // The engine's longest travel of a fast part per world step near a solid.
        const float SubstepTravel = 0.15f;

        readonly World world;
        readonly List<JBody> parts = new();
        readonly List<(JBody Body, float Phase)> movers = new();
        readonly List<JBoundingBox> triggers = new();
        List<int>[] inside = Array.Empty<List<int>>(), touching = Array.Empty<List<int>>();
        float widestTrigger;
        readonly DynamicTree.RayCastFilterPost rayPost = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        float time;

        public int Enters { get; private set; }

        public Launcher Launch { get; } = new();

        // Mirror the engine's loaded stage.
        public BareStage(PhysicsStage stage)
        {
            world = new World
            {
                AllowDeactivation = false,
                SolveMode = SolveMode.Deterministic,
                Gravity = new JVector(0f, -PhysicsStage.Gravity, 0f),
                SubstepCount = 2,
            };
            world.DynamicTree.EnableAutomaticOptimization = false;
            world.DynamicTree.Filter = MayTouch;
            // Jitter2's own anchor body is awake from the start and nothing uses it.
            world.ForceSleepIsland(world.NullBody.Island);
            var bodyOf = new Dictionary<RigidBody, JBody>();
            foreach (var rb in stage.Rigs)
            {
                var body = world.CreateRigidBody();
                body.Position = ToJ(rb.Position);
                body.Orientation = ToJ(rb.Rotation);
                body.Damping = (0f, 0f);
                body.Tag = rb.CollisionGroup;
                bodyOf[rb] = body;
                parts.Add(body);
            }
            foreach (var c in stage.Engine.Scenes.FindObjectsOfType<Collider>())
            {
                var rb = c.AttachedRigidbody;
                if (rb != null)
                {
                    bodyOf[rb].AddShape(ShapeOf(c), MassInertiaUpdateMode.Update);
                    continue;
                }
                var t = c.Transform;
                if (c.IsTrigger)
                {
                    var box = (BoxCollider)c;
                    var s = new BoxShape(ToJ(box.Size * t.LossyScale));
                    s.CalculateBoundingBox(ToJ(t.Rotation), ToJ(t.Position), out var bounds);
                    triggers.Add(bounds);
                    continue;
                }
                var host = world.CreateRigidBody();
                host.AddShape(ShapeOf(c), MassInertiaUpdateMode.Preserve);
                host.MotionType = MotionType.Static;
                host.Position = ToJ(t.Position);
                host.Orientation = ToJ(t.Rotation);
                world.ForceSleepIsland(host.Island);
                if (c.SceneObject.Name.StartsWith("mover", StringComparison.Ordinal))
                    movers.Add((host, int.Parse(c.SceneObject.Name.AsSpan(5), CultureInfo.InvariantCulture)));
            }
            foreach (var rb in stage.Rigs) bodyOf[rb].SetMassInertia(rb.Mass);
            foreach (var j in stage.Engine.Scenes.FindObjectsOfType<RagdollJoint>())
            {
                var own = bodyOf[j.GetComponent<RigidBody>()!];
                var other = bodyOf[j.ConnectedBody!];
                var pivot = ToJ(j.Transform.TransformPoint(j.Anchor));
                var axis = ToJ(j.Transform.TransformDirection(Vector3.Normalize(j.Axis)));
                var socket = world.CreateConstraint<BallSocket>(other, own);
                socket.Initialize(pivot);
                socket.Softness = SocketSoftness;
                socket.Bias = SocketBias;
                world.CreateConstraint<ConeLimit>(other, own).Initialize(axis, AngularLimit.FromDegree(0f, j.SwingLimit));
                world.CreateConstraint<TwistAngle>(other, own).Initialize(axis, axis, AngularLimit.FromDegree(j.TwistMin, j.TwistMax));
            }
            triggers.Sort((a, b) => a.Min.X.CompareTo(b.Min.X));
            foreach (var t in triggers) widestTrigger = MathF.Max(widestTrigger, t.Max.X - t.Min.X);
            inside = new List<int>[parts.Count];
            touching = new List<int>[parts.Count];
            for (int i = 0; i < parts.Count; i++)
            {
                inside[i] = new List<int>(8);
                touching[i] = new List<int>(8);
            }
        }

        // Static pairs and two parts of one figure never make a contact.
        static bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (!World.DefaultDynamicTreeFilter(a, b)) return false;
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
            return !(ba.Tag is int ga && bb.Tag is int gb && ga == gb);
        }

        // Launch if due, move the movers, step, test the triggers, cast the ray.
        public void Run()
        {
            var pelvis = parts[0];
            if (Launch.Due(ToV(pelvis.Position), ToV(pelvis.Velocity), out var v))
                foreach (var p in parts) p.Velocity = ToJ(v);
            time += PhysicsStage.Step;
            foreach (var (body, phase) in movers)
            {
                var p = body.Position;
                body.Position = new JVector(p.X, PhysicsStage.MoverY(time, phase), p.Z);
            }
            // A part about to reach the floor faster than SubstepTravel a step takes short steps, as the
            // engine's continuous check does, so a hard landing does not pass through the tiles (their
            // tops are at 0; a part's lowest point is well within a unit of its centre).
            float fastest = 0f;
            foreach (var p in parts)
            {
                var pv = p.Velocity;
                float travel = pv.Length() * PhysicsStage.Step;
                if (travel > fastest && pv.Y < 0f && p.Position.Y + pv.Y * PhysicsStage.Step < 1f) fastest = travel;
            }
            int substeps = fastest > SubstepTravel ? Math.Min(16, (int)MathF.Ceiling(fastest / SubstepTravel)) : 1;
            for (int i = 0; i < substeps; i++) world.Step(PhysicsStage.Step / substeps, false);
            // Each part against the triggers near it along X (sorted by where they begin), an enter for each
            // one it touches now and did not touch last step.
            for (int i = 0; i < parts.Count; i++)
            {
                var shapes = parts[i].Shapes;
                var box = shapes[0].WorldBoundingBox;
                for (int s = 1; s < shapes.Count; s++) box = JBoundingBox.CreateMerged(box, shapes[s].WorldBoundingBox);
                var was = inside[i];
                var now = touching[i];
                now.Clear();
                int k = LowerBound(box.Min.X - widestTrigger);
                for (; k < triggers.Count && triggers[k].Min.X <= box.Max.X; k++)
                {
                    if (Apart(box, triggers[k])) continue;
                    now.Add(k);
                    if (!was.Contains(k)) Enters++;
                }
                inside[i] = now;
                touching[i] = was;
            }
            world.DynamicTree.RayCast(pelvis.Position, new JVector(0f, -1f, 0f), 500f, null, rayPost, out _, out _, out _);
        }

        // The first trigger (in the sorted list) that begins at x or beyond.
        int LowerBound(float x)
        {
            int lo = 0, hi = triggers.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (triggers[mid].Min.X < x) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }

        static bool Apart(in JBoundingBox p, in JBoundingBox q) =>
            p.Min.X > q.Max.X || q.Min.X > p.Max.X || p.Min.Y > q.Max.Y || q.Min.Y > p.Max.Y || p.Min.Z > q.Max.Z || q.Min.Z > p.Max.Z;

        // The Jitter2 primitive of one of the stage's colliders, at its centre.
        static RigidBodyShape ShapeOf(Collider c)
        {
            var scale = Vector3.Abs(c.Transform.LossyScale);
            RigidBodyShape shape = c switch
            {
                BoxCollider b => new BoxShape(ToJ(b.Size * scale)),
                SphereCollider s => new SphereShape(s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))),
                CapsuleCollider k when k.Direction == 1 => new CapsuleShape(k.Radius, MathF.Max(0f, k.Height - 2f * k.Radius)),
                _ => throw new NotSupportedException("the bare floor world has no shape for " + c.GetType().Name),
            };
            return c.Center == Vector3.Zero ? shape : new TransformedShape(shape, ToJ(c.Center * scale));
        }

        static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

        static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

        static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

        public void Dispose() => world.Dispose();
    }
}
