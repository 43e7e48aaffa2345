namespace Kavarix.Services.Backend;

// The JSON bodies of the wheel and reward routes under /api/ (camelCase on the wire), shared by the server and its client.
#pragma warning disable SA1649, SA1402 // the wire records of one protocol stay together

public sealed record WheelSectorWire(int Reward, int Weight);

public sealed record WheelStateResponse(List<WheelSectorWire> Sectors, int Cost, int FreeIntervalSeconds, double SecondsToFree, int Coins);

public sealed record WheelSpinRequest(bool Paid);

public sealed record WheelSpinResponse(int Sector, int Reward, int Cost, int Coins, double SecondsToFree);

public sealed record InviteRewardRequest(string FriendId);

public sealed record RewardResponse(int Coins, int Balance);
