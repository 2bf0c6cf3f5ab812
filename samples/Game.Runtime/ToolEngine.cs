/// <summary>What the boot publishes to the game logic: the earliest module load time and the MD5 of every module.</summary>
public static class ToolEngine
{
    public static DateTime DllLoadTimestampUtc = DateTime.MinValue;

    public static Dictionary<string, string> LoadedDllMd5Map = [];
}
