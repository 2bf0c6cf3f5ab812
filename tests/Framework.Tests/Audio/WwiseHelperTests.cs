/*
 * Checks WwiseHelper, a holder of audio lookup tables reached through one shared Instance, and the
 * record types kept in those tables. Reflection pins the names and order of the public fields,
 * while other tests cover the starting values, the time stamp and the sharing. Instance and
 * AppEnvironment.IsPlaying outlive a single test, so the constructor drops the old holder before
 * each test, and Dispose puts the flag back and drops the holder again.
 */
using System.Collections;
using System.Reflection;
using Delve.Engine.Platform;
using Framework.Audio;

namespace Framework.Tests.Audio;

public sealed class WwiseHelperTests : IDisposable
{
    /// <summary>
    /// Read by the field initialiser, before the constructor body and before a test can change the
    /// flag.
    /// </summary>
    private readonly bool _wasPlaying = AppEnvironment.IsPlaying;

    public WwiseHelperTests() => WwiseHelper.ResetInstance();

    public void Dispose()
    {
        AppEnvironment.IsPlaying = _wasPlaying;
        WwiseHelper.ResetInstance();
    }

    /// <summary>
    /// In the order the fields are declared, with "global" left out because it is no table. A
    /// public field added to WwiseHelper fails the test below until it is listed here as well.
    /// </summary>
    private static readonly string[] TableNames =
    [
        "BankInfoDict", "eventNameMap", "BankList", "EventPaths", "EventIDs", "BankNames", "BusNames", "BusIDs", "BusNameMap",
        "ParamNames", "ParamIDs", "ParamNameMap", "StateGroupList", "StateGroupNameMap", "SwitchGroupList", "SwitchGroupNameMap",
        "SwitchGroupPaths", "SwitchGroupPathToNameMap", "TriggerNames", "TriggerIDs", "TriggerNameMap",
    ];

    [Fact]
    public void InstanceIsOneHolderWithEveryTableEmpty()
    {
        var first = WwiseHelper.Instance;
        Assert.Same(first, WwiseHelper.Instance);
        Assert.Null(first.global);

        var fields = typeof(WwiseHelper).GetFields(BindingFlags.Public | BindingFlags.Instance);
        Assert.Equal(["global", .. TableNames], fields.Select(f => f.Name));
        Assert.All(TableNames, name =>
        {
            // The non-generic ICollection fits both lists and dictionaries, so one check covers
            // tables of each kind.
            var table = Assert.IsAssignableFrom<ICollection>(typeof(WwiseHelper).GetField(name)!.GetValue(first));
            Assert.Empty(table);
        });
    }

    [Fact]
    public void TablesHaveTheirKeyAndValueTypes()
    {
        var h = new WwiseHelper();
        Assert.IsType<Dictionary<uint, WwiseHelper.EventInfo>>(h.BankInfoDict);
        Assert.IsType<Dictionary<string, List<string>>>(h.BankList);
        Assert.IsType<Dictionary<string, List<WwiseHelper.WwiseStateGroup>>>(h.SwitchGroupList);
        Assert.IsType<Dictionary<string, string>>(h.SwitchGroupPathToNameMap);
        Assert.IsType<List<uint>>(h.TriggerIDs);
        // A holder made with new stands apart: it does not become the shared instance and shares
        // no table with it.
        Assert.NotSame(h, WwiseHelper.Instance);
        Assert.NotSame(h.BusNames, WwiseHelper.Instance.BusNames);
    }

    [Fact]
    public void InitializeStampsTheTimeOnlyOutsidePlayMode()
    {
        // The flag has to be set before Instance is first read, because that read makes the holder
        // and decides about the stamp.
        AppEnvironment.IsPlaying = true;
        Assert.Equal(default, WwiseHelper.Instance.InitializeTime);

        // Without this reset the holder made in play mode would come back, still unstamped.
        WwiseHelper.ResetInstance();
        AppEnvironment.IsPlaying = false;
        var before = DateTime.Now;
        // Arguments are evaluated from left to right, so the holder is made between the two clock
        // readings and its stamp must lie within them.
        Assert.InRange(WwiseHelper.Instance.InitializeTime, before, DateTime.Now);
        // The constructor alone sets no stamp, even outside play mode.
        Assert.Equal(default, new WwiseHelper().InitializeTime);
    }

    [Fact]
    public void RecordsStartEmptyWithTheirFieldsInOrder()
    {
        Assert.Equal(["name", "id"], Fields<WwiseHelper.WwiseSwitch>());
        Assert.Equal(["name", "id", "states"], Fields<WwiseHelper.WwiseStateGroup>());
        Assert.Equal(["eventname", "bankname", "eventid", "bankid", "maxAttenuation", "minDuration", "maxDuration", "infinite"], Fields<WwiseHelper.EventInfo>());
        Assert.Equal(["paramname", "bankname", "paramid", "bankid"], Fields<WwiseHelper.ParamInfo>());
        Assert.Equal(["triggerName", "triggerId", "bankName"], Fields<WwiseHelper.TriggerInfo>());
        Assert.Equal(["objectName", "objectId", "bankName"], Fields<WwiseHelper.AudioObjectInfo>());

        var e = new WwiseHelper.EventInfo();
        Assert.Equal((null, null, 0u, 0u, 0f, 0f, 0f, false), (e.eventname, e.bankname, e.eventid, e.bankid, e.maxAttenuation, e.minDuration, e.maxDuration, e.infinite));
        var group = new WwiseHelper.WwiseStateGroup();
        Assert.Equal((null, 0u), (group.name, group.id));
        // The list exists from the start, so states can be added to a new group without creating
        // one first.
        Assert.Empty(group.states);
        Assert.Equal((null, 0u, null), (new WwiseHelper.TriggerInfo().triggerName, new WwiseHelper.TriggerInfo().triggerId, new WwiseHelper.TriggerInfo().bankName));
    }

    [Fact]
    public void FilledTablesKeepWhatTheirOwnerPutIn()
    {
        var h = WwiseHelper.Instance;
        var group = new WwiseHelper.WwiseStateGroup { name = "Weather", id = 7 };
        group.states.Add(new WwiseHelper.WwiseSwitch { name = "Rain", id = 8 });
        h.StateGroupList["Weather"] = [group];
        h.BankInfoDict[42] = new WwiseHelper.EventInfo { eventname = "Play_Step", bankid = 3, infinite = true };

        // Reads through Instance again and not through the local variable, to show that the
        // entries stay with the shared holder.
        Assert.Equal("Rain", WwiseHelper.Instance.StateGroupList["Weather"][0].states[0].name);
        Assert.True(WwiseHelper.Instance.BankInfoDict[42].infinite);
    }

    /// <summary>
    /// Without binding flags, GetFields returns just the public fields; private ones do not count.
    /// </summary>
    private static string[] Fields<T>() => typeof(T).GetFields().Select(f => f.Name).ToArray();
}
