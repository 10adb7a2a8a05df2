namespace Game;

public static class GameProgram
{
    public static void Main() => System.Console.WriteLine("Throttle Ridge");
}
