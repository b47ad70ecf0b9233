namespace Ostravane.Protocol;

/// <summary>The first byte of every message. Values are part of the wire format: never renumber.</summary>
public enum OpCode : byte
{
    // client → server
    Hello = 1,
    JoinRandom = 2,
    JoinByName = 3,
    CreateRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    SetNickName = 8,
    Call = 9,
    AcceptCalls = 10,
    Create = 11,
    DestroyView = 12,
    RaiseEvent = 13,
    Stream = 14,
    SubmitScore = 15,

    // server → client
    Welcome = 64,
    Refused = 65,
    Joined = 66,
    JoinFailed = 67,
    PlayerEntered = 68,
    PlayerLeft = 69,
    MasterChanged = 70,
    RoomPropertiesChanged = 71,
    PlayerPropertiesChanged = 72,
    NickNameChanged = 73,
    CallReceived = 74,
    Created = 75,
    ViewDestroyed = 76,
    EventReceived = 77,
    StreamReceived = 78,
    ServiceStats = 79,
    LeftRoom = 80,
    CallNames = 81,
}

/// <summary>Unconnected (connection-less) message kinds: region listing and ping, answered by any server.</summary>
public enum UnconnectedKind : byte
{
    Ping = 1,
    Pong = 2,
    RegionsRequest = 3,
    Regions = 4,
}

/// <summary>Who receives a remote call.</summary>
public enum CallTarget : byte
{
    /// <summary>Every client; the sender runs it at once.</summary>
    All = 0,
    /// <summary>Every client but the sender.</summary>
    Others = 1,
    /// <summary>The master client only.</summary>
    MasterClient = 2,
    /// <summary>One player, named by actor number.</summary>
    Player = 3,
}

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}

/// <summary>Why the server turned a connection or a request away.</summary>
public enum RefusalCode : byte
{
    None = 0,
    ProtocolMismatch = 1,
    ServiceFull = 2,
    NoMatchFound = 3,
    RoomNotFound = 4,
    RoomFull = 5,
    RoomClosed = 6,
    RoomNameTaken = 7,
    AlreadyInRoom = 8,
    BadRequest = 9,
    Flooding = 10,
}
