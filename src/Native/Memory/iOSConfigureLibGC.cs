// In the global namespace, named as the contract with downloaded code fixes it.

/// <summary>The collector setting for downloaded code; this platform has no such setting, so it does nothing.</summary>
public class iOSConfigureLibGC
{
    public static void ConfigureLibGC(int divisor = 16)
    {
    }
}
