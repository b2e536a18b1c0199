using Engine;

// The namespace, the method names and the m-prefixed fields are fixed by the contract with downloaded code.
namespace iOSUtility;

/// <summary>
/// Memory use for downloaded code. This platform cannot report it: every reading logs that and is 0 MB.
/// </summary>
public class MemoryReport
{
    private static int mLastMemoryInMB;
    private static int mMaxMemoryInMB;

    /// <summary>Memory use in MB: always 0 here, with one error line per call.</summary>
    public static int GetMemoryUsedInMB()
    {
        ios_report_memory();
        mLastMemoryInMB = 0;
        if (mLastMemoryInMB > mMaxMemoryInMB)
            mMaxMemoryInMB = mLastMemoryInMB;
        return mLastMemoryInMB;
    }

    /// <summary>The largest memory use seen, in MB.</summary>
    public static int GetMaxMemoryUsedInMB() => mMaxMemoryInMB;

    private static ulong ios_report_memory()
    {
        Log.Error("当前平台不支持获取内存");
        return 0;
    }
}
