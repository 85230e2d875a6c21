using System.Security.Cryptography;
using System.Text;
using Xunit;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.CollectionBehavior("Cheesefall.Tests.Fixtures.SideBySideCollections", "Cheesefall.Tests")]
[assembly: Xunit.TestCollectionOrderer("Cheesefall.Tests.Fixtures.BesideFirst", "Cheesefall.Tests")]

namespace Cheesefall.Tests.Fixtures;

/// <summary>
/// How the tests run side by side. Every class whose tests only make games, worlds and files of their own is a
/// collection of its own, and those run in parallel (a game's state is its own session's, the log's captures hear
/// their own test). The classes marked <see cref="ChildProcessesOnlyAttribute"/>, which spend their time waiting on
/// programs they started, are one collection, one test at a time (two windows at once would take each other's
/// focus), beside the others and started first (it takes longest). The classes marked
/// <see cref="RunsTheHostAttribute"/> are one collection, one test at a time, beside the others. The classes marked
/// <see cref="SharesTheProcessAttribute"/> are one collection that runs alone, once the others are done.
/// </summary>
public sealed class SideBySideCollections : IXunitTestCollectionFactory
{
    // Fixed identities: a test's identity includes its collection's, and discovery and the run must agree on it.
    static readonly Guid BesideId = new("b1e6a4c3-0d52-4f7a-8e93-6c2f1a5d7b22");
    static readonly Guid HostId = new("3c9e5a71-24b8-4d0f-a6e2-81f4c07b5d93");
    static readonly Guid SharedId = new("5f0c1d2e-7a39-4b86-9c1e-2d4b6a8e0f11");

    readonly ITestAssembly testAssembly;
    readonly ITestCollection beside, host, shared;
    readonly Dictionary<string, ITestCollection> ofClass = new(StringComparer.Ordinal);

    public SideBySideCollections(ITestAssembly testAssembly)
    {
        this.testAssembly = testAssembly;
        beside = new TestCollection(testAssembly, null, "tests of child processes only", BesideId);
        host = new TestCollection(testAssembly, null, "tests of the host in this process", HostId);
        shared = new TestCollection(testAssembly, Reflector.Wrap(typeof(SharedProcessCollection)), "tests that share the process", SharedId);
    }

    public string DisplayName => "a collection a class, child processes and the host beside them, the process's own alone";

    public ITestCollection Get(ITypeInfo testClass)
    {
        if (testClass.GetCustomAttributes(typeof(ChildProcessesOnlyAttribute)).Any()) return beside;
        if (testClass.GetCustomAttributes(typeof(RunsTheHostAttribute)).Any()) return host;
        if (testClass.GetCustomAttributes(typeof(SharesTheProcessAttribute)).Any()) return shared;
        lock (ofClass)
        {
            if (!ofClass.TryGetValue(testClass.Name, out var collection))
                ofClass[testClass.Name] = collection = new TestCollection(testAssembly, null, "tests of " + testClass.Name, IdOf(testClass.Name));
            return collection;
        }
    }

    /// <summary>The same identity for a class at discovery and at the run.</summary>
    static Guid IdOf(string className) => new(MD5.HashData(Encoding.UTF8.GetBytes(className)));

    /// <summary>True for the collection of the child-process classes.</summary>
    public static bool IsBeside(ITestCollection collection) => collection.UniqueID == BesideId;
}

/// <summary>The child processes' collection first (the longest), then the host's, then the others by name.</summary>
public sealed class BesideFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => SideBySideCollections.IsBeside(c) ? 0 : c.DisplayName == "tests of the host in this process" ? 1 : 2)
            .ThenBy(c => c.DisplayName, StringComparer.Ordinal);
}

/// <summary>Its tests run one at a time, after every collection that runs in parallel (xunit reads the switch from here).</summary>
[CollectionDefinition("tests that share the process", DisableParallelization = true)]
public sealed class SharedProcessCollection
{
}

/// <summary>
/// The class's tests use what the whole process has one of and no other test may touch meanwhile: the log's file,
/// its switches and stderr, the heap's size and its collection counts, or the bytes a frame allocates (a frame
/// measured beside other tests now and then counts a few kilobytes that the same frame never counts alone). They
/// run one at a time, alone (see <see cref="SideBySideCollections"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SharesTheProcessAttribute : Attribute
{
}

/// <summary>
/// The class's tests run the host (<c>GameHost.Run</c>) in this process, and the host keeps the process's one log
/// file beside the save while it runs: they run one at a time among themselves, beside the others (see
/// <see cref="SideBySideCollections"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunsTheHostAttribute : Attribute
{
}
