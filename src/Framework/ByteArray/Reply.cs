namespace Framework.ByteArray;

/// <summary>What a network connection reports.</summary>
public enum EReplyType
{
    RT_Connected = 0,
    RT_Disconnect = 1,
    RT_DataReply = 2,
}

/// <summary>The state of a network connection.</summary>
public enum ENetState
{
    ES_UnInit = 0,
    ES_Connecting = 1,
    ES_Connected = 2,
    ES_Disconnect = 3,
}

/// <summary>One reply of a network connection.</summary>
public struct Reply
{
    /// <summary>What happened.</summary>
    public EReplyType Type;

    /// <summary>The reply's payload.</summary>
    public NetByteArray Data;

    /// <summary>A readable note, for example why the connection dropped.</summary>
    public string eMessage;
}
