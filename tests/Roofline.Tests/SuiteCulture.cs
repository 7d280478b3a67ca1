using System.Globalization;
using System.Runtime.CompilerServices;

namespace Roofline.Tests;

/// <summary>
/// The suite runs under a culture with a decimal comma on every machine, whatever its language. The
/// game's executables run in the invariant culture, so any text that comes out differently here was
/// made with the current culture where the invariant one belongs, and fails a test on every machine
/// rather than only on a German one.
/// </summary>
internal static class SuiteCulture
{
    public static readonly CultureInfo DecimalComma = CultureInfo.GetCultureInfo("de-DE");

    [ModuleInitializer]
    internal static void Pin()
    {
        CultureInfo.DefaultThreadCurrentCulture = DecimalComma;
    }
}
