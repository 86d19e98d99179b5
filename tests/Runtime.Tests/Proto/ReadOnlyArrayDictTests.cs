/*
 * Checks the two phases of ReadOnlyArrayDict: items are added first, then Convert2ReadOnlyArray
 * closes it to additions and opens ordered enumeration.
 */
using global::Proto;

namespace Moonhost.Runtime.Tests.Proto;

public class ReadOnlyArrayDictTests
{
    private sealed record Item(string Name);

    /// <summary>
    /// The keys come unsorted, and 4294967288 would sort first if keys were compared as signed
    /// integers.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 26, 8, 17, 10 })]
    [InlineData(new uint[] { 4294967288, 8, 1000000 })]
    public void After_conversion_lookups_and_order_follow_the_keys(uint[] keys)
    {
        var dict = new ReadOnlyArrayDict<Item>();
        foreach (var k in keys) dict.Add(k, new Item("v" + k));
        Assert.True(dict.TryGetValue(keys[0], out var before) && before.Name == "v" + keys[0]);
        // Before conversion a lookup works, but ForEach visits nothing and does not throw.
        Assert.Empty(CollectForEach(dict));

        dict.Convert2ReadOnlyArray();

        var sorted = keys.Order().ToArray();
        Assert.Equal(sorted, dict.Select(p => p.Key));
        Assert.Equal(sorted, CollectForEach(dict));
        foreach (var k in keys) Assert.Equal("v" + k, Assert.IsType<Item>(dict.TryGetValue(k, out var v) ? v : null).Name);
        // The missing keys cover a gap between stored keys (9), a place past the largest and one
        // below the smallest.
        Assert.False(dict.ContainsKey(9));
        Assert.False(dict.ContainsKey(sorted[^1] + 1));
        Assert.False(dict.ContainsKey(0));
    }

    [Fact]
    public void Phases_are_enforced_with_their_messages()
    {
        var dict = new ReadOnlyArrayDict<Item>();
        dict.Add(1, new Item("a"));
        Assert.Equal("ReadOnlyArrayDict<T>.Enumerator: GetEnumerator is not allowed before CONVERSION",
            Assert.Throws<InvalidOperationException>(() => dict.GetEnumerator()).Message);
        // A duplicate key is refused while adding is still allowed.
        Assert.ThrowsAny<ArgumentException>(() => dict.Add(1, new Item("b")));
        dict.Convert2ReadOnlyArray();
        Assert.Equal("ReadOnlyArrayDict: Can't add new item after CONVERSION.",
            Assert.Throws<InvalidOperationException>(() => dict.Add(2, new Item("c"))).Message);
    }

    private static List<uint> CollectForEach(ReadOnlyArrayDict<Item> dict)
    {
        var seen = new List<uint>();
        dict.ForEach((k, _) => seen.Add(k));
        return seen;
    }
}
