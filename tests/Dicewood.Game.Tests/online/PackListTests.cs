/*
 * Purchased packs are stored as one string of indices, each wrapped in apostrophes, and these
 * tests fix how PackList searches and extends it.
 */
using Dicewood.Game.Online;

namespace Dicewood.Game.Tests.Online;

public class PackListTests
{
    /// <summary>
    /// The apostrophes belong to the match: 2 is not found in ";'12'" because a 1 stands before it,
    /// while 12 is.
    /// </summary>
    [Theory]
    [InlineData(";'0';'3'", 0, true)]
    [InlineData(";'0';'3'", 3, true)]
    [InlineData(";'0';'3'", 1, false)]
    [InlineData(";'12'", 1, false)]      // apostrophes delimit each index
    [InlineData(";'12'", 2, false)]
    [InlineData(";'12'", 12, true)]
    [InlineData("'1''12'", 2, false)]    // damaged: items without semicolons
    [InlineData("'1''12'", 1, true)]
    [InlineData("'1''12'", 12, true)]
    [InlineData("", 0, false)]
    [InlineData(null, 0, false)]
    [InlineData("error", 0, false)]      // the stand-in for a missing emoji list
    [InlineData("0;1;2", 1, false)]      // digits without apostrophes own nothing
    [InlineData(";'0'", -1, false)]
    public void Contains_finds_only_an_index_between_apostrophes(string? list, int index, bool owned) =>
        Assert.Equal(owned, PackList.Contains(list, index));

    [Fact]
    public void Appending_in_purchase_order_builds_the_stored_format()
    {
        // Each one-digit item adds four characters (semicolon, apostrophe, digit, apostrophe), so
        // two items give length 8.
        var list = PackList.Append(PackList.Append("", 0), 3);
        Assert.Equal(";'0';'3'", list);
        Assert.Equal(8, list.Length);
        Assert.Equal(";'5'", PackList.Append(null, 5));
    }
}
