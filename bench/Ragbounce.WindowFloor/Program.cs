// The bare window frame: a Raylib-cs program of the game's window size drawing what a game frame draws
// (as many meshes and triangles with the game's shader: its lit program without fog for small meshes spread over
// the view nearer than the fog, its fogged unlit one for a far wall and a ground that cover the picture as the game's backdrop
// does; a few lines of text over it) the way a lean raylib program draws: every mesh uploaded once, one
// material per batch of meshes, the shader's light and fog set once. It paces itself to 60 frames a
// second as the game does and prints the mean and p99 of the frame's own time (drawing and the swap,
// not the wait) over the seconds after a two-second warm-up.
//
// Usage: Ragbounce.WindowFloor DRAWS TRIANGLES SECONDS VERTEX_SHADER LIT_FRAGMENT UNLIT_FRAGMENT [WxH]
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

if (args.Length < 6)
{
    Console.Error.WriteLine("usage: Ragbounce.WindowFloor DRAWS TRIANGLES SECONDS VERTEX_SHADER LIT_FRAGMENT UNLIT_FRAGMENT [WxH]");
    return 2;
}
var inv = CultureInfo.InvariantCulture;
int draws = Math.Max(3, int.Parse(args[0], inv));
int triangles = int.Parse(args[1], inv);
double seconds = double.Parse(args[2], inv);
int width = 540, height = 960;
if (args.Length > 6 && args[6].Split('x') is [var w, var h])
{
    width = int.Parse(w, inv);
    height = int.Parse(h, inv);
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "window floor");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("the window could not be opened");
    return 1;
}
Raylib.SetTargetFPS(0);

var camera = new Camera3D(new Vector3(0f, 6f, -16f), new Vector3(0f, 4f, 0f), Vector3.UnitY, 55f, CameraProjection.Perspective);
var lit = LoadShader(args[3], args[4], camera);
var unlit = LoadShader(args[3], args[5], camera);

// The game's shader with its light and fog set once.
static Shader LoadShader(string vertex, string fragment, Camera3D camera)
{
    var eye = camera.Position;
    var shader = Raylib.LoadShader(vertex, fragment);
    unsafe
    {
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
    }
    void Set3(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
    Set3("lightDir", Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)));
    Set3("lightColor", new Vector3(0.9f, 0.88f, 0.8f));
    Set3("skyAmbient", new Vector3(0.45f, 0.5f, 0.6f));
    Set3("groundAmbient", new Vector3(0.3f, 0.28f, 0.25f));
    Set3("fogColor", new Vector3(0.75f, 0.85f, 0.95f));
    Set3("viewPos", eye);
    // The fog from 60 m to 400 m of depth along the view, as the plane the vertex stage evaluates.
    var forward = Vector3.Normalize(camera.Target - eye);
    var fogPlane = new Vector4(forward / 340f, (-Vector3.Dot(eye, forward) - 60f) / 340f);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogPlane"), fogPlane, ShaderUniformDataType.Vec4);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "texTransform"), new Vector4(0f, 0f, 1f, 1f), ShaderUniformDataType.Vec4);
    Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "emission"), Vector4.Zero, ShaderUniformDataType.Vec4);
    return shader;
}


// The far wall and the ground are boxes; the other meshes are spheres of two neighbouring sizes, as
// many of the larger as make the triangles add up to the game's.
var box = Raylib.GenMeshCube(1f, 1f, 1f);
int rest = Math.Max(0, triangles - 2 * box.TriangleCount), spheres = draws - 2;
Mesh small = Raylib.GenMeshSphere(0.5f, 3, 3), large = small;
for (int k = 4; k < 64; k++)
{
    large = Raylib.GenMeshSphere(0.5f, k, k);
    if (large.TriangleCount * spheres >= rest) break;
    Raylib.UnloadMesh(small);
    small = large;
}
int larger = large.TriangleCount == small.TriangleCount ? 0
    : Math.Clamp((rest - small.TriangleCount * spheres + (large.TriangleCount - small.TriangleCount) / 2) / (large.TriangleCount - small.TriangleCount), 0, spheres);

// A handful of materials, the draws grouped by material so each batch keeps its colour; the first two
// (the ground and the far wall) unlit.
Color[] colours = [new(90, 170, 80, 255), new(120, 180, 230, 255), new(240, 200, 60, 255), new(230, 90, 60, 255), new(70, 110, 220, 255), new(200, 200, 210, 255)];
var materials = new Material[colours.Length];
for (int i = 0; i < materials.Length; i++)
{
    materials[i] = Raylib.LoadMaterialDefault();
    materials[i].Shader = i < 2 ? unlit : lit;
    unsafe { materials[i].Maps[(int)MaterialMapIndex.Albedo].Color = colours[i]; }
}
var batches = new List<(Mesh Mesh, Matrix4x4 Transform)>[materials.Length];
for (int i = 0; i < batches.Length; i++) batches[i] = [];
batches[1].Add((box, Matrix4x4.Transpose(Matrix4x4.CreateScale(2000f, 900f, 1f) * Matrix4x4.CreateTranslation(0f, 300f, 300f))));
batches[0].Add((box, Matrix4x4.Transpose(Matrix4x4.CreateScale(2000f, 2f, 600f) * Matrix4x4.CreateTranslation(0f, -1f, 290f))));
var rng = new Random(3);
for (int i = 0; i < draws - 2; i++)
{
    float x = rng.NextSingle() * 24f - 12f, y = 0.5f + rng.NextSingle() * 14f, z = rng.NextSingle() * 40f;
    float s = 0.3f + rng.NextSingle() * 0.6f;
    batches[2 + i % (materials.Length - 2)].Add((i < larger ? large : small, Matrix4x4.Transpose(Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(x, y, z))));
}

var font = Raylib.GetFontDefault();
var clock = Stopwatch.StartNew();
var work = new Stopwatch();
var frames = new List<double>(8192);
double warmUp = 2.0, end = warmUp + seconds;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < end)
{
    double start = clock.Elapsed.TotalSeconds;
    work.Restart();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(colours[1]);
    Raylib.BeginMode3D(camera);
    for (int b = 0; b < batches.Length; b++)
        foreach (var (mesh, transform) in batches[b]) Raylib.DrawMesh(mesh, materials[b], transform);
    Raylib.EndMode3D();
    Raylib.DrawTextEx(font, "STAGE 1", new Vector2(width * 0.36f, height * 0.04f), height * 0.035f, 3f, Color.White);
    Raylib.DrawTextEx(font, "16.3 M", new Vector2(width * 0.32f, height * 0.13f), height * 0.06f, 4f, Color.White);
    Raylib.DrawTextEx(font, "2 COMBO", new Vector2(width * 0.3f, height * 0.21f), height * 0.045f, 3f, Color.Gold);
    Raylib.DrawCircle((int)(width * 0.08f), (int)(height * 0.05f), height * 0.032f, new Color(60, 80, 120, 200));
    Raylib.DrawCircle((int)(width * 0.92f), (int)(height * 0.05f), height * 0.032f, new Color(60, 80, 120, 200));
    Raylib.EndDrawing();
    work.Stop();
    if (start >= warmUp) frames.Add(work.Elapsed.TotalMilliseconds);
    // Paced to 60 frames a second as the game is: sleep most of the wait, spin the rest.
    double due = start + 1.0 / 60.0, wait = due - clock.Elapsed.TotalSeconds;
    if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
    while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
}
int drawn = 0, tris = 0;
foreach (var b in batches)
    foreach (var (mesh, _) in b)
    {
        drawn++;
        tris += mesh.TriangleCount;
    }
frames.Sort();
double mean = frames.Count > 0 ? frames.Average() : double.NaN;
double p99 = frames.Count > 0 ? frames[Math.Clamp((int)Math.Ceiling(frames.Count * 0.99) - 1, 0, frames.Count - 1)] : double.NaN;
Console.WriteLine(string.Create(inv, $"bare frame: frames={frames.Count} mean={mean:F2} p99={p99:F2} draws={drawn} triangles={tris}"));
Raylib.CloseWindow();
return 0;
