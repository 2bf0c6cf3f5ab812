namespace Framework.Audio;

// Records describing each kind of audio name. Texts null, numbers 0 and flags false until set.
public sealed partial class WwiseHelper
{
    /// <summary>One switch or state of a group.</summary>
    public class WwiseSwitch
    {
        public string? name;
        public uint id;
    }

    /// <summary>A state or switch group with its members.</summary>
    public class WwiseStateGroup
    {
        public string? name;
        public uint id;
        public List<WwiseSwitch> states = [];
    }

    /// <summary>An event and the bank that holds it.</summary>
    public class EventInfo
    {
        public string? eventname;
        public string? bankname;
        public uint eventid;
        public uint bankid;

        /// <summary>Largest attenuation distance.</summary>
        public float maxAttenuation;

        /// <summary>Shortest and longest play time, seconds.</summary>
        public float minDuration;

        public float maxDuration;

        /// <summary>Whether the event plays until stopped.</summary>
        public bool infinite;
    }

    /// <summary>A game parameter and the bank that holds it.</summary>
    public class ParamInfo
    {
        public string? paramname;
        public string? bankname;
        public uint paramid;
        public uint bankid;
    }

    public class TriggerInfo
    {
        public string? triggerName;
        public uint triggerId;
        public string? bankName;
    }

    public class AudioObjectInfo
    {
        public string? objectName;
        public uint objectId;
        public string? bankName;
    }
}
