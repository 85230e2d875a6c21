using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.CollectionBehavior("Cheesefall.Tests.Fixtures.SideBySideCollections", "Cheesefall.Tests")]

namespace Cheesefall.Tests.Fixtures;

/// <summary>
/// Two collections, each run one test at a time and the two side by side: the tests in this process, which
/// share the game's statics and the log, and the classes marked <see cref="ChildProcessesOnlyAttribute"/>, which
/// spend their time waiting on programs they started.
/// </summary>
public sealed class SideBySideCollections : IXunitTestCollectionFactory
{
    // Fixed identities: a test's identity includes its collection's, and discovery and the run must agree on it.
    static readonly Guid InProcessId = new("5f0c1d2e-7a39-4b86-9c1e-2d4b6a8e0f11");
    static readonly Guid BesideId = new("b1e6a4c3-0d52-4f7a-8e93-6c2f1a5d7b22");

    readonly ITestCollection inProcess, beside;

    public SideBySideCollections(ITestAssembly testAssembly)
    {
        inProcess = new TestCollection(testAssembly, null, "tests in this process", InProcessId);
        beside = new TestCollection(testAssembly, null, "tests of child processes only", BesideId);
    }

    public string DisplayName => "in this process, and child processes beside them";

    public ITestCollection Get(ITypeInfo testClass) =>
        testClass.GetCustomAttributes(typeof(ChildProcessesOnlyAttribute)).Any() ? beside : inProcess;

    /// <summary>True for the collection of the child-process classes.</summary>
    public static bool IsBeside(ITestCollection collection) => collection.UniqueID == BesideId;
}
