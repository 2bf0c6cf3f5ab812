using Delve.Engine.Objects;

namespace Framework.Logging;

/// <summary>Writes the downloadable logic's lines to the engine log unchanged.</summary>
public class LogManager : Component
{
    public static void LogError(string log) => Delve.Engine.Diagnostics.Log.Error(log);

    public static void Log(string log) => Delve.Engine.Diagnostics.Log.Info(log);
}
