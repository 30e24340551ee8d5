using zel.proj;

/// <summary>Reads the device's run time from the elapsed-time plug-in.</summary>
public static class SuperTimer
{
    /// <summary>The plug-in object of the latest query.</summary>
    public static DeviceClock? jo;

    /// <summary>Whole seconds since the device booted. The milliseconds pass through a 32-bit float, as
    /// they always have, so beyond about 4.7 hours a result near a whole second can be one off.</summary>
    public static int GetDeviceRunTime()
    {
        jo = new DeviceClock();
        long ms = DeviceClock.GetElapsedRealtime();
        return (int)MathF.Floor((float)ms * 0.001f);
    }
}
