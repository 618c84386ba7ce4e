/*
 * Forwards screen size and sleep timeout to the current world's AppSettings; without a current
 * world, access throws InvalidOperationException.
 */
namespace ZoHost.Engine;

public static class Screen
{
    private static AppSettings A => (World.Current ?? throw new InvalidOperationException("no world is running")).App;

    public static int sleepTimeout
    {
        get => A.sleepTimeout;
        set => A.sleepTimeout = value;
    }

    public static int width => A.screenWidth;
    public static int height => A.screenHeight;
}
