// FigurePartsTests: the figure's hands and shoes as a real fall moves them: each rides on its own body
// (the hand on its forearm, the shoe and sole on its shin) and on no other, adds no collider, and every
// moving part draws each of its materials once.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game.Look;

public sealed class FigurePartsTests : GameTest
{
    // A look's farthest point from its body along the limb (a fingertip, the toe's sole), in its own space.
    static Vector3 FarEnd(MeshRenderer look)
    {
        var v = look.Mesh!.Vertices;
        var best = v[0];
        foreach (var p in v)
            if (p.Y - MathF.Abs(p.Z) * 0.01f < best.Y) best = p;
        return best;
    }

    // A world point in a body's frame, from the physics' own pose of the body.
    static Vector3 InBody(RigidBody body, Vector3 world) => Vector3.Transform(world - body.Position, Quaternion.Inverse(body.Rotation));

    [Fact]
    public void Hands_and_shoes_follow_their_own_limb_through_a_fall_and_add_no_collider()
    {
        Ready(1);
        var rigs = Main.playerRigs;
        var look = Main.playerObj.GetComponent<FigureLook>()!;
        // (name, the part it rides on, the part above it, the look)
        var parts = new List<(string name, RigidBody on, RigidBody above, MeshRenderer look)>();
        foreach (var (name, on, above, child) in new[] { ("left hand", 9, 6, "Look"), ("right hand", 10, 7, "Look"), ("left shoe", 2, 1, "Shoe"),
            ("right shoe", 4, 3, "Shoe"), ("left sole", 2, 1, "Sole"), ("right sole", 4, 3, "Sole") })
        {
            var t = rigs[on].Transform.Find(child);
            Assert.True(t != null, $"no {name} on {rigs[on].SceneObject.Name}");
            parts.Add((name, rigs[on], rigs[above], t!.SceneObject.GetComponent<MeshRenderer>()!));
        }
        Assert.Same(look.skin, parts[0].look.SharedMaterial);
        Assert.Same(look.shoes, parts[2].look.SharedMaterial);
        Assert.Same(look.soles, parts[4].look.SharedMaterial);

        // No look carries a collider or a body of its own: every object that draws part of the figure
        // draws only.
        var renderers = new List<MeshRenderer>();
        Main.playerObj.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.True(renderers.Count > 10);
        Assert.All(renderers, r =>
        {
            Assert.Null(r.SceneObject.GetComponent<Collider>());
            Assert.Null(r.SceneObject.GetComponent<RigidBody>());
        });

        Tap();
        var start = parts.Select(p => (own: InBody(p.on, p.look.Transform.TransformPoint(FarEnd(p.look))),
            above: InBody(p.above, p.look.Transform.TransformPoint(FarEnd(p.look))), world: p.look.Transform.TransformPoint(FarEnd(p.look)))).ToArray();
        var drift = new float[parts.Count];
        var swing = new float[parts.Count];
        var travel = new float[parts.Count];
        Assert.True(RunUntil(() =>
        {
            for (int i = 0; i < parts.Count; i++)
            {
                var tip = parts[i].look.Transform.TransformPoint(FarEnd(parts[i].look));
                drift[i] = MathF.Max(drift[i], Vector3.Distance(start[i].own, InBody(parts[i].on, tip)));
                swing[i] = MathF.Max(swing[i], Vector3.Distance(start[i].above, InBody(parts[i].above, tip)));
                travel[i] = MathF.Max(travel[i], Vector3.Distance(start[i].world, tip));
            }
            return look.Landings >= 2;
        }, 10f), "the figure never landed twice");
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.True(travel[i] > 2f, $"the {parts[i].name} moved only {travel[i]:F2}");
            Assert.True(drift[i] < 0.01f, $"the {parts[i].name} slid {drift[i]:F3} off its {parts[i].on.SceneObject.Name}");
            // The joint above bent on the way, so a look riding on the part above would have stayed put there.
            Assert.True(swing[i] > 0.05f, $"the {parts[i].name} kept still on the {parts[i].above.SceneObject.Name} ({swing[i]:F3})");
        }
    }

    // Whatever moves as one draws each of its materials once: a part's looks are merged per material.
    [Fact]
    public void Every_moving_part_draws_each_of_its_materials_once()
    {
        StartGame(1);
        var renderers = new List<MeshRenderer>();
        int draws = 0;
        foreach (var rig in Main.playerRigs)
        {
            renderers.Clear();
            rig.SceneObject.GetComponentsInChildren(renderers, includeInactive: true);
            var twice = renderers.GroupBy(r => r.SharedMaterial).Where(g => g.Count() > 1).Select(g => $"{g.Key?.Name} ×{g.Count()}");
            Assert.True(!twice.Any(), $"{rig.SceneObject.Name} draws {string.Join(", ", twice)}");
            draws += renderers.Count;
        }
        renderers.Clear();
        Main.playerObj.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.Equal(draws, renderers.Count);
    }
}
