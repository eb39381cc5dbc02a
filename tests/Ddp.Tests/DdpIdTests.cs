/*
 * Checks that DdpId.New makes distinct ids which DdpId.IsWellFormed accepts, and that null, empty
 * and malformed text is refused without an exception.
 */
using Mellowpop.Ddp;

namespace Mellowpop.Ddp.Tests;

public class DdpIdTests
{
    [Fact]
    public void Ids_are_17_characters_of_the_alphabet_and_do_not_repeat()
    {
        var ids = Enumerable.Range(0, 2000).Select(_ => DdpId.New()).ToList();
        Assert.All(ids, id => Assert.True(DdpId.IsWellFormed(id), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// The last row has 16 characters, one short of the required 17.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0000000000000000O")]
    [InlineData("abcdefghijkmnopq")]
    public void Malformed_ids_are_recognised(string? id) => Assert.False(DdpId.IsWellFormed(id));
}
