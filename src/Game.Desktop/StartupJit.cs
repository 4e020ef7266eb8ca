using System.Runtime;

namespace RailStrike.Desktop;

/// <summary>
/// Records which methods the start-up compiles and, on the next start, compiles them on spare cores ahead of
/// their first call (the runtime's multi-core JIT), so the loading steps and the hub's first frame wait less for
/// the compiler. The profile is a cache: <c>$XDG_CACHE_HOME/RailStrike</c>, else <c>~/.cache/RailStrike</c>;
/// when the folder cannot be made the game starts as before.
/// </summary>
static class StartupJit
{
    const string ProfileName = "startup.jitprofile";

    public static void Start()
    {
        try
        {
            var folder = RailStrike.Engine.Application.UserFolder("XDG_CACHE_HOME", ".cache");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // No cache folder: compile on first call, as without a profile.
        }
    }
}
