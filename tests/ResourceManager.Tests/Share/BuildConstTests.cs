/*
 * Checks that BuildConst maps the process-wide AppEnvironment.Platform to a platform name at each
 * call, and that GetBuildPlaform throws while the platform is Desktop.
 */
using Delve.Engine.Platform;
using ResourceManager;

namespace ResourceManager.Tests.Share;

public sealed class BuildConstTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the instance after each test, so the static platform set here does not leak
    /// into later ones.
    /// </summary>
    public void Dispose() => AppEnvironment.Reset();

    [Fact]
    public void PlatformNamesFollowThePlatformKind()
    {
        AppEnvironment.Platform = PlatformKind.Android;
        Assert.Equal("android", BuildConst.GetRuntimePlaform());
        AppEnvironment.Platform = PlatformKind.IPhone;
        Assert.Equal("ios", BuildConst.GetRuntimePlaform());
        AppEnvironment.Platform = PlatformKind.Desktop;
        Assert.Equal(OperatingSystem.IsWindows() ? "pc" : OperatingSystem.IsMacOS() ? "osx" : "other", BuildConst.GetRuntimePlaform());
        Assert.Equal("GetBuildPlaform error", Assert.Throws<InvalidOperationException>(BuildConst.GetBuildPlaform).Message);
    }
}
