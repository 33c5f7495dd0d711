using Xunit;
using Xunit.Sdk;
using Xunit.v3;

namespace Hollerun.TestSupport;

/// <summary>
/// Runs test classes, their methods and the rows of each theory in an order drawn from the whole number in the
/// environment variable <see cref="Variable"/>, so that a test that leans on what an earlier one left behind is
/// found, and the failing order can be run again with the same number. Without the variable the runner's own order
/// is kept. An item's place depends only on the number and its own name, not on the folder or on the other items.
/// </summary>
public sealed class ShuffledOrder : ITestCollectionOrderer, ITestClassOrderer, ITestMethodOrderer, ITestCaseOrderer
{
    public const string Variable = "HOLLERUN_TEST_SEED";

    private static readonly Lazy<int?> seed = new(ReadSeed);

    /// <summary>The seed of this run, null when the runner's own order is kept.</summary>
    public static int? Seed => seed.Value;

    private static int? ReadSeed()
    {
        var text = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!int.TryParse(text.Trim(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
            throw new InvalidOperationException(Variable + " must be a whole number, not '" + text + "'");
        Console.Error.WriteLine("test order seed: " + value + " (" + Variable + "=" + value + " runs this order again)");
        return value;
    }

    /// <summary>Writes the seed into every test's output, so that a failure reported by any runner names its order.</summary>
    [AttributeUsage(AttributeTargets.Assembly)]
    public sealed class SeedInOutputAttribute : BeforeAfterTestAttribute
    {
        public override void Before(System.Reflection.MethodInfo methodUnderTest, IXunitTest test)
        {
            if (Seed is { } s) TestContext.Current.TestOutputHelper?.WriteLine("test order seed: " + s);
        }
    }

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection =>
        Seed is { } s ? Shuffle(testCollections, c => c.TestCollectionDisplayName, s) : DefaultTestCollectionOrderer.Instance.OrderTestCollections(testCollections);

    public IReadOnlyCollection<TTestClass?> OrderTestClasses<TTestClass>(IReadOnlyCollection<TTestClass?> testClasses)
        where TTestClass : ITestClass =>
        Seed is { } s ? Shuffle(testClasses, c => c?.TestClassName ?? "", s) : DefaultTestClassOrderer.Instance.OrderTestClasses(testClasses);

    public IReadOnlyCollection<TTestMethod?> OrderTestMethods<TTestMethod>(IReadOnlyCollection<TTestMethod?> testMethods)
        where TTestMethod : ITestMethod =>
        Seed is { } s ? Shuffle(testMethods, m => m?.MethodName ?? "", s) : DefaultTestMethodOrderer.Instance.OrderTestMethods(testMethods);

    public IReadOnlyCollection<TTestCase> OrderTestCases<TTestCase>(IReadOnlyCollection<TTestCase> testCases)
        where TTestCase : notnull, ITestCase =>
        // Unseeded, the rows of a theory run in the order they are written.
        Seed is { } s ? Shuffle(testCases, c => c.TestCaseDisplayName, s) : UnorderedTestCaseOrderer.Instance.OrderTestCases(testCases);

    /// <summary>The items sorted by a hash of the seed and their name (names first sorted, so the input order does not count).</summary>
    public static IReadOnlyCollection<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> name, int seed) =>
        items.OrderBy(name, StringComparer.Ordinal).OrderBy(i => Place(seed, name(i))).ToList();

    /// <summary>FNV-1a over the seed and the name's characters, then a 64-bit finaliser, so near names land far apart.</summary>
    public static ulong Place(int seed, string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in BitConverter.GetBytes(seed)) h = (h ^ b) * 1099511628211UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return h;
    }
}
