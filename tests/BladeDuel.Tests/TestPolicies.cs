using System.Runtime.CompilerServices;

namespace BladeDuel.Tests;

internal static class TestPolicies
{
    // A manager asked for but missing from a test's scene is a fault of the code under test, not something to paper
    // over with an empty one.
    [ModuleInitializer]
    internal static void Apply() => SingletonPolicy.CreateMissing = false;
}
