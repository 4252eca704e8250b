using System.Security.Cryptography;

namespace Contrail.Server;

/// <summary>Makes the public ids of new accounts: 16 random hexadecimal digits.</summary>
internal static class PlayerIds
{
    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
}
