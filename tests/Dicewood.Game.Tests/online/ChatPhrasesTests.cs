using Dicewood.Game.Online;
using Dicewood.Services.Backend;

namespace Dicewood.Game.Tests.Online;

/// <summary>A received chat message shows only a phrase or emoji the sender may send.</summary>
public sealed class ChatPhrasesTests
{
    private static MyPlayerData Owning(string chats, string emoji) => new(new Dictionary<string, UserDataRecord>
    {
        [MyPlayerData.ChatsKey] = new(chats, DateTimeOffset.UnixEpoch, UserDataPermission.Public),
        [MyPlayerData.EmojiKey] = new(emoji, DateTimeOffset.UnixEpoch, UserDataPermission.Public),
    }, myData: false);

    [Theory]
    [InlineData("Well played", "", true)]       // free
    [InlineData(";D", ";'1'", true)]            // the Emoticons pack, owned
    [InlineData(";D", "", false)]               // not owned
    [InlineData("well played", "", false)]      // phrases are exact
    [InlineData("visit example.org", ";'0';'1';'2';'3';'4';'5'", false)]
    public void Phrases(string phrase, string chats, bool shown) =>
        Assert.Equal(shown, ChatPhrases.IsKnownPhrase(phrase, Owning(chats, "")));

    [Theory]
    [InlineData(0, "", true)]                   // the free pack
    [InlineData(12, "", false)]                 // pack 1 not owned
    [InlineData(12, ";'0'", true)]              // pack 1 is the first paid one
    [InlineData(-1, ";'0'", false)]
    [InlineData(72, ";'0';'1';'2';'3';'4'", false)]
    public void Emoji(int index, string emoji, bool shown) =>
        Assert.Equal(shown, ChatPhrases.IsKnownEmoji(index, Owning("", emoji)));

    [Fact]
    public void A_sender_whose_record_has_not_arrived_may_use_any_pack() =>
        Assert.True(ChatPhrases.IsKnownPhrase(";D", new MyPlayerData()) && ChatPhrases.IsKnownEmoji(71, new MyPlayerData()));

    [Fact]
    public void No_two_phrases_a_player_may_own_read_alike_in_any_language()
    {
        // Two buttons with one text ("Hola" for both Hi and Hello) look like a fault and say nothing more.
        var phrases = StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended.SelectMany(p => p)).Distinct().ToList();
        foreach (var language in Dicewood.Game.Social.Localization.TextReader.Instance.allLanguages)
        {
            var alike = phrases.GroupBy(language.ValueOfKey).Where(g => g.Count() > 1).Select(g => g.Key + ": " + string.Join(", ", g));
            Assert.True(!alike.Any(), language.name + " " + string.Join("; ", alike));
        }
    }
}
