// MeshGatherTests: copies gathered into one buffer land where their own draws would have put them, with
// normals still square to their faces under a stretching matrix, and a buffer never outgrows 16-bit indices.
using System.Numerics;
using Ragbounce.Desktop;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Desktop;

public sealed class MeshGatherTests
{
    [Fact]
    public void A_placed_copy_matches_its_world_matrix_and_keeps_its_normals_square_to_its_faces()
    {
        var mesh = CoinLook.Mesh;
        // Stretched along one axis, turned and moved: a plain transform of the normals would lean them.
        var world = Matrix4x4.CreateScale(1f, 3f, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f) * Matrix4x4.CreateTranslation(5f, -2f, 8f);
        int n = mesh.Vertices.Length;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        MeshGather.Place(mesh, world, positions, normals);

        Vector3 P(int i) => new(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]);
        Vector3 N(int i) => new(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]);
        for (int i = 0; i < n; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(mesh.Vertices[i], world), P(i)) < 1e-4f, $"vertex {i} is not where its draw would put it");
            Assert.InRange(N(i).Length(), 0.999f, 1.001f);
        }
        // On the flat ends each normal is square to the face's edges as moved.
        var t = mesh.Triangles;
        int flat = 0;
        for (int k = 0; k < t.Length; k += 3)
        {
            var a = mesh.Normals[t[k]];
            if (a != mesh.Normals[t[k + 1]] || a != mesh.Normals[t[k + 2]]) continue;
            flat++;
            var e1 = P(t[k + 1]) - P(t[k]);
            var e2 = P(t[k + 2]) - P(t[k]);
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(e1), N(t[k]))) < 1e-3f);
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(e2), N(t[k]))) < 1e-3f);
        }
        Assert.True(flat > 0, "the coin has no flat faces to check");
    }

    [Theory]
    [InlineData(196, 334)]
    [InlineData(65535, 1)]
    [InlineData(1, 65535)]
    public void One_draw_holds_no_more_vertices_than_16_bit_indices_reach(int vertices, int copies)
    {
        Assert.Equal(copies, MeshGather.CopiesPerDraw(vertices));
    }
}
