/*
 * Tells which change a WireRoomNotice reports. Values start at 1, so an unset kind, zero, matches
 * no name.
 */
namespace Kavarix.Services.Realtime.Wire;

public enum WireNoticeKind : byte
{
    Created = 1,
    Joined = 2,
    Entered = 3,
    Left = 4,
    MasterChanged = 5,
    PropertiesChanged = 6,
    FlagsChanged = 7,
    Reconnecting = 8,
    Returned = 9,
    Rejoined = 10,
}
