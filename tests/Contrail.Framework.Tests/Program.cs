using System.Globalization;

namespace Contrail.Framework.Tests;

/// <summary>
/// The test assembly run as a program of its own, which the test runner never does: a test starts it with the
/// processor's intrinsics switched off and compares what it prints with what the tests compute in process.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        if (args is not ["crc64", .. var lengths])
        {
            Console.Error.WriteLine("usage: crc64 LENGTH...");
            return 2;
        }
        Console.WriteLine(Crc64.IsAccelerated);
        foreach (var length in lengths)
        {
            Console.WriteLine(Crc64.Compute(Crc64Tests.Pattern(int.Parse(length, CultureInfo.InvariantCulture))).ToString("X16", CultureInfo.InvariantCulture));
        }
        return 0;
    }
}
