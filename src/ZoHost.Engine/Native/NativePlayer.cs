namespace ZoHost.Engine;

/// <summary>Holds the app's current native activity.</summary>
public static class NativePlayer
{
    private static NativeActivity? _activity;
    private static World? _activityWorld;

    /// <summary>
    /// The current activity. Unless one was set, it is the desktop activity of the current
    /// world, made on first use.
    /// </summary>
    public static NativeActivity currentActivity
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("no world is running");
            if (_activity == null || (_activityWorld != null && _activityWorld != world))
            {
                _activity = new DesktopActivity(world);
                _activityWorld = world;
            }
            return _activity;
        }
        set
        {
            _activity = value;
            _activityWorld = null;
        }
    }
}
