// StartupPreload: work of the start-up that needs neither the window nor the main thread (reading and
// checking the content files, synthesising the sound clips), done on pool threads while the main
// thread opens the window and its GL context.
//
// Notes:
//   Each piece is joined on the main thread before its first use, so nothing else ever sees it half
//   made. A content error thrown on the pool thread comes out of the join unchanged, so it still stops
//   the game with its one clear message.
using Ragbounce.Engine;
using Ragbounce.Game.Content;

namespace Ragbounce.Desktop;

/// <summary>Start-up work run beside the window's opening.</summary>
internal static class StartupPreload
{
    static Task? content;
    static Task<List<AudioClip>>? clips;

    // Start the content load and the clip synthesis on pool threads.
    public static void Begin()
    {
        content ??= Task.Run(GameContent.Default);
        clips ??= Task.Run(AudioSynth.CreateGameClips);
    }

    // Wait for the clips and register them (the game's clips must be registered before the first sound).
    public static void JoinClips()
    {
        var task = clips;
        clips = null;
        if (task == null) return;
        foreach (var clip in task.GetAwaiter().GetResult()) AudioClips.Register(clip);
    }

    // Wait for the content to be loaded and checked; rethrows its error.
    public static void JoinContent()
    {
        var task = content;
        content = null;
        task?.GetAwaiter().GetResult();
    }
}
