using Runtime;

namespace Game.Tests;

internal static class RuntimeExtensions
{
    /// <summary>Runs the function as game code on the runtime and hands back what it made.</summary>
    public static T Make<T>(this GameRuntime rt, Func<T> make)
    {
        T result = default!;
        rt.Invoke(() => result = make());
        return result;
    }
}
