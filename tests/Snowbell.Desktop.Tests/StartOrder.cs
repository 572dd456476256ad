using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Snowbell.Desktop.Tests.StartOrder", "Snowbell.Desktop.Tests")]

namespace Snowbell.Desktop.Tests;

/// <summary>The order the collections of tests start in, as many at a time as the runner takes (see
/// xunit.runner.json), each as one before it ends: first those marked <see cref="StartsFirstAttribute"/>,
/// which play for minutes at the game's pace and load the machine little, so that the rest runs beside them;
/// last those marked <see cref="StartsLastAttribute"/>, which time the game or listen to it, so that they
/// start once the games played fast have mostly been and gone.</summary>
public sealed class StartOrder : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(Place).ToList();

    private static int Place(ITestCollection collection) =>
        Marked<StartsFirstAttribute>(collection) ? 0 : Marked<StartsLastAttribute>(collection) ? 2 : 1;

    private static bool Marked<T>(ITestCollection collection) where T : Attribute =>
        collection.CollectionDefinition?.GetCustomAttributes(typeof(T).AssemblyQualifiedName).Any() == true;
}
