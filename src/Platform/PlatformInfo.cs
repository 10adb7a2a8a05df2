/*
 * Holds the platform name that RunningPlatform.Desktop carries and prints.
 */
namespace Platform;

internal static class PlatformInfo
{
    public const string Name = "Desktop";
}
