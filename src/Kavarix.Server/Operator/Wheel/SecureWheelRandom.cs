using System.Security.Cryptography;

namespace Kavarix.Server.Operator.Wheel;

/// <summary>Draws from the operating system's cryptographic source: a spin pays money, so nobody may predict it.</summary>
public sealed class SecureWheelRandom : IWheelRandom
{
    public int Between(int min, int max) => RandomNumberGenerator.GetInt32(min, checked(max + 1));
}
