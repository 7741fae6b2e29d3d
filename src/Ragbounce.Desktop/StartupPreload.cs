// StartupPreload: work of the start-up that needs neither the window nor the main thread (reading and
// checking the content files and the house ads' cross-promotion list, making the meshes and textures the
// scene shares, synthesising the sound clips, warming cold code), done on pool threads while the main
// thread opens the window and its GL context and another pool thread sets up the engine.
//
// Notes:
//   Each piece is joined on the main thread before its first use, so nothing else ever sees it half
//   made. A content error thrown on the pool thread comes out of the join unchanged, so it still stops
//   the game with its one clear message.
//   The warm-up runs, once and on throwaway data, the framework code that the first scene's start runs
//   cold on the main thread: the device id's hashes, the HTTP stack up to the connection (whose connect
//   step fails at once, so nothing goes out), the settings file's JSON writer. The types it loads and the code it compiles are the process's, so the main thread finds them
//   ready; what it computes is thrown away. Nobody waits for it.
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Content;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Desktop;

/// <summary>Start-up work run beside the window's opening.</summary>
internal static class StartupPreload
{
    static Task? content, looks, warm;
    static Task<List<AudioClip>>? clips;
    static Task<Quillfern.CPVideoList?>? promotions;

    // Start the content load on a pool thread.
    public static void BeginContent() => content ??= Task.Run(GameContent.Default);

    // Start the shared looks, the promotion list, the clip synthesis and the warm-up on pool threads (and
    // the content load if BeginContent has not). The window run starts these once its engine is made:
    // begun beside the making of the engine, their code run for the first time held up the physics
    // world's set-up by half as long again.
    public static void Begin()
    {
        BeginContent();
        looks ??= Task.Run(GameScene.PrepareSharedLooks);
        promotions ??= Task.Run(() => HouseAdPromotions.ReadList());
        clips ??= Task.Run(() => GameClips.Create());
        warm ??= Task.Run(WarmColdPaths);
    }

    // Wait for the clips and register them (the game's clips must be registered before the first sound).
    public static void JoinClips()
    {
        var task = clips;
        clips = null;
        if (task == null) return;
        foreach (var clip in task.GetAwaiter().GetResult()) AudioClips.Register(clip);
    }

    // The house ads' cross-promotion list: the one read beside the set-up when Begin started it, else read now.
    public static Quillfern.CPVideoList? Promotions()
    {
        var task = promotions;
        promotions = null;
        return task != null ? task.GetAwaiter().GetResult() : HouseAdPromotions.ReadList();
    }

    // Wait for the content to be loaded and checked; rethrows its error.
    public static void JoinContent()
    {
        var task = content;
        content = null;
        task?.GetAwaiter().GetResult();
    }

    // Run once, on throwaway data, the framework paths the first scene's start takes cold.
    static void WarmColdPaths()
    {
        try
        {
            using (var w = new Utf8JsonWriter(new MemoryStream(), new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("warm", 1);
                w.WriteEndObject();
            }
            byte[] bytes = "warm"u8.ToArray();
            HMACSHA256.HashData(bytes, bytes);
            // The id's digest is MD5 by contract; here it only loads the code.
#pragma warning disable CA5351
            MD5.HashData(bytes);
#pragma warning restore CA5351
            WarmHttp();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A warm-up that fails changes nothing but the time the real call takes.
        }
    }

    // A POST through the same kind of client the services use, whose connect step fails before any socket opens.
    static void WarmHttp()
    {
        using var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectCallback = (_, _) => throw new HttpRequestException("warm-up: no connection"),
        };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri("http://127.0.0.1:9/warm")) { Content = new ByteArrayContent("{}"u8.ToArray()) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        try
        {
            using var response = client.SendAsync(request, HttpCompletionOption.ResponseContentRead).GetAwaiter().GetResult();
        }
        catch (HttpRequestException)
        {
            // Expected: the connect step refuses.
        }
    }
}
