using Dicewood.Game.Scenes;

namespace Dicewood.Game.Online;

/// <summary>
/// What a received chat message may show: a free phrase, a phrase of a pack the sender owns, or the index of
/// an emoji of a pack the sender owns. A sender whose record has not arrived may use any pack. Anything else
/// is some other program's text, and is not shown.
/// </summary>
public static class ChatPhrases
{
    public static bool IsKnownPhrase(string phrase, MyPlayerData sender)
    {
        if (StaticStrings.chatMessages.Contains(phrase)) return true;
        for (var pack = 0; pack < StaticStrings.chatMessagesExtended.Length; pack++)
            if (StaticStrings.chatMessagesExtended[pack].Contains(phrase) && (!sender.IsLoaded || sender.OwnsChatPack(pack))) return true;
        return false;
    }

    public static bool IsKnownEmoji(int index, MyPlayerData sender) =>
        index >= 0 && index < Art.EmojiPacks * Art.EmojiPerPack && (!sender.IsLoaded || sender.OwnsEmojiPack(index / Art.EmojiPerPack));
}
