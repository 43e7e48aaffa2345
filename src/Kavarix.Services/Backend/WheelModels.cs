namespace Kavarix.Services.Backend;

#pragma warning disable SA1649, SA1402 // the wheel's answers stay together

/// <summary>One wheel sector: the coins it pays and its weight in the server's draw.</summary>
public sealed record WheelSectorInfo(int Reward, int Weight);

/// <summary>The wheel as the server runs it: its sectors, a paid spin's cost, the free interval and the time left to the next free spin.</summary>
public sealed record WheelState(IReadOnlyList<WheelSectorInfo> Sectors, int Cost, TimeSpan FreeInterval, TimeSpan TimeToFree, int Coins);

/// <summary>A spin the server decided and already credited: the sector, its reward, the cost charged and the balance after it.</summary>
public sealed record WheelSpin(int Sector, int Reward, int Cost, int Coins, TimeSpan TimeToFree);

/// <summary>A reward the server paid: the coins credited (0 when not due) and the balance after it.</summary>
public sealed record RewardPaid(int Coins, int Balance);
