using System.Runtime.CompilerServices;
using Runtime;

namespace Networking.Tests.Support;

/// <summary>What happened in one game runtime, in order, written by the test components and the rig.</summary>
internal static class Journal
{
    private static readonly ConditionalWeakTable<GameRuntime, List<string>> Entries = new();

    public static List<string> Of(GameRuntime runtime) => Entries.GetOrCreateValue(runtime);

    public static void Add(string entry) => Of(GameRuntime.Current).Add(entry);
}
