using System.Runtime;

namespace Salvo.Desktop;

/// <summary>
/// The runtime's record of what it compiled while the game started, kept in the data folder
/// (the one given on the command line, else the usual one): the next start compiles the same
/// methods ahead on other cores while the window opens and the game boots, instead of one by
/// one as each is first called. A missing or stale record only costs that head start.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string dataFolder)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            ProfileOptimization.SetProfileRoot(dataFolder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the record the game starts as it always did, only a little slower.
        }
    }
}
