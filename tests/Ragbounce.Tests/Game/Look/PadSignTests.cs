// PadSignTests: every pad type but the plain one stands its mark up as a sign that the game's camera sees
// upright and unsquashed, and a sign is only a look.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game.Look;

/// <summary>
/// Checks the "Sign" children of pads in two ways. The first test walks the pads of all stages and
/// compares each one's sign count, texture and components with its pad type. The second takes only
/// the current stage, checks each sign's rotation in the world, then projects its edge midpoints
/// through the main camera to measure its shape on the screen.
/// </summary>
public sealed class PadSignTests : GameTest
{
    [Fact]
    public void Every_special_pad_of_every_stage_has_one_sign_and_plain_pads_none()
    {
        StartGame(2);
        var pads = new List<Jumper>();
        var seen = new HashSet<int>();
        foreach (var stage in Main.stage)
        {
            pads.Clear();
            // Passing true takes in pads on inactive objects, so a stage need not be the one in
            // play to be checked.
            stage.GetComponentsInChildren(pads, true);
            foreach (var pad in pads)
            {
                if (pad.parent != pad) continue; // the solid top under a pad
                int signs = 0;
                // Counting over the direct children, where a Find would stop at one match, lets a
                // doubled sign fail the test.
                for (int i = 0; i < pad.Transform.ChildCount; i++)
                {
                    var child = pad.Transform.GetChild(i).SceneObject;
                    if (child.Name != "Sign") continue;
                    signs++;
                    Assert.Null(child.GetComponent<Collider>());
                    var r = child.GetComponent<MeshRenderer>()!;
                    Assert.Same(PadDressing.Sign(pad.type), r.SharedMaterial!.MainTexture);
                }
                Assert.True(signs == (pad.type == Jumper.Normal ? 0 : 1), $"a {PadTypes.All[pad.type].Name} pad has {signs} signs");
                seen.Add(pad.type);
            }
        }
        // Guards against passing on too little variety; the plain type counts towards the six.
        Assert.True(seen.Count >= 6, $"the stages use only {seen.Count} pad types");
    }

    [Fact]
    public void From_the_game_camera_the_signs_in_view_stand_upright_and_square()
    {
        StartGame(2);
        Frames(5);
        var cam = Camera.Main!;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        var pads = new List<Jumper>();
        Main.nowStage!.GetComponentsInChildren(pads);
        int inView = 0;
        foreach (var pad in pads)
        {
            var sign = pad.Transform.Find("Sign");
            if (sign == null) continue;
            // Square to the camera's heading, its up the world's.
            var facing = Vector3.Transform(Vector3.UnitZ, sign.Rotation);
            // Dropping Y and normalising leaves the camera's heading without its pitch, so a
            // camera looking down still matches an upright sign. A dot product above 0.999 allows
            // about 2.5 degrees.
            var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
            Assert.True(Vector3.Dot(facing, flat) > 0.999f, $"a sign faces {facing}, the camera's heading is {flat}");
            Assert.True(Vector3.Transform(Vector3.UnitY, sign.Rotation).Y > 0.999f);
            var left = cam.WorldToScreenPoint(sign.TransformPoint(new Vector3(-0.5f, 0f, 0f)));
            var right = cam.WorldToScreenPoint(sign.TransformPoint(new Vector3(0.5f, 0f, 0f)));
            var bottom = cam.WorldToScreenPoint(sign.TransformPoint(new Vector3(0f, -0.5f, 0f)));
            var top = cam.WorldToScreenPoint(sign.TransformPoint(new Vector3(0f, 0.5f, 0f)));
            // Skips only the screen measurements; the rotation checks above have already run for
            // signs out of view.
            if (left.Z <= 0f || top.X < 0f || top.X > Screen.Width || top.Y < 0f || top.Y > Screen.Height) continue;
            inView++;
            float width = right.X - left.X, height = top.Y - bottom.Y;
            // A positive height also keeps the division below valid.
            Assert.True(width > 0f && height > 0f, "a sign is seen from behind or upside down");
            // The bounds are reciprocal, 0.8 = 1 / 1.25, so wide and tall distortion get equal
            // room: 40 px by 50 px just fits.
            Assert.InRange(width / height, 0.8f, 1.25f);
            // The top may sit sideways of the bottom by less than a tenth of the height, under 5
            // px for a 50 px sign.
            Assert.True(MathF.Abs(top.X - bottom.X) < 0.1f * height, "a sign leans on the screen");
        }
        // Without this, a view in which every sign was skipped would pass.
        Assert.True(inView >= 2, $"{inView} signs in view at the start of stage 2");
    }
}
