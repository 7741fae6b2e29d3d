// GameScene: builds the game scene "SampleScene" from content: camera and light, backdrop, the figure
// and the hand, the touch area, the pools' templates, the heads-up display and every stage.
//
// Notes:
//   Layers: the figure is on layer 8 ("Player") and the pads' solid tops on layer 9 ("Pads"), so a
//   launching pad can let the body rise through the pads above it; "Floor" holds what the guide line
//   looks down at; "Touch" holds the touch area, which collides with nothing.
//   Stages are built inactive; the director activates the one it plays.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Game.Scenes;

/// <summary>Builds the game scene.</summary>
public static partial class GameScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "SampleScene";

    public const int PlayerLayer = 8, PadLayer = 9, FloorLayer = 10, TouchLayer = 11;

    // Set up the engine's physics for the game: its gravity, the names of its layers, and the touch area
    // kept out of every contact.
    public static void SetUpPhysics()
    {
        Physics.Gravity = MainSystem.NormalGravity;
        Layers.SetName(PlayerLayer, "Player");
        Layers.SetName(PadLayer, "Pads");
        Layers.SetName(FloorLayer, "Floor");
        Layers.SetName(TouchLayer, "Touch");
        for (int i = 0; i < Layers.Count; i++) Physics.IgnoreLayerCollision(TouchLayer, i, true);
    }

    // Make the meshes and textures every pad, figure and altitude mark shares (the pads' mat, frame, legs and
    // type marks, the balls and discs, the digits). They need no scene, so a window run makes them on a
    // pool thread while the engine is set up; a build that gets there first makes them itself.
    public static void PrepareSharedLooks()
    {
        _ = PadDressing.Mark(0);
        _ = PadDressing.Sign(Jumper.Final);
        _ = DigitAtlas.Shared;
        // Whether each mesh is closed (which of its sides the renderer culls) is measured here too, not at
        // its first upload on the frame thread.
        foreach (var mesh in (ReadOnlySpan<Mesh>)[PadSurface.Shared, PadDressing.Ring, PadDressing.Legs, MeshKit.SharedBall(true), MeshKit.SharedBall(false),
            MeshKit.SharedDisc, HeadMeshes.Head, HeadMeshes.Hair, FigureMeshes.ShoeUpper, FigureMeshes.Sole,
            FigureMeshes.Eyes, FigureMeshes.Pupils, GloveMeshes.Palm, GloveMeshes.Fingers, GloveMeshes.Thumb])
            _ = mesh.ClosedWinding;
    }

    // Build the whole scene from the given content.
    public static void Build(Scene scene, GameContent content, bool testMode = false, int startStage = 0)
    {
        SetUpPhysics();
        GameClips.Install();
        var t = content.Tuning;
        if (Resources.Load<Quillfern.CPVideoList>("VideoList") == null && content.Directory != null)
            Quillfern.CrossPromoContent.RegisterVideoList(content.Directory);
        // The light and the fog come with each stage's look (StageBackdrop).

        // Started straight in the game scene, the publisher's singletons are made here instead of the splash.
        SplashScene.AddPublisherObjects(scene);

        var director = scene.Create("Director");
        var main = new MainSystem
        {
            test_mode = testMode,
            stageLevel = startStage > 0 ? startStage : 1,
            power = t.power,
            minCameraView = t.minCameraView,
            maxCameraView = t.maxCameraView,
            prefabCnt = t.prefabCnt,
            itemsCnt = t.itemsCnt,
            comboColors = new List<Color>(t.comboColors),
            jumperHigher = t.jumperHigher,
            randomSeed = t.randomSeed,
        };

        BuildCamera(scene, main, t);
        BuildBackdrop(scene, main);
        var figure = BuildFigure(scene, main, t);
        BuildHand(scene, main, t);
        BuildTouch(scene, main, t, figure);
        BuildPools(scene);
        BuildHud(scene, main);
        BuildWorldMarkers(scene, main);
        foreach (var s in content.Stages) main.stage.Add(BuildStage(scene, s));
        BuildStageMap(scene, content.Stages);

        director.AddComponent(main);
    }

    /// <summary>The game camera's heading in degrees about the vertical (0 looks along +Z, 90 along +X): it looks
    /// along the stage from behind and beside it.</summary>
    public const float CameraHeading = 55f;

    static void BuildCamera(Scene scene, MainSystem main, Tuning t)
    {
        var cam = scene.Create("Main Camera");
        var h = t.handPos;
        cam.Transform.Position = new Vector3(h.X - 10f - 0.9f * (h.Y - 1f), h.Y - 0.5f, h.Z - 6.5f - 0.8f * (h.Y - 1f));
        cam.Transform.Rotation = MathX.Euler(4f, CameraHeading, 0f);
        cam.AddComponent(new Camera
        {
            FieldOfView = t.maxCameraView,
            MinimumAspect = Canvas.PortraitAspect,
            FarClip = 1500f,
            Background = new Color(0.47f, 0.72f, 0.96f),
            Horizon = new Color(0.86f, 0.93f, 1f),
        });
        cam.AddComponent<CameraShake>();
        cam.AddComponent<PreviewCamera>();
    }
}
